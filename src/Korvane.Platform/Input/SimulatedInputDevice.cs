/*
 * Scripted input collects in one pending snapshot, and nothing reaches a reader until Sample
 * copies it into the caller's snapshot. InputSystem does that at each frame start, after applying
 * a changed cursor and setting the screen size. Keys are kept both as held state and as press and
 * release events, so a change shorter than a frame still shows. Pads and touches are plain state,
 * read as they stand when Sample runs.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// An input device driven by code: tests and headless runs press keys, move the mouse and put fingers down, and the
/// next frame's sample reports it exactly as the window's devices would.
/// </summary>
public sealed class SimulatedInputDevice : IInputDevice
{
    private readonly InputSnapshot _pending = new();

    public bool CursorVisible { get; private set; } = true;
    public CursorLockMode CursorLock { get; private set; }

    /// <summary>
    /// Values below 1 become 1. InputSystem writes the display size here before each of its
    /// samples, so a size set by hand lasts only until the next frame start.
    /// </summary>
    public int ScreenWidth { get => _pending.ScreenWidth; set => _pending.ScreenWidth = Math.Max(1, value); }
    public int ScreenHeight { get => _pending.ScreenHeight; set => _pending.ScreenHeight = Math.Max(1, value); }
    public bool Focused { get => _pending.Focused; set => _pending.Focused = value; }

    /// <summary>
    /// Pressing a key that is already held adds no second Pressed entry, so each entry marks a real
    /// change from up to down.
    /// </summary>
    public void PressKey(KeyCode key)
    {
        CheckKey(key);
        if (_pending.Held[(int)key]) return;
        _pending.Held[(int)key] = true;
        _pending.Pressed.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        CheckKey(key);
        if (!_pending.Held[(int)key]) return;
        _pending.Held[(int)key] = false;
        _pending.Released.Add(key);
    }

    /// <summary>Presses and releases the key before the next sample: that frame reads it as pressed and released.</summary>
    public void TapKey(KeyCode key)
    {
        // If the key is already held, the press is ignored and only the release is recorded.
        PressKey(key);
        ReleaseKey(key);
    }

    /// <summary>
    /// Goes through ReleaseKey so that each held key also gets its Released entry. Pads and touches
    /// stay as they are.
    /// </summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < _pending.Held.Length; k++)
            if (_pending.Held[k]) ReleaseKey((KeyCode)k);
    }

    public void PressMouseButton(int button) => PressKey(KeyCodes.MouseButton(button));
    public void ReleaseMouseButton(int button) => ReleaseKey(KeyCodes.MouseButton(button));

    /// <summary>
    /// Adds only text and presses no keys; several calls before a sample join up in order.
    /// </summary>
    public void Type(string text) => _pending.Typed.Append(text);

    /// <summary>Puts the cursor at a screen point (origin bottom left); the jump counts as motion.</summary>
    public void SetMousePosition(Vector2 position)
    {
        // Motion adds up between samples: moves from x 10 to 30 and then to 25 contribute 20 - 5 =
        // 15. The delta must be taken before the position is overwritten.
        _pending.MouseDelta += position - _pending.MousePosition;
        _pending.MousePosition = position;
    }

    public void MoveMouse(Vector2 delta)
    {
        _pending.MouseDelta += delta;
        _pending.MousePosition += delta;
    }

    public void Scroll(Vector2 wheel) => _pending.Wheel += wheel;

    public void ConnectGamepad(int index, string name)
    {
        var pad = Pad(index);
        pad.Connected = true;
        pad.Name = name ?? "";
    }

    public void DisconnectGamepad(int index) => Pad(index).Clear();

    /// <summary>
    /// Sets state only and adds no Pressed or Released entry; the pad need not be connected first.
    /// </summary>
    public void SetGamepadButton(int index, GamepadButton button, bool held) => Pad(index).Buttons[(int)button] = held;

    public void SetGamepadAxis(int index, GamepadAxis axis, float value) =>
        Pad(index).Axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public void BeginTouch(int fingerId, Vector2 position)
    {
        if (IndexOfTouch(fingerId) >= 0) throw new InvalidOperationException($"finger {fingerId} is already down");
        _pending.Touches.Add(new RawTouch(fingerId, position));
    }

    public void MoveTouch(int fingerId, Vector2 position)
    {
        int i = IndexOfTouch(fingerId);
        if (i < 0) throw new InvalidOperationException($"finger {fingerId} is not down");
        _pending.Touches[i] = new RawTouch(fingerId, position);
    }

    /// <summary>
    /// Removes the finger at once, so one put down and lifted between two samples is never
    /// reported, unlike a tapped key.
    /// </summary>
    public void EndTouch(int fingerId)
    {
        int i = IndexOfTouch(fingerId);
        if (i < 0) throw new InvalidOperationException($"finger {fingerId} is not down");
        _pending.Touches.RemoveAt(i);
    }

    public void Sample(InputSnapshot into)
    {
        // The target is reused from frame to frame, so its old events must go before the new ones
        // are appended.
        into.ClearEvents();
        _pending.Held.CopyTo(into.Held, 0);
        into.Pressed.AddRange(_pending.Pressed);
        into.Released.AddRange(_pending.Released);
        into.Typed.Append(_pending.Typed);
        into.MousePosition = _pending.MousePosition;
        into.MouseDelta = _pending.MouseDelta;
        into.Wheel = _pending.Wheel;
        into.MousePresent = _pending.MousePresent;
        for (int i = 0; i < _pending.Gamepads.Length; i++) _pending.Gamepads[i].CopyTo(into.Gamepads[i]);
        into.Touches.Clear();
        into.Touches.AddRange(_pending.Touches);
        into.ScreenWidth = _pending.ScreenWidth;
        into.ScreenHeight = _pending.ScreenHeight;
        into.Focused = _pending.Focused;
        // Must come after the copying: clearing earlier would lose the events, and not clearing
        // would report them again next frame.
        _pending.ClearEvents();
    }

    public void ApplyCursor(bool visible, CursorLockMode lockMode)
    {
        CursorVisible = visible;
        CursorLock = lockMode;
    }

    /// <summary>
    /// Slots count from 0 here, whereas KeyCodes.GamepadButton takes 0 as any pad and 1 to 8 as a
    /// given one.
    /// </summary>
    private GamepadSnapshot Pad(int index) =>
        index is >= 0 and < KeyCodes.MaxGamepads ? _pending.Gamepads[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, "gamepad slots are 0 to 7");

    private int IndexOfTouch(int fingerId)
    {
        for (int i = 0; i < _pending.Touches.Count; i++)
            if (_pending.Touches[i].FingerId == fingerId) return i;
        return -1;
    }

    /// <summary>
    /// Keeps the index into Held in range and turns away gamepad codes, whose buttons are set per
    /// pad through SetGamepadButton.
    /// </summary>
    private static void CheckKey(KeyCode key)
    {
        if (key <= KeyCode.None || (int)key >= KeyCodes.Count || KeyCodes.IsGamepadButton(key))
            throw new ArgumentOutOfRangeException(nameof(key), key, "a keyboard key or mouse button");
    }
}
