using System.Globalization;
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The input of one frame, computed from a device sample: keys held, pressed and released this frame, mouse, pads,
/// touches (with the desktop stand-in fingers) and the named axes. One per engine, owned by the input system.
/// </summary>
public sealed class InputState
{
    /// <summary>Pixels of mouse motion per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public const float MouseAxisScale = 0.1f;

    private readonly bool[] held = new bool[KeyCodes.Count];
    private readonly bool[] wasHeld = new bool[KeyCodes.Count];
    private readonly bool[] down = new bool[KeyCodes.Count];
    private readonly bool[] up = new bool[KeyCodes.Count];
    private readonly GamepadSnapshot[] pads = new GamepadSnapshot[KeyCodes.MaxGamepads];
    private readonly string[] padNames = new string[KeyCodes.MaxGamepads];
    private readonly List<int> connected = new();
    private readonly List<int> disconnected = new();
    private readonly List<Touch> touches = new();
    private readonly Dictionary<int, Vector2> screenFingers = new();
    private readonly HashSet<int> seenFingers = new();
    private readonly List<int> liftedFingers = new();
    private readonly VirtualFinger mouseFinger = new(DesktopTouchMapping.MouseFingerId, TouchSource.Mouse);
    private readonly VirtualFinger stickFinger = new(DesktopTouchMapping.StickFingerId, TouchSource.VirtualStick);
    private readonly VirtualFinger lookFinger = new(DesktopTouchMapping.LookFingerId, TouchSource.VirtualLook);
    private readonly Dictionary<string, AxisSource> axisCache = new(StringComparer.Ordinal);
    private bool anyHeld;
    private bool anyDown;
    private bool wasFocused = true;

