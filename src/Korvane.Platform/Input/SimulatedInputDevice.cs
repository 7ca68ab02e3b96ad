using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// An input device driven by code: tests and headless runs press keys, move the mouse and put fingers down, and the
/// next frame's sample reports it exactly as the window's devices would.
/// </summary>
public sealed class SimulatedInputDevice : IInputDevice
{
    private readonly InputSnapshot pending = new();

    public bool CursorVisible { get; private set; } = true;
    public CursorLockMode CursorLock { get; private set; }

    public int ScreenWidth { get => pending.ScreenWidth; set => pending.ScreenWidth = Math.Max(1, value); }
    public int ScreenHeight { get => pending.ScreenHeight; set => pending.ScreenHeight = Math.Max(1, value); }
    public bool Focused { get => pending.Focused; set => pending.Focused = value; }

    public void PressKey(KeyCode key)
    {
        CheckKey(key);
        if (pending.Held[(int)key]) return;
        pending.Held[(int)key] = true;
        pending.Pressed.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        CheckKey(key);
        if (!pending.Held[(int)key]) return;
        pending.Held[(int)key] = false;
        pending.Released.Add(key);
    }

    /// <summary>Presses and releases the key before the next sample: that frame reads it as pressed and released.</summary>
    public void TapKey(KeyCode key)
    {
        PressKey(key);
        ReleaseKey(key);
    }

    public void ReleaseAll()
    {
        for (int k = 0; k < pending.Held.Length; k++)
            if (pending.Held[k]) ReleaseKey((KeyCode)k);
    }

    public void PressMouseButton(int button) => PressKey(KeyCodes.MouseButton(button));
    public void ReleaseMouseButton(int button) => ReleaseKey(KeyCodes.MouseButton(button));

    public void Type(string text) => pending.Typed.Append(text);

    /// <summary>Puts the cursor at a screen point (origin bottom left); the jump counts as motion.</summary>
    public void SetMousePosition(Vector2 position)
    {
        pending.MouseDelta += position - pending.MousePosition;
        pending.MousePosition = position;
    }

    public void MoveMouse(Vector2 delta)
    {
        pending.MouseDelta += delta;
        pending.MousePosition += delta;
    }

    public void Scroll(Vector2 wheel) => pending.Wheel += wheel;

    public void ConnectGamepad(int index, string name)
    {
        var pad = Pad(index);
        pad.Connected = true;
        pad.Name = name ?? "";
    }

    public void DisconnectGamepad(int index) => Pad(index).Clear();

    public void SetGamepadButton(int index, GamepadButton button, bool held) => Pad(index).Buttons[(int)button] = held;

    public void SetGamepadAxis(int index, GamepadAxis axis, float value) =>
        Pad(index).Axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void BeginTouch(int fingerId, Vector2 position)
    {
        if (IndexOfTouch(fingerId) >= 0) throw new InvalidOperationException($"finger {fingerId} is already down");
        pending.Touches.Add(new RawTouch(fingerId, position));
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        int i = IndexOfTouch(fingerId);
        if (i < 0) throw new InvalidOperationException($"finger {fingerId} is not down");
        pending.Touches[i] = new RawTouch(fingerId, position);
    }

    public void EndTouch(int fingerId)
    {
        int i = IndexOfTouch(fingerId);
        if (i < 0) throw new InvalidOperationException($"finger {fingerId} is not down");
        pending.Touches.RemoveAt(i);
    }

    public void Sample(InputSnapshot into)
    {
        into.ClearEvents();
        pending.Held.CopyTo(into.Held, 0);
        into.Pressed.AddRange(pending.Pressed);
        into.Released.AddRange(pending.Released);
        into.Typed.Append(pending.Typed);
        into.MousePosition = pending.MousePosition;
        into.MouseDelta = pending.MouseDelta;
        into.Wheel = pending.Wheel;
        into.MousePresent = pending.MousePresent;
        for (int i = 0; i < pending.Gamepads.Length; i++) pending.Gamepads[i].CopyTo(into.Gamepads[i]);
        into.Touches.Clear();
        into.Touches.AddRange(pending.Touches);
        into.ScreenWidth = pending.ScreenWidth;
        into.ScreenHeight = pending.ScreenHeight;
        into.Focused = pending.Focused;
        pending.ClearEvents();
    }

    public void ApplyCursor(bool visible, CursorLockMode lockMode)
    {
        CursorVisible = visible;
        CursorLock = lockMode;
    }

    private GamepadSnapshot Pad(int index) =>
        index is >= 0 and < KeyCodes.MaxGamepads ? pending.Gamepads[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, "gamepad slots are 0 to 7");

    private int IndexOfTouch(int fingerId)
    {
        for (int i = 0; i < pending.Touches.Count; i++)
            if (pending.Touches[i].FingerId == fingerId) return i;
        return -1;
    }

    private static void CheckKey(KeyCode key)
    {
        if (key <= KeyCode.None || (int)key >= KeyCodes.Count || KeyCodes.IsGamepadButton(key))
            throw new ArgumentOutOfRangeException(nameof(key), key, "a keyboard key or mouse button");
    }
}
