using Korvane.Platform;

namespace VEKT.InputManager;

/// <summary>
/// Everything the input layer reads from the platform's devices, in one place. Unknown axis names read 0: stored
/// bindings may name an axis this platform does not set up.
/// </summary>
internal static class RawInput
{
    private static InputState State => InputSystem.Of(Engine.Current).State;

    public static int FrameCount => Engine.Current.Time.FrameCount;

    public static bool GetKey(KeyCode key) => Input.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => Input.GetKeyUp(key);

    public static bool AnyKeyDown => Input.AnyKeyDown;

    public static float GetAxisRaw(string axisName)
    {
        var state = State;
        return !string.IsNullOrEmpty(axisName) && state.HasAxis(axisName) ? state.GetAxisRaw(axisName) : 0f;
    }

    public static string[] GetJoystickNames() => Input.GetJoystickNames();

    public static int TouchCount => Input.TouchCount;

    public static Touch GetTouch(int index) => Input.GetTouch(index);

    /// <summary>The screen size the touch positions are measured in.</summary>
    public static int ScreenWidth => State.ScreenWidth;

    public static int ScreenHeight => State.ScreenHeight;

    public static CursorLockMode CursorLockState => Cursor.LockState;

    /// <summary>Turns the platform's desktop match mapping on or off, holding the cursor while it is on.</summary>
    public static void SetDesktopMatchMode(bool on)
    {
        Input.MatchMode = on;
        Cursor.LockState = on ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.Visible = !on;
    }
}
