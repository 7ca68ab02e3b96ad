using System.Numerics;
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

    /// <summary>Seconds since the previous frame, unaffected by the time scale.</summary>
    public static float FrameTime => Engine.Current.Time.UnscaledDeltaTime;

    /// <summary>Mouse motion this frame in screen pixels, up and right positive.</summary>
    public static Vector2 MouseDelta => Input.MouseDelta;

    /// <summary>A stick of the first connected pad (x right, y up; −1 to 1); zero without a pad.</summary>
    public static Vector2 FirstPadStick(GamepadAxis x, GamepadAxis y)
    {
        for (int pad = 0; pad < KeyCodes.MaxGamepads; pad++)
        {
            if (Input.IsGamepadConnected(pad))
                return new Vector2(Input.GetGamepadAxis(pad, x), Input.GetGamepadAxis(pad, y));
        }

        return Vector2.Zero;
    }

    public static void AddTouchSource(IVirtualTouchSource source) => Input.AddTouchSource(source);

    public static void RemoveTouchSource(IVirtualTouchSource source) => Input.RemoveTouchSource(source);

    /// <summary>Holds the cursor in the window and hides it, so mouse motion is all look; setting it again costs nothing.</summary>
    public static void HoldCursor()
    {
        Cursor.LockState = CursorLockMode.Locked;
        Cursor.Visible = false;
    }

    /// <summary>Frees and shows the cursor.</summary>
    public static void FreeCursor()
    {
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
    }
}
