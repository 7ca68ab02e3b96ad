/*
 * Turns one device sample per frame into the answers the input queries give. Update copies the
 * plain values, then refreshes pads, keys and touches in that order, because keys read the copied
 * pads and touches read the mouse button flags. The queries read what the last Update left; axis
 * names are parsed on first use and cached. Pressed, released, connected and moved all come from
 * comparing the sample with state kept from the previous frame, so Update must run once per frame:
 * a second call would compare the frame with itself.
 */
using System.Globalization;
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The input of one frame, computed from a device sample: keys held, pressed and released this frame, mouse, pads,
/// touches (the screen's, then the mouse as a finger, then the stand-in fingers of <see cref="VirtualTouches"/>) and
/// the named axes. One per engine, owned by the input system.
/// </summary>
public sealed class InputState
{
    /// <summary>Pixels of mouse motion per unit of the "Mouse X" and "Mouse Y" axes.</summary>
    public const float MouseAxisScale = 0.1f;

    /// <summary>The finger id of the mouse while it acts as a finger.</summary>
    public const int MouseFingerId = 0;

    private readonly bool[] _held = new bool[KeyCodes.Count];
    private readonly bool[] _wasHeld = new bool[KeyCodes.Count];
    private readonly bool[] _down = new bool[KeyCodes.Count];
    private readonly bool[] _up = new bool[KeyCodes.Count];
    private readonly GamepadSnapshot[] _pads = new GamepadSnapshot[KeyCodes.MaxGamepads];
    /// <summary>
    /// The name each slot had at the last Update, empty when disconnected, kept to notice one pad
    /// replaced by another.
    /// </summary>
    private readonly string[] _padNames = new string[KeyCodes.MaxGamepads];
    private readonly List<int> _connected = new();
    private readonly List<int> _disconnected = new();
    private readonly List<Touch> _touches = new();
    /// <summary>
    /// Last position of each screen finger still down, by finger id. An id missing here makes its
    /// next touch Began; losing focus empties the table.
    /// </summary>
    private readonly Dictionary<int, Vector2> _screenFingers = new();
    private readonly HashSet<int> _seenFingers = new();
    private readonly List<int> _liftedFingers = new();
    private readonly VirtualFinger _mouseFinger = new(MouseFingerId, TouchSource.Mouse);
    private readonly VirtualTouches _virtualTouches = new();
    private readonly Dictionary<string, AxisSource> _axisCache = new(StringComparer.Ordinal);
    private bool _anyHeld;
    private bool _anyDown;
    /// <summary>
    /// Focus at the previous Update, written only after the touches have compared it with the
    /// current value.
    /// </summary>
    private bool _wasFocused = true;

    public InputState()
    {
        for (int i = 0; i < _pads.Length; i++)
        {
            _pads[i] = new GamepadSnapshot();
            _padNames[i] = "";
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

    /// <summary>While the cursor is free, the mouse with its left button held is a finger (<see cref="MouseFingerId"/>).</summary>
    public bool MouseAsFinger { get; set; } = true;

    public bool AnyKey => _anyHeld;
    public bool AnyKeyDown => _anyDown;

    /// <summary>
    /// The live list, not a copy: the next Update clears and refills it, so an index is good for
    /// one frame only.
    /// </summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;

    /// <summary>Pads that were connected this frame (slot indices), and those that went away.</summary>
    public IReadOnlyList<int> ConnectedThisFrame => _connected;
    public IReadOnlyList<int> DisconnectedThisFrame => _disconnected;

    /// <summary>
    /// A code outside the table reads as false instead of failing, while an unknown name throws in
    /// Parse.
    /// </summary>
    public bool GetKey(KeyCode key) => InRange(key) && _held[(int)key];
    public bool GetKeyDown(KeyCode key) => InRange(key) && _down[(int)key];
    public bool GetKeyUp(KeyCode key) => InRange(key) && _up[(int)key];

    public bool GetKey(string name) => GetKey(Parse(name));
    public bool GetKeyDown(string name) => GetKeyDown(Parse(name));
    public bool GetKeyUp(string name) => GetKeyUp(Parse(name));

    public bool GetMouseButton(int button) => GetKey(KeyCodes.MouseButton(button));
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCodes.MouseButton(button));
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCodes.MouseButton(button));

