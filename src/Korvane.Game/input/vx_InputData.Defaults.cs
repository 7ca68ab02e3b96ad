/*
 * Builds the default bindings in code. CreateDefault assembles one keyboard mapping and two
 * gamepad mappings, each made by a builder that fills in the device's axes, display names and
 * action list and then calls Init. Gameplay code asks for actions by key name, so the lists share
 * those names across devices, and an action without a gamepad input is still listed, bound to
 * nothing. Pad and PadAxis turn the platform's button and axis enums into the key codes and axis
 * names the mappings store.
 */
using Korvane.Platform;
using VEKT.InputManager;

public sealed partial class vx_InputData
{
    /// <summary>
    /// These are template names, not objects; CreateDefault copies them into the asset's prefab
    /// fields.
    /// </summary>
    public const string GamePadInputModuleTemplate = "GamePadPointerModule";
    public const string GamePadPointerTemplate = "GamePadPointer";
    public const string GamepadDetectorTemplate = "GamepadDetector";

    /// <summary>The shipped asset: keyboard and mouse first (the active mapping), then the two gamepad layouts.</summary>
    public static vx_InputData CreateDefault()
    {
        // The same instance goes into Mapped and into the first option, so a key rebound in the
        // active mapping is also changed in the option list. Building it twice would separate the
        // two.
        var keyboard = KeyboardMapping();
        return new vx_InputData
        {
            Mapped = keyboard,
            GamePadInputModule = GamePadInputModuleTemplate,
            GamePadPointerPrefab = GamePadPointerTemplate,
            GamepadDetectorPrefab = GamepadDetectorTemplate,
            mappedOptions = [keyboard, GamepadMapping(VEKTInputSource.Xbox), GamepadMapping(VEKTInputSource.PlayStation)],
        };
    }

