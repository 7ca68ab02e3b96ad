/*
 * Exercises the key binding page from a row waiting for input to the stored result. Screen builds
 * the page, its row template and a scripted confirmation dialog; a test calls OnEdit on a row,
 * simulates a key, axis or wheel, and steps one frame so the page can fetch it. A free input is
 * bound at once, while one in use goes through the dialog first. Changes stay pending until
 * ApplyChanges, and leaving the page drops them. In a match the page also shares input focus with
 * the room menu.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;
using VEKT.Internal;

namespace Korvane.Game.Tests.Input;

public class RebindingScreenTests
{
    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Mouse0)]
    public void A_cancel_key_while_a_row_waits_restores_its_labels_and_leaves_the_binding(KeyCode cancel)
    {
        using var screen = new Screen();
        var jump = screen.Row("Jump");
        // The argument picks the slot: true waits for the primary binding, false for the
        // alternative one. The slot's label is emptied and its overlay shown until a key arrives
        // or the wait is cancelled.
        jump.OnEdit(true);
        Assert.Equal("", jump.PrimaryKeyText!.Value);
        Assert.True(jump.PrimaryOverlay!.ActiveSelf);

        screen.Device.TapKey(cancel);
        screen.Step();

        Assert.False(screen.Page.IsFetchingKey);
        Assert.Equal("Space", jump.PrimaryKeyText.Value);
        Assert.False(jump.PrimaryOverlay.ActiveSelf);
        Assert.Equal(KeyCode.Space, jump.CachedData!.PrimaryKey);
        // A cancelled wait changes nothing, so there is nothing to apply and the button stays
        // hidden.
        Assert.False(screen.Page.ApplyButton!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_key_another_action_uses_asks_first_and_yes_moves_it(bool yes)
    {
        using var screen = new Screen();
        var jump = screen.Row("Jump");
        var interact = screen.Row("Interact");
        jump.OnEdit(true);

        screen.Device.TapKey(KeyCode.F);
        screen.Step();

        Assert.Equal("The key <b>F</b> is already used for <b>Interact</b>, you want to change it anyway?", screen.Dialog.Question);
        // Waiting ends as soon as the question is asked, before it is answered, so later key
        // presses are not taken for the row.
        Assert.False(screen.Page.IsFetchingKey);
        screen.Dialog.Answer(yes);
        Assert.Equal(yes ? KeyCode.F : KeyCode.Space, jump.CachedData!.PrimaryKey);
        // Accepting moves the key rather than sharing it: Jump gets F and Interact is left with
        // None. Refusing leaves both bindings as they were.
        Assert.Equal(yes ? KeyCode.None : KeyCode.F, interact.CachedData!.PrimaryKey);
        Assert.Equal(yes ? "None" : "F", interact.PrimaryKeyText!.Value);
        Assert.Equal(yes, screen.Page.ApplyButton!.ActiveSelf);
    }

    [Fact]
    public void Applied_bindings_are_stored_and_leaving_with_unapplied_ones_reverts_them()
    {
        using var screen = new Screen();
        var jump = screen.Row("Jump");
        jump.OnEdit(false);
        screen.Device.TapKey(KeyCode.J);
        screen.Step();
        Assert.Equal("J", jump.AltKeyText!.Value);
        screen.Page.ApplyChanges();
        Assert.False(screen.Page.ApplyButton!.ActiveSelf);
        // Bindings are saved as JSON with the key as its numeric code, 106 for J. Changing the
        // numbering would therefore break stored preferences.
        Assert.Contains("\"AlternativeKey\":106", screen.Rig.Engine.Prefs.GetString("vekt.input.bindings.0.1.0.0"));

        screen.Row("Crouch").OnEdit(true);
        screen.Device.TapKey(KeyCode.K);
        screen.Step();
        // Crouch was changed to K without being applied, so closing and reopening the page brings
        // back C while the applied J survives.
        screen.Page.SceneObject.SetActive(false);
        screen.Page.SceneObject.SetActive(true);

        Assert.Equal(KeyCode.C, screen.Row("Crouch").CachedData!.PrimaryKey);
        Assert.Equal(KeyCode.J, screen.Row("Jump").CachedData!.AlternativeKey);
        screen.Device.PressKey(KeyCode.J);
        vx_GameInput.IsCursorLocked = true;
        screen.Step();
        // The applied binding must reach the game's own input as well as the page, so holding J
        // now reads as Jump.
        Assert.True(vx_GameInput.Jump(GameInputType.Hold));
    }

    [Fact]
    public void A_pulled_trigger_binds_its_axis_at_the_value_read_taking_it_from_the_action_with_the_same_direction()
    {
        using var screen = new Screen(VEKTInputSource.PlayStation);
        screen.Device.ConnectGamepad(0, "pad");
        // The variable holds the row of the Reload action.
        var aim = screen.Row("Reload");
        aim.OnEdit(true);

        screen.Device.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f);
        screen.Step();
        // A reading of 0.1 is too small to count as a deliberate pull, so the row goes on waiting.
        Assert.True(screen.Page.IsFetchingKey);

        // The stick returns to zero so that the trigger is the only axis away from rest.
        screen.Device.SetGamepadAxis(0, GamepadAxis.LeftX, 0f);
        screen.Device.SetGamepadAxis(0, GamepadAxis.RightTrigger, 0.8f);
        screen.Step();
        Assert.Equal("The key <b>R2</b> is already used for <b>Fire</b>, you want to change it anyway?", screen.Dialog.Question);
        screen.Dialog.Answer(true);

        // An axis is taken from its former action by emptying the axis name, as a key is by
        // setting None.
        Assert.Equal("", screen.Row("Fire").CachedData!.PrimaryAxis);
        var binding = aim.CachedData!;
        Assert.True(binding.PrimaryIsAxis);
        Assert.Equal("Joystick Axis 6", binding.PrimaryAxis);
        // The reading itself is stored, 0.8 and not a rounded 1, and the slot's key is cleared
        // because it now holds an axis.
        Assert.Equal(0.8f, binding.AxisValue);
        Assert.Equal(KeyCode.None, binding.PrimaryKey);
        Assert.Equal("R2", aim.PrimaryKeyText!.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_match_the_waiting_page_has_the_input_focus_so_its_Escape_cancels_and_does_not_pause(bool menuFirst)
    {
        // The page and the room menu find each other in either order of creation, so both orders
        // are run.
        using var screen = new Screen(roomMenuFirst: menuFirst);
        var pauses = new List<bool>();
        vx_EventHandler.onGamePause += pauses.Add;
        var jump = screen.Row("Jump");
        jump.OnEdit(true);
        Assert.Equal(vx_RoomMenu.ControlFocus.InputBinding, screen.Menu!.CurrentControlFocus);
        Assert.Equal(VEKTInputFocus.Interface, vx_GameInput.InputFocus);

        screen.Device.TapKey(KeyCode.Escape);
        screen.Step();
        Assert.False(screen.Page.IsFetchingKey);
        // The first Escape is used up by the waiting row: it cancels the wait and returns the
        // focus without raising a pause. Only the second, pressed with the focus back on the
        // player, pauses the game.
        Assert.Empty(pauses);
        Assert.Equal(vx_RoomMenu.ControlFocus.None, screen.Menu.CurrentControlFocus);
        Assert.Equal(VEKTInputFocus.Player, vx_GameInput.InputFocus);

        screen.Device.TapKey(KeyCode.Escape);
        screen.Step();
        Assert.Equal([true], pauses);
    }

    [Fact]
    public void Leaving_the_page_while_a_row_waits_stops_waiting_and_hands_the_focus_back()
    {
        using var screen = new Screen(roomMenuFirst: true);
        var jump = screen.Row("Jump");
        jump.OnEdit(true);

        // Closing the page has to act like a cancel; otherwise the focus would stay on the
        // interface with no row left to release it.
        screen.Page.SceneObject.SetActive(false);

        Assert.False(screen.Page.IsFetchingKey);
        Assert.Equal("Space", jump.PrimaryKeyText!.Value);
        Assert.Equal(vx_RoomMenu.ControlFocus.None, screen.Menu!.CurrentControlFocus);
        Assert.Equal(VEKTInputFocus.Player, vx_GameInput.InputFocus);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_mouse_wheel_binds_at_one_notch_in_the_direction_scrolled(int notches)
    {
        using var screen = new Screen();
        var jump = screen.Row("Jump");
        jump.OnEdit(true);

        screen.Device.Scroll(new Vector2(0, -notches));
        screen.Step();
        Assert.Equal("The key <b>Wheel Down</b> is already used for <b>Next weapon</b>, you want to change it anyway?", screen.Dialog.Question);
        screen.Dialog.Answer(true);

        var binding = jump.CachedData!;
        Assert.Equal("Mouse ScrollWheel", binding.PrimaryAxis);
        // The stored value is one notch even when three were scrolled in the frame, so a later
        // single notch is enough to trigger the action. The sign keeps the direction, which is why
        // scrolling up does not trigger it.
        Assert.Equal(-InputState.MouseAxisScale, binding.AxisValue);
        Assert.Equal("Wheel Down", jump.PrimaryKeyText!.Value);
        Assert.Equal("", screen.Row("NextWeapon").CachedData!.PrimaryAxis);
        screen.Device.Scroll(new Vector2(0, -1));
        screen.Step();
        Assert.True(binding.IsButtonDown());
        screen.Device.Scroll(new Vector2(0, 1));
        screen.Step();
        Assert.False(binding.IsButton());
    }

    [Fact]
    public void An_axis_resting_away_from_zero_binds_in_the_direction_it_is_pulled()
    {
        using var screen = new Screen(VEKTInputSource.PlayStation);
        screen.Device.ConnectGamepad(0, "pad");
        screen.Device.SetGamepadAxis(0, GamepadAxis.LeftX, -1f);
        vx_InputData.MappedInstance!.DeviceAxis = [new InputSourceAxis("Joystick Axis 1", -1f)];
        // This frame makes -1 the current reading before the row starts to wait, so the axis is at
        // rest when editing begins.
        screen.Step();
        var jump = screen.Row("Jump");
        jump.OnEdit(true);

        // on its way up from rest it is not yet taken: past half travel below 0 it would press at rest
        foreach (float reading in new[] { -1f, -0.4f, 0.2f })
        {
            // Measured from the rest at -1, these readings have travelled 0, 0.6 and 1.2 out of a
            // possible 2, and none is bound. The later 0.7, a travel of 1.7, is.
            screen.Device.SetGamepadAxis(0, GamepadAxis.LeftX, reading);
            screen.Step();
            Assert.True(screen.Page.IsFetchingKey, $"reading {reading}");
        }

        screen.Device.SetGamepadAxis(0, GamepadAxis.LeftX, 0.7f);
        screen.Step();
        Assert.False(screen.Page.IsFetchingKey);
        var binding = jump.CachedData!;
        Assert.Equal("Joystick Axis 1", binding.PrimaryAxis);
        Assert.Equal(0.7f, binding.AxisValue);

        // Back at rest the axis reads -1, which is larger in size than the bound 0.7 but points
        // the other way, so it must not count as pressed.
        screen.Device.SetGamepadAxis(0, GamepadAxis.LeftX, -1f);
        screen.Step();
        Assert.False(binding.IsButton());
        screen.Device.SetGamepadAxis(0, GamepadAxis.LeftX, 0.8f);
        screen.Step();
        Assert.True(binding.IsButton());
    }

    [Fact]
    public void On_a_touch_device_the_page_hides_itself_when_it_wakes()
    {
        using var rig = new InputRig();
        // autoHideOnMobile keeps its default here, whereas Screen turns it off to keep its page
        // visible.
        var page = new SceneObject("Bindings").AddComponent<vx_InputUI>();
        Assert.False(page.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Only capitals get a space before them: Joystick1Button7 is split before Button, while the
    /// digit in Alpha3 stays attached.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.LeftShift, "Left Shift")]
    [InlineData(KeyCode.Joystick1Button7, "Joystick1 Button7")]
    [InlineData(KeyCode.Alpha3, "Alpha3")]
    public void Key_names_are_spaced_before_capitals(KeyCode key, string shown) =>
        Assert.Equal(shown, vx_InputBindingUI.SpacedKeyName(key));

    private sealed class Dialog : IConfirmationDialog
    {
        private Action? _accept;
        private Action? _cancel;

        public string Question { get; private set; } = "";

        public void AskConfirmation(string description, Action onAccept, Action onCancel)
        {
            Question = description;
            _accept = onAccept;
            _cancel = onCancel;
        }

        /// <summary>
        /// A question must have been asked first, since the callbacks are null until then and the
        /// call would throw. The callbacks are kept after an answer.
        /// </summary>
        public void Answer(bool yes) => (yes ? _accept : _cancel)!.Invoke();
    }

    /// <summary>The binding page with a row template, on a canvas, built and started.</summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>With <paramref name="roomMenuFirst"/> the page sits in a match, its in-room controller made before or after it.</summary>
        public Screen(VEKTInputSource device = VEKTInputSource.KeyboardAndMouse, bool? roomMenuFirst = null)
        {
            Rig = new InputRig();
            UiSystem.Of(Rig.Engine);
            if (roomMenuFirst == true)
                Menu = RoomMenu();
            // The device is chosen before the page is built, so its rows come from that device's
            // mapping.
            vx_InputData.ChangeToDevice(device);
            vx_GameData.isDataCached = true;
            var canvas = new SceneObject("Menu", typeof(Canvas), typeof(GraphicRaycaster));
            var root = UiBuilder.Child(canvas.Transform, "Bindings").SceneObject;
            // The root stays inactive while the page's fields are filled, so the page first wakes
            // with its panel, buttons, dialog and template in place. autoHideOnMobile in
            // particular must be off by then, or the page would hide itself.
            root.SetActive(false);
            Page = root.AddComponent<vx_InputUI>();
            Page.autoHideOnMobile = false;
            Page.ListPanel = UiBuilder.Child(root.Transform, "List");
            Page.ApplyButton = UiBuilder.Child(root.Transform, "Apply").SceneObject;
            Page.RevertButton = UiBuilder.Child(root.Transform, "Revert").SceneObject;
            Page.confirmationWindow = Dialog;
            Page.KeyBindingTemplate = RowTemplate(root.Transform);
            root.SetActive(true);
            if (roomMenuFirst == false)
                Menu = RoomMenu();
            // The page finishes building its rows during this frame, and the tests rely on them
            // from here on.
            Rig.Step();
            Assert.True(Page.IsInitialised);
        }

        public InputRig Rig { get; }

        public SimulatedInputDevice Device => Rig.Device;

        public vx_InputUI Page { get; }

        public Dialog Dialog { get; } = new();

        public vx_RoomMenu? Menu { get; }

        /// <summary>
        /// Looks up by the internal key name, such as NextWeapon, not the shown label Next weapon.
        /// Single throws if no row or more than one matches.
        /// </summary>
        public vx_InputBindingUI Row(string keyName) => Page.Rows.Single(r => r.CachedData!.KeyName == keyName);

        public void Step() => Rig.Step();

        public void Dispose() => Rig.Dispose();

        private static vx_RoomMenu RoomMenu()
        {
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            return new SceneObject("RoomMenu").AddComponent<vx_RoomMenu>();
        }

        private static SceneObject RowTemplate(Transform parent)
        {
            var row = UiBuilder.Child(parent, "Row").SceneObject;
            var ui = row.AddComponent<vx_InputBindingUI>();
            ui.KeyNameText = UiBuilder.Child<Text>(row.Transform, "Name");
            ui.PrimaryKeyText = UiBuilder.Child<Text>(row.Transform, "Primary");
            ui.AltKeyText = UiBuilder.Child<Text>(row.Transform, "Alternative");
            ui.PrimaryOverlay = UiBuilder.Child(row.Transform, "PrimaryOverlay").SceneObject;
            ui.AltOverlay = UiBuilder.Child(row.Transform, "AltOverlay").SceneObject;
            return row;
        }
    }
}