    public InputState()
    {
        for (int i = 0; i < pads.Length; i++)
        {
            pads[i] = new GamepadSnapshot();
            padNames[i] = "";
        }
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public bool MousePresent { get; private set; } = true;
    public string InputString { get; private set; } = "";
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;
    public bool Focused { get; private set; } = true;

    public bool CursorVisible { get; set; } = true;
    public CursorLockMode CursorLockState { get; set; }

    /// <summary>Set by the game while a match runs: the desktop then drives the movement stick and look pad.</summary>
    public bool MatchMode { get; set; }

    public DesktopTouchMapping TouchMapping { get; set; } = new();

    public bool AnyKey => anyHeld;
    public bool AnyKeyDown => anyDown;

    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    /// <summary>Pads that were connected this frame (slot indices), and those that went away.</summary>
    public IReadOnlyList<int> ConnectedThisFrame => connected;
    public IReadOnlyList<int> DisconnectedThisFrame => disconnected;

    public bool GetKey(KeyCode key) => InRange(key) && held[(int)key];
    public bool GetKeyDown(KeyCode key) => InRange(key) && down[(int)key];
    public bool GetKeyUp(KeyCode key) => InRange(key) && up[(int)key];

    public bool GetKey(string name) => GetKey(Parse(name));
    public bool GetKeyDown(string name) => GetKeyDown(Parse(name));
    public bool GetKeyUp(string name) => GetKeyUp(Parse(name));

    public bool GetMouseButton(int button) => GetKey(KeyCodes.MouseButton(button));
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCodes.MouseButton(button));
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCodes.MouseButton(button));

    public Touch GetTouch(int index) =>
        index >= 0 && index < touches.Count ? touches[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touches.Count} touches");

    public bool IsGamepadConnected(int index) => index is >= 0 and < KeyCodes.MaxGamepads && pads[index].Connected;

    public string GetGamepadName(int index) => IsGamepadConnected(index) ? pads[index].Name : "";

    public bool GetGamepadButton(int index, GamepadButton button) =>
        IsGamepadConnected(index) && pads[index].Buttons[(int)button];

    public float GetGamepadAxis(int index, GamepadAxis axis) =>
        IsGamepadConnected(index) ? pads[index].Axes[(int)axis] : 0f;

    /// <summary>
    /// Names of the pad slots up to the last connected one; a free slot before it reads as "" (the slot numbering
    /// matches the pad numbers of the key codes).
    /// </summary>
    public string[] GetJoystickNames()
    {
        int last = -1;
        for (int i = 0; i < pads.Length; i++) if (pads[i].Connected) last = i;
        var names = new string[last + 1];
        for (int i = 0; i <= last; i++) names[i] = pads[i].Connected ? pads[i].Name : "";
        return names;
    }

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" (movement keys, arrow keys and the first pad's left stick, keys
    /// reading exactly −1, 0 or 1), "Mouse X", "Mouse Y" (mouse motion × 0.1, up positive), "Mouse ScrollWheel",
    /// "Joystick Axis k" and "Joystick{n} Axis k" (pad axis k, counted from 1, of any pad or of pad n).
    /// </summary>
    public float GetAxisRaw(string name)
    {
        var source = Resolve(name);
        switch (source.Kind)
        {
            case AxisKind.Horizontal:
                return Combine(KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow), FirstPadAxis(GamepadAxis.LeftX));
            case AxisKind.Vertical:
                return Combine(KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow), FirstPadAxis(GamepadAxis.LeftY));
            case AxisKind.MouseX: return MouseDelta.X * MouseAxisScale;
            case AxisKind.MouseY: return MouseDelta.Y * MouseAxisScale;
            case AxisKind.Wheel: return MouseScrollDelta.Y * MouseAxisScale;
            default:
                if (source.Pad >= 0) return GetGamepadAxis(source.Pad, (GamepadAxis)source.Axis);
                return FirstPadAxis((GamepadAxis)source.Axis);
        }
    }

    /// <summary>The same as <see cref="GetAxisRaw"/>: the desktop axes are not smoothed.</summary>
    public float GetAxis(string name) => GetAxisRaw(name);

    public bool HasAxis(string name) => TryResolve(name, out _);

    /// <summary>Takes the device's sample for a new frame.</summary>
    public void Update(InputSnapshot sample, float dt)
    {
        ScreenWidth = Math.Max(1, sample.ScreenWidth);
        ScreenHeight = Math.Max(1, sample.ScreenHeight);
        Focused = sample.Focused;
        MousePresent = sample.MousePresent;
        MousePosition = sample.MousePosition;
        MouseDelta = sample.MouseDelta;
        MouseScrollDelta = sample.Wheel;
        InputString = sample.Typed.Length == 0 ? "" : sample.Typed.ToString();

        UpdatePads(sample);
        UpdateKeys(sample);
        UpdateTouches(sample, dt);
        wasFocused = Focused;
    }

    private void UpdatePads(InputSnapshot sample)
    {
        connected.Clear();
        disconnected.Clear();
        for (int i = 0; i < pads.Length; i++)
        {
            var now = sample.Gamepads[i];
            bool was = pads[i].Connected;
            // A different pad in the same slot between two samples is a disconnect and a connect.
            bool swapped = was && now.Connected && now.Name != padNames[i];
            if (was && (!now.Connected || swapped)) disconnected.Add(i);
            if (now.Connected && (!was || swapped)) connected.Add(i);
            now.CopyTo(pads[i]);
            padNames[i] = now.Connected ? now.Name : "";
        }
    }

    private void UpdateKeys(InputSnapshot sample)
    {
        held.CopyTo(wasHeld, 0);
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(held);

        int lastKey = (int)KeyCode.Mouse6;
        for (int k = 1; k <= lastKey; k++) held[k] = sample.Held[k];
        for (int p = 0; p < pads.Length; p++)
        {
            if (!pads[p].Connected) continue;
            for (int b = 0; b < KeyCodes.GamepadButtonCount; b++)
            {
                if (!pads[p].Buttons[b]) continue;
                held[(int)KeyCodes.GamepadButton(p + 1, b)] = true;
                held[(int)KeyCodes.GamepadButton(0, b)] = true;
            }
        }

        anyHeld = false;
        anyDown = false;
        for (int k = 1; k < KeyCodes.Count; k++)
        {
            if (held[k] && !wasHeld[k]) down[k] = true;
            if (!held[k] && wasHeld[k]) up[k] = true;
        }
        // Events catch what the held state misses: a key pressed and released again between two samples.
        foreach (var key in sample.Pressed) if (InRange(key) && !KeyCodes.IsGamepadButton(key)) down[(int)key] = true;
        foreach (var key in sample.Released) if (InRange(key) && !KeyCodes.IsGamepadButton(key)) up[(int)key] = true;

        for (int k = 1; k < KeyCodes.Count; k++)
        {
            anyHeld |= held[k];
            anyDown |= down[k];
        }
    }

    private void UpdateTouches(InputSnapshot sample, float dt)
    {
        touches.Clear();
        bool lostFocus = !Focused && wasFocused;
        UpdateScreenTouches(sample, dt, lostFocus);

        var mapping = TouchMapping;
        if (!Focused)
        {
            mouseFinger.Lift(TouchPhase.Canceled, dt, touches);
            stickFinger.Lift(TouchPhase.Canceled, dt, touches);
            lookFinger.Lift(TouchPhase.Canceled, dt, touches);
            return;
        }

        bool locked = CursorLockState == CursorLockMode.Locked;
        bool inMatch = MatchMode && locked;

        if (mapping.MouseAsFinger && !locked && MousePresent)
        {
            bool pressed = held[(int)KeyCode.Mouse0] || down[(int)KeyCode.Mouse0];
            mouseFinger.Step(pressed, MousePosition, MousePosition, dt, touches);
        }
        else
        {
            mouseFinger.Lift(TouchPhase.Canceled, dt, touches);
        }

        if (inMatch)
        {
            var area = mapping.StickArea;
            var centre = new Vector2((area.X + area.Width * 0.5f) * ScreenWidth, (area.Y + area.Height * 0.5f) * ScreenHeight);
            var dir = new Vector2(
                (AnyOf(mapping.StickRight) ? 1f : 0f) - (AnyOf(mapping.StickLeft) ? 1f : 0f),
                (AnyOf(mapping.StickUp) ? 1f : 0f) - (AnyOf(mapping.StickDown) ? 1f : 0f));
            float travel = mapping.StickTravel * Math.Min(area.Width * ScreenWidth, area.Height * ScreenHeight);
            var target = dir == Vector2.Zero ? centre : centre + Vector2.Normalize(dir) * travel;
            stickFinger.Step(dir != Vector2.Zero, centre, target, dt, touches);

            var start = new Vector2(mapping.LookStart.X * ScreenWidth, mapping.LookStart.Y * ScreenHeight);
            lookFinger.Step(true, start, lookFinger.Position + MouseDelta * mapping.LookScale, dt, touches);
        }
        else
        {
            stickFinger.Lift(TouchPhase.Canceled, dt, touches);
            lookFinger.Lift(TouchPhase.Canceled, dt, touches);
        }
    }

    private void UpdateScreenTouches(InputSnapshot sample, float dt, bool lostFocus)
    {
        seenFingers.Clear();
        foreach (var raw in sample.Touches)
        {
            if (!seenFingers.Add(raw.FingerId)) continue;
            if (lostFocus || !Focused) continue;
            if (screenFingers.TryGetValue(raw.FingerId, out var previous))
            {
                var delta = raw.Position - previous;
                touches.Add(new Touch(raw.FingerId, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                    raw.Position, delta, dt, TouchSource.Screen));
            }
            else
            {
                touches.Add(new Touch(raw.FingerId, TouchPhase.Began, raw.Position, Vector2.Zero, dt, TouchSource.Screen));
            }
            screenFingers[raw.FingerId] = raw.Position;
        }

        liftedFingers.Clear();
        foreach (var (id, position) in screenFingers)
        {
            if (seenFingers.Contains(id) && Focused) continue;
            liftedFingers.Add(id);
            touches.Add(new Touch(id, Focused ? TouchPhase.Ended : TouchPhase.Canceled, position, Vector2.Zero, dt, TouchSource.Screen));
        }
        foreach (var id in liftedFingers) screenFingers.Remove(id);
    }

    private bool AnyOf(KeyCode[] keys)
    {
        foreach (var k in keys) if (GetKey(k) || GetKeyDown(k)) return true;
        return false;
    }

    private float KeyAxis(KeyCode pos, KeyCode posAlt, KeyCode neg, KeyCode negAlt) =>
        (GetKey(pos) || GetKey(posAlt) ? 1f : 0f) - (GetKey(neg) || GetKey(negAlt) ? 1f : 0f);

    private static float Combine(float keys, float pad) => Math.Abs(pad) > Math.Abs(keys) ? pad : keys;

    private float FirstPadAxis(GamepadAxis axis)
    {
        for (int i = 0; i < pads.Length; i++)
        {
            if (!pads[i].Connected) continue;
            float v = pads[i].Axes[(int)axis];
            if (v != 0f) return v;
        }
        return 0f;
    }

    private static bool InRange(KeyCode key) => key > KeyCode.None && (int)key < KeyCodes.Count;

    private static KeyCode Parse(string name) =>
        KeyCodes.TryParse(name, out var code) ? code : throw new ArgumentException($"Input key named \"{name}\" is unknown.", nameof(name));

    private AxisSource Resolve(string name) =>
        TryResolve(name, out var source) ? source : throw new ArgumentException($"Input axis \"{name}\" is not set up.", nameof(name));

    private bool TryResolve(string name, out AxisSource source)
    {
        if (name is null)
        {
            source = default;
            return false;
        }
        if (axisCache.TryGetValue(name, out source)) return true;
        if (!TryParseAxis(name, out source)) return false;
        axisCache[name] = source;
        return true;
    }

    private static bool TryParseAxis(string name, out AxisSource source)
    {
        source = name switch
        {
            "Horizontal" => new AxisSource(AxisKind.Horizontal, -1, 0),
            "Vertical" => new AxisSource(AxisKind.Vertical, -1, 0),
            "Mouse X" => new AxisSource(AxisKind.MouseX, -1, 0),
            "Mouse Y" => new AxisSource(AxisKind.MouseY, -1, 0),
            "Mouse ScrollWheel" => new AxisSource(AxisKind.Wheel, -1, 0),
            _ => default,
        };
        if (source.Kind != AxisKind.None) return true;

        const string prefix = "Joystick";
        const string middle = " Axis ";
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        int at = name.IndexOf(middle, StringComparison.Ordinal);
        if (at < 0) return false;
        var padText = name.AsSpan(prefix.Length, at - prefix.Length);
        var axisText = name.AsSpan(at + middle.Length);
        int pad = -1;
        if (padText.Length > 0)
        {
            if (!int.TryParse(padText, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > KeyCodes.MaxGamepads)
                return false;
            pad = n - 1;
        }
        if (!int.TryParse(axisText, NumberStyles.None, CultureInfo.InvariantCulture, out int axis) || axis < 1 || axis > GamepadSnapshot.AxisCount)
            return false;
        source = new AxisSource(AxisKind.Pad, pad, axis - 1);
        return true;
    }

    private enum AxisKind { None, Horizontal, Vertical, MouseX, MouseY, Wheel, Pad }

    private readonly record struct AxisSource(AxisKind Kind, int Pad, int Axis);
}