    public Touch GetTouch(int index) =>
        index >= 0 && index < _touches.Count ? _touches[index]
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {_touches.Count} touches");

    public bool IsGamepadConnected(int index) => index is >= 0 and < KeyCodes.MaxGamepads && _pads[index].Connected;

    public string GetGamepadName(int index) => IsGamepadConnected(index) ? _pads[index].Name : "";

    /// <summary>
    /// The slot is checked first, so a missing pad or bad slot reads as false; button is used
    /// directly as the array index and must lie within Buttons.
    /// </summary>
    public bool GetGamepadButton(int index, GamepadButton button) =>
        IsGamepadConnected(index) && _pads[index].Buttons[(int)button];

    public float GetGamepadAxis(int index, GamepadAxis axis) =>
        IsGamepadConnected(index) ? _pads[index].Axes[(int)axis] : 0f;

    /// <summary>
    /// Names of the pad slots up to the last connected one; a free slot before it reads as "" (the slot numbering
    /// matches the pad numbers of the key codes).
    /// </summary>
    public string[] GetJoystickNames()
    {
        // With only slot 2 connected, last becomes 2 and three names return, the first two empty;
        // with no pads it stays −1 and the array is empty.
        int last = -1;
        for (int i = 0; i < _pads.Length; i++) if (_pads[i].Connected) last = i;
        var names = new string[last + 1];
        for (int i = 0; i <= last; i++) names[i] = _pads[i].Connected ? _pads[i].Name : "";
        return names;
    }