    private static ButtonMapped KeyboardMapping()
    {
        var map = new ButtonMapped
        {
            inputDevice = VEKTInputSource.KeyboardAndMouse,
            menuButton = KeyCode.Escape,
            DeviceAxis = [new InputSourceAxis("Mouse ScrollWheel") { Step = InputState.MouseAxisScale }],
            hasCustomNames = true,
            buttonsNames =
            [
                new ButtonDeviceName { DisplayName = "Left Mouse", KeyCode = KeyCode.Mouse0 },
                new ButtonDeviceName { DisplayName = "Right Mouse", KeyCode = KeyCode.Mouse1 },
                new ButtonDeviceName { DisplayName = "Middle Mouse", KeyCode = KeyCode.Mouse2 },
                new ButtonDeviceName { DisplayName = "Wheel Up", AxisName = "Mouse ScrollWheel", AxisIsPositive = true },
                new ButtonDeviceName { DisplayName = "Wheel Down", AxisName = "Mouse ScrollWheel", AxisIsPositive = false },
            ],
        };
        // The first argument of each entry is the key name that queries use; "Forward",
        // "Backward", "Left" and "Right" are the ones vx_Input reads for the movement axes, so
        // renaming them here breaks movement. The second is the label the rebinding row shows.
        var list = map.mapped.ButtonMap;
        list.Add(new ButtonData("Forward", "Move forward", KeyCode.W, KeyCode.UpArrow));
        list.Add(new ButtonData("Backward", "Move backward", KeyCode.S, KeyCode.DownArrow));
        list.Add(new ButtonData("Left", "Move left", KeyCode.A, KeyCode.LeftArrow));
        list.Add(new ButtonData("Right", "Move right", KeyCode.D, KeyCode.RightArrow));
        list.Add(new ButtonData("Fire", "Fire", KeyCode.Mouse0));
        list.Add(new ButtonData("Aim", "Aim", KeyCode.Mouse1));
        list.Add(new ButtonData("Reload", "Reload", KeyCode.R));
        list.Add(new ButtonData("Jump", "Jump", KeyCode.Space));
        list.Add(new ButtonData("Crouch", "Crouch", KeyCode.C, KeyCode.LeftControl));
        list.Add(new ButtonData("Run", "Run", KeyCode.LeftShift));
        list.Add(new ButtonData("Stealth", "Walk quietly", KeyCode.LeftAlt));
        list.Add(new ButtonData("Interact", "Interact", KeyCode.F));
        list.Add(new ButtonData("FastKnife", "Quick melee", KeyCode.V));
        list.Add(new ButtonData("QuickNade", "Quick grenade", KeyCode.G));
        list.Add(new ButtonData("ThrowItem", "Throw kit", KeyCode.H));
        list.Add(new ButtonData("DropWeapon", "Drop weapon", KeyCode.X));
        list.Add(new ButtonData("FireType", "Fire mode", KeyCode.B));
        // Both actions share the wheel axis and differ by the sign of the value: negative for the
        // next weapon, positive for the previous one. The rebinding screen uses the same sign to
        // choose between the "Wheel Down" and "Wheel Up" names. E and Q are the key alternatives.
        list.Add(ButtonData.ForAxis("NextWeapon", "Next weapon", "Mouse ScrollWheel", -0.1f, KeyCode.E));
        list.Add(ButtonData.ForAxis("PreviousWeapon", "Previous weapon", "Mouse ScrollWheel", 0.1f, KeyCode.Q));
        // Adding the slot to Alpha0 relies on the digit key codes being consecutive: slot 3 gives
        // "Weapon3" on Alpha3. Slot 0 is not bound.
        for (int slot = 1; slot <= 9; slot++)
            list.Add(new ButtonData("Weapon" + slot, "Weapon " + slot, KeyCode.Alpha0 + slot));
        list.Add(new ButtonData("Scoreboard", "Scoreboard", KeyCode.Tab));
        list.Add(new ButtonData("GeneralChat", "Chat", KeyCode.T));
        list.Add(new ButtonData("TeamChat", "Team chat", KeyCode.Y));
        list.Add(new ButtonData("VoiceTalk", "Push to talk", KeyCode.N));
        list.Add(new ButtonData("SwitchView", "Switch view", KeyCode.P));
        // Called last, once the action list is complete; add new actions above this line.
        map.Init();
        return map;
    }

