using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;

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
        jump.OnEdit(true);
        Assert.Equal("", jump.PrimaryKeyText!.Value);
        Assert.True(jump.PrimaryOverlay!.ActiveSelf);

        screen.Device.TapKey(cancel);
        screen.Step();

        Assert.False(screen.Page.IsFetchingKey);
        Assert.Equal("Space", jump.PrimaryKeyText.Value);
        Assert.False(jump.PrimaryOverlay.ActiveSelf);
        Assert.Equal(KeyCode.Space, jump.CachedData!.PrimaryKey);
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
        Assert.False(screen.Page.IsFetchingKey);
        screen.Dialog.Answer(yes);
        Assert.Equal(yes ? KeyCode.F : KeyCode.Space, jump.CachedData!.PrimaryKey);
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
        Assert.Contains("\"AlternativeKey\":106", screen.Rig.Engine.Prefs.GetString("vekt.input.bindings.0.1.0.0"));

        screen.Row("Crouch").OnEdit(true);
        screen.Device.TapKey(KeyCode.K);
        screen.Step();
        screen.Page.SceneObject.SetActive(false);
        screen.Page.SceneObject.SetActive(true);

        Assert.Equal(KeyCode.C, screen.Row("Crouch").CachedData!.PrimaryKey);
        Assert.Equal(KeyCode.J, screen.Row("Jump").CachedData!.AlternativeKey);
        screen.Device.PressKey(KeyCode.J);
        vx_GameInput.IsCursorLocked = true;
        screen.Step();
        Assert.True(vx_GameInput.Jump(GameInputType.Hold));
    }

    [Fact]
    public void A_pulled_trigger_binds_its_axis_at_the_value_read_taking_it_from_the_action_with_the_same_direction()
    {
        using var screen = new Screen(VEKTInputSource.PlayStation);
        screen.Device.ConnectGamepad(0, "pad");
        var aim = screen.Row("Reload");
        aim.OnEdit(true);

        screen.Device.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f);
        screen.Step();
        Assert.True(screen.Page.IsFetchingKey);

        screen.Device.SetGamepadAxis(0, GamepadAxis.LeftX, 0f);
        screen.Device.SetGamepadAxis(0, GamepadAxis.RightTrigger, 0.8f);
        screen.Step();
        Assert.Equal("The key <b>R2</b> is already used for <b>Fire</b>, you want to change it anyway?", screen.Dialog.Question);
        screen.Dialog.Answer(true);

        Assert.Equal("", screen.Row("Fire").CachedData!.PrimaryAxis);
        var binding = aim.CachedData!;
        Assert.True(binding.PrimaryIsAxis);
        Assert.Equal("Joystick Axis 6", binding.PrimaryAxis);
        Assert.Equal(0.8f, binding.AxisValue);
        Assert.Equal(KeyCode.None, binding.PrimaryKey);
        Assert.Equal("R2", aim.PrimaryKeyText!.Value);
    }

    [Fact]
    public void On_a_touch_device_the_page_hides_itself_when_it_wakes()
    {
        using var rig = new InputRig();
        var page = new SceneObject("Bindings").AddComponent<vx_InputUI>();
        Assert.False(page.SceneObject.ActiveSelf);
    }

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

        public void Answer(bool yes) => (yes ? _accept : _cancel)!.Invoke();
    }

    /// <summary>The binding page with a row template, on a canvas, built and started.</summary>
    private sealed class Screen : IDisposable
    {
        public Screen(VEKTInputSource device = VEKTInputSource.KeyboardAndMouse)
        {
            Rig = new InputRig();
            UiSystem.Of(Rig.Engine);
            vx_InputData.ChangeToDevice(device);
            vx_GameData.isDataCached = true;
            var canvas = new SceneObject("Menu", typeof(Canvas), typeof(GraphicRaycaster));
            var root = UiBuilder.Child(canvas.Transform, "Bindings").SceneObject;
            root.SetActive(false);
            Page = root.AddComponent<vx_InputUI>();
            Page.autoHideOnMobile = false;
            Page.ListPanel = UiBuilder.Child(root.Transform, "List");
            Page.ApplyButton = UiBuilder.Child(root.Transform, "Apply").SceneObject;
            Page.RevertButton = UiBuilder.Child(root.Transform, "Revert").SceneObject;
            Page.confirmationWindow = Dialog;
            Page.KeyBindingTemplate = RowTemplate(root.Transform);
            root.SetActive(true);
            Rig.Step();
            Assert.True(Page.IsInitialised);
        }

        public InputRig Rig { get; }

        public SimulatedInputDevice Device => Rig.Device;

        public vx_InputUI Page { get; }

        public Dialog Dialog { get; } = new();

        public vx_InputBindingUI Row(string keyName) => Page.Rows.Single(r => r.CachedData!.KeyName == keyName);

        public void Step() => Rig.Step();

        public void Dispose() => Rig.Dispose();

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
