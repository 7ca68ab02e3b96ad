using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Korvane.Platform.Raylib;

/// <summary>
/// The window's keyboard, mouse and gamepads. Positions are turned to the engine's screen convention (origin at the
/// bottom left, y up). A key pressed and released between two frames still reads as pressed and released. The
/// desktop's own touch emulation is not read: the input state makes the mouse a finger itself.
/// </summary>
public sealed class RaylibInputDevice : IInputDevice
{
    private const int MaxPads = 4;
    private readonly HashSet<KeyCode> _pressedNow = new();
    private bool _locked;
    private bool _hidden;

    public void Sample(InputSnapshot into)
    {
        into.ClearEvents();
        _pressedNow.Clear();
        int height = RL.GetScreenHeight();
        into.ScreenWidth = RL.GetScreenWidth();
        into.ScreenHeight = height;
        into.Focused = RL.IsWindowFocused();

        foreach (var (key, code) in RaylibKeyMap.Keys)
        {
            var k = (Raylib_cs.KeyboardKey)key;
            bool held = RL.IsKeyDown(k);
            into.Held[(int)code] = held;
            if (RL.IsKeyPressed(k))
            {
                into.Pressed.Add(code);
                _pressedNow.Add(code);
            }
            if (RL.IsKeyReleased(k)) into.Released.Add(code);
        }
        // Keys that went down and up again within one poll are only in the press queue.
        for (int key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            var code = RaylibKeyMap.CodeOf(key);
            if (code == KeyCode.None || _pressedNow.Contains(code)) continue;
            into.Pressed.Add(code);
            _pressedNow.Add(code);
            if (!into.Held[(int)code]) into.Released.Add(code);
        }

        for (int b = 0; b < KeyCodes.MouseButtonCount; b++)
        {
            var button = (Raylib_cs.MouseButton)b;
            var code = KeyCodes.MouseButton(b);
            into.Held[(int)code] = RL.IsMouseButtonDown(button);
            if (RL.IsMouseButtonPressed(button)) into.Pressed.Add(code);
            if (RL.IsMouseButtonReleased(button)) into.Released.Add(code);
        }
        var mouse = RL.GetMousePosition();
        into.MousePosition = new Vector2(mouse.X, height - mouse.Y);
        var delta = RL.GetMouseDelta();
        into.MouseDelta = new Vector2(delta.X, -delta.Y);
        into.Wheel = RL.GetMouseWheelMoveV();
        into.MousePresent = true;

        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) into.Typed.Append(char.ConvertFromUtf32(c));
        if (RL.IsKeyPressed(Raylib_cs.KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(Raylib_cs.KeyboardKey.Backspace)) into.Typed.Append('\b');
        if (RL.IsKeyPressed(Raylib_cs.KeyboardKey.Enter) || RL.IsKeyPressed(Raylib_cs.KeyboardKey.KpEnter)) into.Typed.Append('\n');

        for (int p = 0; p < into.Gamepads.Length; p++)
        {
            var pad = into.Gamepads[p];
            if (p >= MaxPads || !RL.IsGamepadAvailable(p))
            {
                pad.Clear();
                continue;
            }
            // The name is read once per connection: reading it makes a new string.
            if (!pad.Connected) pad.Name = RL.GetGamepadName_(p) ?? "";
            pad.Connected = true;
            Array.Clear(pad.Buttons);
            foreach (var (button, ours) in RaylibKeyMap.PadButtons)
                pad.Buttons[(int)ours] = RL.IsGamepadButtonDown(p, (Raylib_cs.GamepadButton)button);
            pad.Axes[(int)GamepadAxis.LeftX] = RL.GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.LeftX);
            pad.Axes[(int)GamepadAxis.LeftY] = -RL.GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.LeftY);
            pad.Axes[(int)GamepadAxis.RightX] = RL.GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.RightX);
            pad.Axes[(int)GamepadAxis.RightY] = -RL.GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.RightY);
            pad.Axes[(int)GamepadAxis.LeftTrigger] = (RL.GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
            pad.Axes[(int)GamepadAxis.RightTrigger] = (RL.GetGamepadAxisMovement(p, Raylib_cs.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            pad.Axes[(int)GamepadAxis.DPadX] = (pad.Buttons[(int)GamepadButton.DPadRight] ? 1f : 0f) - (pad.Buttons[(int)GamepadButton.DPadLeft] ? 1f : 0f);
            pad.Axes[(int)GamepadAxis.DPadY] = (pad.Buttons[(int)GamepadButton.DPadUp] ? 1f : 0f) - (pad.Buttons[(int)GamepadButton.DPadDown] ? 1f : 0f);
        }
    }

    /// <summary>Locked hides the cursor and reports only motion; confined keeps it in the window as free (the window cannot hold it).</summary>
    public void ApplyCursor(bool visible, CursorLockMode lockMode)
    {
        bool wantLock = lockMode == CursorLockMode.Locked;
        if (wantLock && !_locked) RL.DisableCursor();
        if (!wantLock && _locked) RL.EnableCursor();
        _locked = wantLock;
        if (_locked) return;
        if (visible && _hidden) RL.ShowCursor();
        if (!visible && !_hidden) RL.HideCursor();
        _hidden = !visible;
    }
}