    /// <summary>
    /// Both gamepad brands share the platform's positional layout (south, east, west, north, shoulders, triggers);
    /// only the display names differ.
    /// </summary>
    private static ButtonMapped GamepadMapping(VEKTInputSource device)
    {
        bool playStation = device == VEKTInputSource.PlayStation;
        var map = new ButtonMapped
        {
            inputDevice = device,
            cameraHorizontalAxis = PadAxis(GamepadAxis.RightX),
            cameraVerticalAxis = PadAxis(GamepadAxis.RightY),
            menuButton = Pad(GamepadButton.Start),
            submitButton = Pad(GamepadButton.South),
            hasCustomNames = true,
        };
        // Lists every pad axis by casting 0 to AxisCount - 1 to the enum. PadAxis adds one to the
        // number, so index 0 becomes "Joystick Axis 1".
        var axes = new InputSourceAxis[GamepadSnapshot.AxisCount];
        for (int i = 0; i < axes.Length; i++)
            axes[i] = new InputSourceAxis(PadAxis((GamepadAxis)i));
        map.DeviceAxis = axes;

        // The position in the array is the button's enum number, because the loop below casts the
        // index to GamepadButton. Both arrays must therefore keep the enum's order and the same
        // length: index 0 is "Cross" or "A". Moving a name would label the wrong button without
        // any error.
        string[] names = playStation
            ? ["Cross", "Circle", "Square", "Triangle", "L1", "R1", "Share", "Options", "L3", "R3", "PS", "Up", "Down", "Left", "Right"]
            : ["A", "B", "X", "Y", "LB", "RB", "View", "Menu", "LS", "RS", "Guide", "Up", "Down", "Left", "Right"];
        for (int b = 0; b < names.Length; b++)
            map.buttonsNames.Add(new ButtonDeviceName { DisplayName = names[b], KeyCode = Pad((GamepadButton)b) });
        // The triggers are axes here, not buttons, so the loop above cannot name them; they are
        // matched by axis name instead of key code.
        map.buttonsNames.Add(new ButtonDeviceName { DisplayName = playStation ? "L2" : "LT", AxisName = PadAxis(GamepadAxis.LeftTrigger) });
        map.buttonsNames.Add(new ButtonDeviceName { DisplayName = playStation ? "R2" : "RT", AxisName = PadAxis(GamepadAxis.RightTrigger) });

        // No movement actions are listed, because vx_Input reads the "Horizontal" and "Vertical"
        // axes directly while a gamepad mapping is active. The other key names match the
        // keyboard's; an action added there needs an entry here too, or queries for it find none
        // on a pad.
        var list = map.mapped.ButtonMap;
        list.Add(ButtonData.ForAxis("Fire", "Fire", PadAxis(GamepadAxis.RightTrigger), 1f));
        list.Add(ButtonData.ForAxis("Aim", "Aim", PadAxis(GamepadAxis.LeftTrigger), 1f));
        list.Add(new ButtonData("Reload", "Reload", Pad(GamepadButton.West)));
        // South is also the submit button set above, so the same press serves jumping in play and
        // confirming in the interface.
        list.Add(new ButtonData("Jump", "Jump", Pad(GamepadButton.South)));
        list.Add(new ButtonData("Crouch", "Crouch", Pad(GamepadButton.East)));
        list.Add(new ButtonData("Run", "Run", Pad(GamepadButton.LeftStick)));
        // KeyCode.None keeps the action in the list without an input, so it can have a row on the
        // rebinding screen.
        list.Add(new ButtonData("Stealth", "Walk quietly", KeyCode.None));
        list.Add(new ButtonData("Interact", "Interact", Pad(GamepadButton.DPadUp)));
        list.Add(new ButtonData("FastKnife", "Quick melee", Pad(GamepadButton.RightStick)));
        list.Add(new ButtonData("QuickNade", "Quick grenade", Pad(GamepadButton.RightShoulder)));
        list.Add(new ButtonData("ThrowItem", "Throw kit", Pad(GamepadButton.LeftShoulder)));
        list.Add(new ButtonData("DropWeapon", "Drop weapon", Pad(GamepadButton.DPadRight)));
        list.Add(new ButtonData("FireType", "Fire mode", Pad(GamepadButton.DPadDown)));
        list.Add(new ButtonData("NextWeapon", "Next weapon", Pad(GamepadButton.North)));
        list.Add(new ButtonData("PreviousWeapon", "Previous weapon", Pad(GamepadButton.DPadLeft)));
        // Direct weapon slots have no pad button; weapons are changed with the next and previous
        // actions above.
        for (int slot = 1; slot <= 9; slot++)
            list.Add(new ButtonData("Weapon" + slot, "Weapon " + slot, KeyCode.None));
        list.Add(new ButtonData("Scoreboard", "Scoreboard", Pad(GamepadButton.Back)));
        list.Add(new ButtonData("GeneralChat", "Chat", KeyCode.None));
        list.Add(new ButtonData("TeamChat", "Team chat", KeyCode.None));
        list.Add(new ButtonData("VoiceTalk", "Push to talk", KeyCode.None));
        list.Add(new ButtonData("SwitchView", "Switch view", KeyCode.None));
        map.Init();
        return map;
    }

    /// <summary>A button of any connected pad.</summary>
    private static KeyCode Pad(GamepadButton button) => KeyCodes.GamepadButton(0, (int)button);

    /// <summary>The platform's name of an axis of any pad ("Joystick Axis 6" is the right trigger).</summary>
    private static string PadAxis(GamepadAxis axis) => "Joystick Axis " + ((int)axis + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
}