    /// <summary>
    /// A named axis: "Horizontal" and "Vertical" (movement keys, arrow keys and the first pad's left stick, keys
    /// reading exactly −1, 0 or 1), "Mouse X", "Mouse Y" (mouse motion × 0.1, up positive), "Mouse ScrollWheel",
    /// "Joystick Axis k" and "Joystick{n} Axis k" (pad axis k, counted from 1, of any pad or of pad n).
    /// </summary>
    public float GetAxisRaw(string name)
    {
        // An unknown or null name throws here. Whatever passes has a kind other than None, so the
        // default branch below handles only pad axes.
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
                // Pad −1 means the name gave no pad number; a numbered pad that is not connected
                // reads 0.
                if (source.Pad >= 0) return GetGamepadAxis(source.Pad, (GamepadAxis)source.Axis);
                return FirstPadAxis((GamepadAxis)source.Axis);
        }
    }

    /// <summary>The same as <see cref="GetAxisRaw"/>: the desktop axes are not smoothed.</summary>
    public float GetAxis(string name) => GetAxisRaw(name);

    /// <summary>
    /// Answers false for a null or unknown name, where GetAxisRaw would throw.
    /// </summary>
    public bool HasAxis(string name) => TryResolve(name, out _);

    /// <summary>Asks <paramref name="source"/> for its stand-in fingers every frame from the next one on; added once.</summary>
    public void AddTouchSource(IVirtualTouchSource source) => _virtualTouches.Add(source);

    /// <summary>Stops asking <paramref name="source"/>; the fingers it held lift on the next frame.</summary>
    public void RemoveTouchSource(IVirtualTouchSource source) => _virtualTouches.Remove(source);

    /// <summary>Takes the device's sample for a new frame.</summary>
    public void Update(InputSnapshot sample, float dt)
    {
        // A size of zero or less is raised to 1, so neither dimension is ever zero.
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
        _wasFocused = Focused;
    }

    private void UpdatePads(InputSnapshot sample)
    {
        _connected.Clear();
        _disconnected.Clear();
        for (int i = 0; i < _pads.Length; i++)
        {
            var now = sample.Gamepads[i];
            bool was = _pads[i].Connected;
            // A different pad in the same slot between two samples is a disconnect and a connect.
            bool swapped = was && now.Connected && now.Name != _padNames[i];
            // A swap puts the slot in both lists: "A" replaced by "B" in slot 1 adds 1 to each.
            // This must be worked out before CopyTo overwrites the old state.
            if (was && (!now.Connected || swapped)) _disconnected.Add(i);
            if (now.Connected && (!was || swapped)) _connected.Add(i);
            now.CopyTo(_pads[i]);
            _padNames[i] = now.Connected ? now.Name : "";
        }
    }

    private void UpdateKeys(InputSnapshot sample)
    {
        // Must come before _held is cleared, since it is the only record of the previous frame's
        // keys.
        _held.CopyTo(_wasHeld, 0);
        Array.Clear(_down);
        Array.Clear(_up);
        Array.Clear(_held);

        int lastKey = (int)KeyCode.Mouse6;
        for (int k = 1; k <= lastKey; k++) _held[k] = sample.Held[k];
        for (int p = 0; p < _pads.Length; p++)
        {
            if (!_pads[p].Connected) continue;
            for (int b = 0; b < KeyCodes.GamepadButtonCount; b++)
            {
                if (!_pads[p].Buttons[b]) continue;
                // Each pad button sets two codes: its own pad's, numbered from 1, and the pad 0
                // code shared by all pads. With the same button held on slots 0 and 1, the shared
                // code stays held until both let go, so the second press gives no new GetKeyDown
                // for it.
                _held[(int)KeyCodes.GamepadButton(p + 1, b)] = true;
                _held[(int)KeyCodes.GamepadButton(0, b)] = true;
            }
        }

        _anyHeld = false;
        _anyDown = false;
        for (int k = 1; k < KeyCodes.Count; k++)
        {
            // Pad buttons get their edges only from this comparison, because the event loops below
            // skip them.
            if (_held[k] && !_wasHeld[k]) _down[k] = true;
            if (!_held[k] && _wasHeld[k]) _up[k] = true;
        }
        // Events catch what the held state misses: a key pressed and released again between two samples.
        foreach (var key in sample.Pressed) if (InRange(key) && !KeyCodes.IsGamepadButton(key)) _down[(int)key] = true;
        // A tap that is over by the time of the sample leaves _held false but sets both _down and
        // _up, so code watching either edge sees it.
        foreach (var key in sample.Released) if (InRange(key) && !KeyCodes.IsGamepadButton(key)) _up[(int)key] = true;

        // Runs after the events, so such a tap counts in AnyKeyDown even when AnyKey is false.
        for (int k = 1; k < KeyCodes.Count; k++)
        {
            _anyHeld |= _held[k];
            _anyDown |= _down[k];
        }
    }

    private void UpdateTouches(InputSnapshot sample, float dt)
    {
        _touches.Clear();
        bool lostFocus = !Focused && _wasFocused;
        UpdateScreenTouches(sample, dt, lostFocus);

        if (!Focused)
        {
            _mouseFinger.Lift(TouchPhase.Canceled, dt, _touches);
            _virtualTouches.Update(false, dt, _touches);
            return;
        }

        // Confined still lets the mouse act as a finger. Locking the cursor or turning
        // MouseAsFinger off in mid-press leads to the Canceled lift below.
        if (MouseAsFinger && CursorLockState != CursorLockMode.Locked && MousePresent)
        {
            // _down is included so that a click begun and finished between two samples still gives
            // the finger one pressed frame.
            bool pressed = _held[(int)KeyCode.Mouse0] || _down[(int)KeyCode.Mouse0];
            _mouseFinger.Step(pressed, MousePosition, MousePosition, dt, _touches);
        }
        else
        {
            _mouseFinger.Lift(TouchPhase.Canceled, dt, _touches);
        }

        _virtualTouches.Update(true, dt, _touches);
    }

    private void UpdateScreenTouches(InputSnapshot sample, float dt, bool lostFocus)
    {
        _seenFingers.Clear();
        foreach (var raw in sample.Touches)
        {
            // Add returns false for an id already met in this sample, so the first entry for a
            // finger wins.
            if (!_seenFingers.Add(raw.FingerId)) continue;
            // Without focus no position is stored, so a finger kept down through the loss reports
            // Began again when focus returns.
            if (lostFocus || !Focused) continue;
            if (_screenFingers.TryGetValue(raw.FingerId, out var previous))
            {
                // From (100, 200) to (103, 200) gives Moved with a delta of (3, 0); only an
                // exactly zero delta is Stationary.
                var delta = raw.Position - previous;
                _touches.Add(new Touch(raw.FingerId, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved,
                    raw.Position, delta, dt, TouchSource.Screen));
            }
            else
            {
                _touches.Add(new Touch(raw.FingerId, TouchPhase.Began, raw.Position, Vector2.Zero, dt, TouchSource.Screen));
            }
            _screenFingers[raw.FingerId] = raw.Position;
        }

        _liftedFingers.Clear();
        foreach (var (id, position) in _screenFingers)
        {
            // A stored finger stays only when the sample has it and the window has focus.
            // Otherwise it is reported one last time at its stored position, then removed after
            // this loop.
            if (_seenFingers.Contains(id) && Focused) continue;
            _liftedFingers.Add(id);
            _touches.Add(new Touch(id, Focused ? TouchPhase.Ended : TouchPhase.Canceled, position, Vector2.Zero, dt, TouchSource.Screen));
        }
        foreach (var id in _liftedFingers) _screenFingers.Remove(id);
    }

    /// <summary>
    /// Two keys for one direction count once and opposite directions cancel: D with RightArrow
    /// gives 1, D with A gives 1 − 1 = 0.
    /// </summary>
    private float KeyAxis(KeyCode pos, KeyCode posAlt, KeyCode neg, KeyCode negAlt) =>
        (GetKey(pos) || GetKey(posAlt) ? 1f : 0f) - (GetKey(neg) || GetKey(negAlt) ? 1f : 0f);

    /// <summary>
    /// The larger deflection wins and a tie goes to the keys: keys 0 and pad −0.4 give −0.4, keys 1
    /// and pad −1 give 1.
    /// </summary>
    private static float Combine(float keys, float pad) => Math.Abs(pad) > Math.Abs(keys) ? pad : keys;

    private float FirstPadAxis(GamepadAxis axis)
    {
        for (int i = 0; i < _pads.Length; i++)
        {
            if (!_pads[i].Connected) continue;
            float v = _pads[i].Axes[(int)axis];
            // Slot order decides, not size: 0.2 on slot 0 is returned even when slot 1 reads 1.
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
        // A dictionary lookup with a null key throws, so null is answered before the cache is
        // asked.
        if (name is null)
        {
            source = default;
            return false;
        }
        if (_axisCache.TryGetValue(name, out source)) return true;
        if (!TryParseAxis(name, out source)) return false;
        _axisCache[name] = source;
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
        // None means no fixed name matched, so the pad form is tried. This relies on None being
        // the enum's zero value, which default produces.
        if (source.Kind != AxisKind.None) return true;

        const string prefix = "Joystick";
        const string middle = " Axis ";
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        // "Joystick" contains no space, so a match starts at index 8 or later and the slice length
        // below cannot be negative.
        int at = name.IndexOf(middle, StringComparison.Ordinal);
        if (at < 0) return false;
        var padText = name.AsSpan(prefix.Length, at - prefix.Length);
        var axisText = name.AsSpan(at + middle.Length);
        int pad = -1;
        if (padText.Length > 0)
        {
            // NumberStyles.None accepts digits only, so signs and spaces are refused.
            if (!int.TryParse(padText, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > KeyCodes.MaxGamepads)
                return false;
            pad = n - 1;
        }
        if (!int.TryParse(axisText, NumberStyles.None, CultureInfo.InvariantCulture, out int axis) || axis < 1 || axis > GamepadSnapshot.AxisCount)
            return false;
        // "Joystick2 Axis 3" is stored as pad 1 and axis 2; "Joystick Axis 3" keeps pad −1.
        source = new AxisSource(AxisKind.Pad, pad, axis - 1);
        return true;
    }

    private enum AxisKind { None, Horizontal, Vertical, MouseX, MouseY, Wheel, Pad }

    /// <summary>
    /// Pad and Axis are zero-based and matter only for AxisKind.Pad; the other kinds carry −1 and 0
    /// as fillers.
    /// </summary>
    private readonly record struct AxisSource(AxisKind Kind, int Pad, int Axis);
}
