using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The current engine's input as sampled at the start of this frame: keys and mouse buttons held, pressed and
/// released this frame (by code or name), mouse position and motion (pixels, origin bottom left, y up), named
/// axes, gamepads and touches. The touches include the mouse as a finger while the cursor is free
/// (<see cref="MouseAsFinger"/>) and the stand-in fingers of the sources added with <see cref="AddTouchSource"/>.
/// </summary>
public static class Input
{
    private static InputState State => InputSystem.Of(Engine.Current).State;

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool GetKey(string name) => State.GetKey(name);
    public static bool GetKeyDown(string name) => State.GetKeyDown(name);
    public static bool GetKeyUp(string name) => State.GetKeyUp(name);

    /// <summary>Any key, mouse button or pad button held.</summary>
    public static bool AnyKey => State.AnyKey;

    /// <summary>Any key, mouse button or pad button pressed this frame.</summary>
    public static bool AnyKeyDown => State.AnyKeyDown;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);

    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseDelta => State.MouseDelta;
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;
    public static bool MousePresent => State.MousePresent;

    /// <summary>Characters typed this frame ('\b' backspace, '\n' return).</summary>
    public static string InputString => State.InputString;

    public static float GetAxis(string name) => State.GetAxis(name);
    public static float GetAxisRaw(string name) => State.GetAxisRaw(name);

    public static string[] GetJoystickNames() => State.GetJoystickNames();
    public static bool IsGamepadConnected(int slot) => State.IsGamepadConnected(slot);
    public static bool GetGamepadButton(int slot, GamepadButton button) => State.GetGamepadButton(slot, button);
    public static float GetGamepadAxis(int slot, GamepadAxis axis) => State.GetGamepadAxis(slot, axis);

    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static bool TouchSupported => true;

    /// <summary>Whether the mouse with its left button held is a finger while the cursor is free.</summary>
    public static bool MouseAsFinger
    {
        get => State.MouseAsFinger;
        set => State.MouseAsFinger = value;
    }

    /// <summary>Asks <paramref name="source"/> for stand-in fingers every frame from the next one on.</summary>
    public static void AddTouchSource(IVirtualTouchSource source) => State.AddTouchSource(source);

    /// <summary>Stops asking <paramref name="source"/>; the fingers it held lift on the next frame.</summary>
    public static void RemoveTouchSource(IVirtualTouchSource source) => State.RemoveTouchSource(source);

    /// <summary>The simulated device of a headless engine, for tests and scripted input.</summary>
    public static SimulatedInputDevice Simulated =>
        InputSystem.Of(Engine.Current).Simulated ?? throw new InvalidOperationException("This engine reads a real input device.");
}

/// <summary>The current engine's cursor: shown or hidden, free, held in the window or locked.</summary>
public static class Cursor
{
    public static bool Visible
    {
        get => InputSystem.Of(Engine.Current).CursorVisible;
        set => InputSystem.Of(Engine.Current).CursorVisible = value;
    }

    public static CursorLockMode LockState
    {
        get => InputSystem.Of(Engine.Current).CursorLockState;
        set => InputSystem.Of(Engine.Current).CursorLockState = value;
    }

    /// <summary>Draws <paramref name="texture"/> as the cursor with its hot spot at <paramref name="hotSpot"/>; none restores the system cursor.</summary>
    public static void SetCursor(Texture2D? texture, Vector2 hotSpot) =>
        InputSystem.Of(Engine.Current).CursorImage = texture is null ? null : (texture, hotSpot);
}
