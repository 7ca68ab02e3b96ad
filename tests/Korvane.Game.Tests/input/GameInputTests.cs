/*
 * Checks the input queries that gameplay asks: actions by phase, the movement and look axes, and
 * the conditions under which they answer at all. A test builds an InputRig, unlocks the gated
 * queries by setting IsCursorLocked, changes the simulated device and calls Step to make that the
 * current frame. Test rows name an action, Action turns the name into a query and Phases asks it
 * for Down, Hold and Up within one frame. The active device mapping decides which keys or buttons
 * count, so tests for a pad change it before they step.
 */
using Korvane.Platform;
using VEKT.InputManager;

namespace Korvane.Game.Tests.Input;

public class GameInputTests
{
    /// <summary>
    /// Attribute arguments cannot hold delegates, so rows pass a name and this looks up the query.
    /// WeaponSlot counts from zero, which makes Slot1 index 0 and Slot9 index 8. An unknown name
    /// throws, so a misspelt row fails instead of passing quietly.
    /// </summary>
    public static Func<GameInputType, bool> Action(string name) => name switch
    {
        "Fire" => vx_GameInput.Fire,
        "Aim" => vx_GameInput.Aim,
        "Reload" => vx_GameInput.Reload,
        "Jump" => vx_GameInput.Jump,
        "Crouch" => vx_GameInput.Crouch,
        "Stealth" => vx_GameInput.Stealth,
        "Interact" => vx_GameInput.Interact,
        "QuickMelee" => vx_GameInput.QuickMelee,
        "QuickNade" => vx_GameInput.QuickNade,
        "ThrowKit" => vx_GameInput.ThrowKit,
        "DropWeapon" => vx_GameInput.DropWeapon,
        "SwitchFireMode" => vx_GameInput.SwitchFireMode,
        "Scoreboard" => vx_GameInput.Scoreboard,
        "GeneralChat" => vx_GameInput.GeneralChat,
        "TeamChat" => vx_GameInput.TeamChat,
        "Talk" => vx_GameInput.Talk,
        "ChangeView" => vx_GameInput.ChangeView,
        "Slot1" => t => vx_GameInput.WeaponSlot(0, t),
        "Slot9" => t => vx_GameInput.WeaponSlot(8, t),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// These rows pin the default keyboard bindings, so changing a default means changing its row
    /// here.
    /// </summary>
    [Theory]
    [InlineData("Fire", KeyCode.Mouse0)]
    [InlineData("Aim", KeyCode.Mouse1)]
    [InlineData("Reload", KeyCode.R)]
    [InlineData("Jump", KeyCode.Space)]
    [InlineData("Crouch", KeyCode.LeftControl)]
    [InlineData("Stealth", KeyCode.LeftAlt)]
    [InlineData("Interact", KeyCode.F)]
    [InlineData("QuickMelee", KeyCode.V)]
    [InlineData("QuickNade", KeyCode.G)]
    [InlineData("ThrowKit", KeyCode.H)]
    [InlineData("DropWeapon", KeyCode.X)]
    [InlineData("SwitchFireMode", KeyCode.B)]
    [InlineData("Scoreboard", KeyCode.Tab)]
    [InlineData("GeneralChat", KeyCode.T)]
    [InlineData("TeamChat", KeyCode.Y)]
    [InlineData("Talk", KeyCode.N)]
    [InlineData("ChangeView", KeyCode.P)]
    [InlineData("Slot1", KeyCode.Alpha1)]
    [InlineData("Slot9", KeyCode.Alpha9)]
    public void Keyboard_actions_follow_their_key_through_press_hold_and_release(string action, KeyCode key)
    {
        using var rig = new InputRig();
        vx_GameInput.IsCursorLocked = true;
        var query = Action(action);

        rig.Device.PressKey(key);
        rig.Step();
        Assert.Equal((true, true, false), Phases(query));

        rig.Step();
        // On the second frame the key is still held but the press is over, so only Hold answers.
        Assert.Equal((false, true, false), Phases(query));

        rig.Device.ReleaseKey(key);
        rig.Step();
        // Up answers on the frame of the release, and Hold has already stopped by then.
        Assert.Equal((false, false, true), Phases(query));
    }

    [Theory]
    [InlineData(VEKTInputSource.Xbox, "Jump", GamepadButton.South)]
    [InlineData(VEKTInputSource.Xbox, "Crouch", GamepadButton.East)]
    [InlineData(VEKTInputSource.Xbox, "Reload", GamepadButton.West)]
    [InlineData(VEKTInputSource.Xbox, "Interact", GamepadButton.DPadUp)]
    [InlineData(VEKTInputSource.Xbox, "QuickMelee", GamepadButton.RightStick)]
    [InlineData(VEKTInputSource.Xbox, "QuickNade", GamepadButton.RightShoulder)]
    [InlineData(VEKTInputSource.Xbox, "ThrowKit", GamepadButton.LeftShoulder)]
    [InlineData(VEKTInputSource.Xbox, "Scoreboard", GamepadButton.Back)]
    [InlineData(VEKTInputSource.PlayStation, "Jump", GamepadButton.South)]
    [InlineData(VEKTInputSource.PlayStation, "SwitchFireMode", GamepadButton.DPadDown)]
    [InlineData(VEKTInputSource.PlayStation, "DropWeapon", GamepadButton.DPadRight)]
    public void Gamepad_actions_follow_their_button_on_any_pad(VEKTInputSource device, string action, GamepadButton button)
    {
        using var rig = new InputRig();
        vx_GameInput.IsCursorLocked = true;
        vx_InputData.ChangeToDevice(device);
        // The pad sits in slot 1 and slot 0 stays empty, so a binding that read only the first pad
        // would fail.
        rig.Device.ConnectGamepad(1, "pad in the second slot");
        var query = Action(action);

        rig.Device.SetGamepadButton(1, button, true);
        rig.Step();
        Assert.Equal((true, true, false), Phases(query));

        rig.Device.SetGamepadButton(1, button, false);
        rig.Step();
        Assert.Equal((false, false, true), Phases(query));
    }

    [Theory]
    [InlineData("Fire", GamepadAxis.RightTrigger)]
    [InlineData("Aim", GamepadAxis.LeftTrigger)]
    public void Gamepad_triggers_press_their_action_past_half_travel(string action, GamepadAxis trigger)
    {
        using var rig = new InputRig();
        vx_GameInput.IsCursorLocked = true;
        vx_InputData.ChangeToDevice(VEKTInputSource.Xbox);
        rig.Device.ConnectGamepad(0, "pad");
        var query = Action(action);

        // A pull of 0.3 stays under half travel and must not count. The later 0.8 crosses it,
        // which makes that frame a press as well as a hold.
        rig.Device.SetGamepadAxis(0, trigger, 0.3f);
        rig.Step();
        Assert.False(query(GameInputType.Hold));

        rig.Device.SetGamepadAxis(0, trigger, 0.8f);
        rig.Step();
        Assert.True(query(GameInputType.Down));
        Assert.True(query(GameInputType.Hold));
    }

    [Fact]
    public void Gated_queries_answer_nothing_until_gameplay_has_input_and_while_chatting()
    {
        using var rig = new InputRig();
        // The inputs go down while the cursor is still unlocked, so a false or zero answer below
        // comes from the gate and not from missing input.
        rig.Device.PressKey(KeyCode.Mouse0);
        rig.Device.PressKey(KeyCode.W);
        rig.Device.PressKey(KeyCode.E);
        rig.Device.PressKey(KeyCode.Escape);
        rig.Device.MoveMouse(new System.Numerics.Vector2(30, 0));
        rig.Step();

        Assert.False(vx_GameInput.Fire(GameInputType.Down));
        Assert.Equal(0f, vx_GameInput.Vertical);
        Assert.Equal(0f, vx_GameInput.MouseX);
        // Changing weapon, pausing and running are not gated by the cursor. Run even answers to Up
        // here, because W held fully forward decides it whatever phase is asked.
        Assert.True(vx_GameInput.NextWeapon());
        Assert.True(vx_GameInput.Pause(GameInputType.Down));
        Assert.True(vx_GameInput.Run(GameInputType.Up));

        // No Step follows, since the gate is read at the moment of the query: the same frame's
        // input now answers at once.
        vx_GameInput.IsCursorLocked = true;
        Assert.True(vx_GameInput.Fire(GameInputType.Hold));
        Assert.Equal(1f, vx_GameInput.Vertical);
        // Mouse movement is scaled by a tenth on its way to the axis, so 30 pixels read as 3.
        Assert.Equal(3f, vx_GameInput.MouseX, 3);

        vx_GameData.isChatting = true;
        Assert.False(vx_GameInput.Fire(GameInputType.Hold));
        Assert.Equal(0f, vx_GameInput.Vertical);
        Assert.Equal(0f, vx_GameInput.MouseX);
        // Chat silences the gated queries, but Pause still answers while Escape is down.
        Assert.True(vx_GameInput.Pause(GameInputType.Hold));
    }

    /// <summary>
    /// Opposite keys do not cancel out: W alone gives 1 and S alone gives -1, but the two together
    /// give 0.5. A caller must not expect zero from such a pair.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, 1f, 0f)]
    [InlineData(new[] { KeyCode.S }, -1f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.S }, 0.5f, 0f)]
    [InlineData(new[] { KeyCode.D, KeyCode.A }, 0f, 0.5f)]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.LeftArrow }, 1f, -1f)]
    public void Movement_keys_make_the_axes(KeyCode[] keys, float vertical, float horizontal)
    {
        using var rig = new InputRig();
        vx_GameInput.IsCursorLocked = true;
        foreach (var key in keys)
            rig.Device.PressKey(key);
        rig.Step();

        Assert.Equal(vertical, vx_GameInput.Vertical);
        Assert.Equal(horizontal, vx_GameInput.Horizontal);
    }

    [Fact]
    public void A_gamepad_moves_and_looks_with_its_sticks_and_pauses_only_on_the_press_of_its_menu_button()
    {
        using var rig = new InputRig();
        vx_GameInput.IsCursorLocked = true;
        vx_InputData.ChangeToDevice(VEKTInputSource.PlayStation);
        rig.Device.ConnectGamepad(0, "pad");
        rig.Device.SetGamepadAxis(0, GamepadAxis.LeftY, 0.25f);
        rig.Device.SetGamepadAxis(0, GamepadAxis.RightX, -0.75f);
        rig.Device.SetGamepadButton(0, GamepadButton.Start, true);
        // Escape goes down together with the menu button, so the next two steps can tell which of
        // them Pause listens to.
        rig.Device.PressKey(KeyCode.Escape);
        rig.Step();

        Assert.True(vx_Input.IsGamePad);
        // Stick values arrive unchanged, without the scaling that mouse movement gets.
        Assert.Equal(0.25f, vx_GameInput.Vertical);
        Assert.Equal(-0.75f, vx_GameInput.MouseX);
        Assert.True(vx_GameInput.Pause(GameInputType.Hold));

        rig.Device.ReleaseKey(KeyCode.Escape);
        rig.Step();
        // The menu button is still held on this frame, yet Pause answers false even for Hold. With
        // a pad it is true only on the frame of the press.
        Assert.False(vx_GameInput.Pause(GameInputType.Hold));
        rig.Device.SetGamepadButton(0, GamepadButton.Start, false);
        rig.Device.PressKey(KeyCode.Escape);
        rig.Step();
        // Escape is now freshly pressed on its own and is ignored, because the pad mapping is
        // active.
        Assert.False(vx_GameInput.Pause(GameInputType.Down));
    }

    [Fact]
    public void Run_is_full_forward_on_the_raw_axis_unless_the_asset_runs_with_a_button()
    {
        using var rig = new InputRig();
        vx_GameInput.IsCursorLocked = true;
        rig.Device.PressKey(KeyCode.LeftShift);
        rig.Step();
        Assert.False(vx_GameInput.Run(GameInputType.Hold));

        rig.Device.PressKey(KeyCode.W);
        rig.Step();
        // The phase makes no difference in this mode: full forward answers true even when Up is
        // asked.
        Assert.True(vx_GameInput.Run(GameInputType.Up));

        vx_InputData.Instance!.runWithButton = true;
        // W is released so that only the button can make Run true from here on.
        rig.Device.ReleaseKey(KeyCode.W);
        rig.Step();
        Assert.True(vx_GameInput.Run(GameInputType.Hold));
        // LeftShift has been down since the first frame, so with the button in charge Hold is true
        // and Down is not. The phase matters again in this mode.
        Assert.False(vx_GameInput.Run(GameInputType.Down));
    }

    [Fact]
    public void Is_gamepad_only_for_the_two_known_brands()
    {
        using var rig = new InputRig();
        var data = vx_InputData.Instance!;
        // Walking the whole enum means that a device added later is checked too and must answer
        // false unless it is listed here.
        foreach (var device in Enum.GetValues<VEKTInputSource>())
        {
            // A bare mapping with nothing but its device is enough, as the answer depends on the
            // device of the mapping in Mapped.
            data.Mapped = new ButtonMapped { inputDevice = device };
            Assert.Equal(device is VEKTInputSource.Xbox or VEKTInputSource.PlayStation, vx_Input.IsGamePad);
        }
    }

    [Fact]
    public void An_unmapped_key_name_answers_false_and_says_so()
    {
        using var rig = new InputRig();
        using var log = Log.Capture();
        vx_GameInput.IsCursorLocked = true;
        rig.Step();

        // A name without a binding is no error for the caller: the query answers false, the
        // display name is "None", and the log tells which name is missing.
        Assert.False(vx_GameInput.GetInputManager("Lean", GameInputType.Hold));
        Assert.Equal("None", vx_Input.GetButtonName("Lean"));
        Assert.True(log.Contains(LogLevel.Info, "Key <color=yellow>Lean</color> has not been mapped in the InputManager."));
        // A slot index is stricter than a name: 8 is the ninth slot, and 9 throws instead of
        // answering false.
        Assert.Throws<ArgumentOutOfRangeException>(() => vx_GameInput.WeaponSlot(9, GameInputType.Down));
    }

    /// <summary>
    /// Asking for three phases in a row also shows that one query does not use up the press for the
    /// next.
    /// </summary>
    private static (bool Down, bool Hold, bool Up) Phases(Func<GameInputType, bool> query) =>
        (query(GameInputType.Down), query(GameInputType.Hold), query(GameInputType.Up));
}
