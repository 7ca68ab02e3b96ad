using Korvane.Platform;
using VEKT.InputManager;

/// <summary>The thin layer over the bindings asset: binding queries by key name, movement keys, the active device.</summary>
public static class vx_Input
{
    public static vx_InputData? InputData => vx_InputData.Instance;

    /// <summary>The device of the bindings asset's current mapping.</summary>
    public static VEKTInputSource InputType => InputData?.InputType ?? VEKTInputSource.KeyboardAndMouse;

    public static bool IsGamePad => InputType is VEKTInputSource.Xbox or VEKTInputSource.PlayStation;

    /// <summary>The mapping's menu button went down this frame.</summary>
    public static bool IsStartPad => RawInput.GetKeyDown(vx_InputData.PauseKeyCode);

    /// <summary>Forward and Backward as an axis; both held give 0.5. A gamepad answers its "Vertical" axis.</summary>
    public static float VerticalAxis => IsGamePad ? RawInput.GetAxisRaw("Vertical") : KeyAxis("Forward", "Backward");

    /// <summary>Right and Left as an axis; both held give 0.5. A gamepad answers its "Horizontal" axis.</summary>
    public static float HorizontalAxis => IsGamePad ? RawInput.GetAxisRaw("Horizontal") : KeyAxis("Right", "Left");

    public static float MouseX => RawInput.GetAxisRaw(vx_InputData.MouseXAxis);

    public static float MouseY => RawInput.GetAxisRaw(vx_InputData.MouseYAxis);

    public static bool isButton(string keyName) => InputData?.GetButton(keyName) ?? false;

    public static bool isButtonDown(string keyName) => InputData?.GetButtonDown(keyName) ?? false;

    public static bool isButtonUp(string keyName) => InputData?.GetButtonUp(keyName) ?? false;

    /// <summary>The display name of the input bound to the action, for prompts.</summary>
    public static string GetButtonName(string keyName) => InputData?.GetButtonName(keyName) ?? vx_InputData.NONE;

    public static void Initialize() => InputData?.Initialize();

    /// <summary>Logs every joystick the platform reports; the answer is always the keyboard and mouse.</summary>
    public static VEKTInputSource GetInputType()
    {
        foreach (var name in RawInput.GetJoystickNames())
            Log.Info("Joystick: " + name);
        return VEKTInputSource.KeyboardAndMouse;
    }

    /// <summary>Creates the gamepad pointer and its input module when a gamepad mapping with interface navigation is active.</summary>
    public static void CheckGamePadRequired()
    {
        var data = InputData;
        var mapping = vx_InputData.MappedInstance;
        if (data is null || mapping is null || !data.useGamePadNavigation)
            return;
        if (mapping.inputDevice is not (VEKTInputSource.Xbox or VEKTInputSource.PlayStation))
            return;
        GamePadPointerSetup.Ensure(data);
    }

    private static float KeyAxis(string positive, string negative)
    {
        bool p = isButton(positive);
        bool n = isButton(negative);
        if (p && n)
            return 0.5f;
        return p ? 1f : n ? -1f : 0f;
    }
}
