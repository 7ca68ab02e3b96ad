/*
 * Takes one snapshot of pointers, navigation, typed characters and editing keys per frame and
 * answers queries from it. The public members call Refresh first, which polls the engine's input
 * again when the frame count has changed since the last poll, so queries within a frame agree with
 * one another in whatever order they come. MousePhase, Axis, PadDown and Code turn raw device
 * state into the interface's terms. The list and buffers are reused from frame to frame, so an
 * index or count is valid just for the frame it was read in.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// The interface's view of the engine's input. Every touch is a pointer, including the desktop's stand-in fingers
/// (the mouse while its button is held and the fingers of the virtual touch sources), so the interface sees exactly
/// what a touch screen would. The mouse itself hovers and scrolls as pointer -1 while the cursor is
/// free; it presses only when it is not already acting as a finger. Enter or the pad's south button submits,
/// Escape or the east button cancels; editing keys repeat while held.
/// </summary>
public sealed class InputUiInput : IUiInput
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;

    /// <summary>
    /// Indexes _pressed and _nextRepeat. KeyPressed uses the key's numeric value as the index,
    /// which matches because UiKey's values run from 0 without gaps; an explicit value that left a
    /// gap would break the match.
    /// </summary>
    private static readonly UiKey[] AllKeys = Enum.GetValues<UiKey>();
    private readonly List<PointerSample> _pointers = new();
    private readonly char[] _typed = new char[64];
    private readonly bool[] _pressed = new bool[AllKeys.Length];
    /// <summary>
    /// Unscaled time from which a held key may report its next repeat, per key.
    /// </summary>
    private readonly float[] _nextRepeat = new float[AllKeys.Length];
    private int _typedCount;
    private int _frame = -1;
    private Vector2 _navigation;
    private bool _submit, _cancel;

    public int PointerCount
    {
        get
        {
            Refresh();
            return _pointers.Count;
        }
    }

    public PointerSample GetPointer(int index)
    {
        Refresh();
        return _pointers[index];
    }

    public Vector2 NavigationAxis
    {
        get
        {
            Refresh();
            return _navigation;
        }
    }

    public bool SubmitPressed
    {
        get
        {
            Refresh();
            return _submit;
        }
    }

    public bool CancelPressed
    {
        get
        {
            Refresh();
            return _cancel;
        }
    }

    public int TypedCharacterCount
    {
        get
        {
            Refresh();
            return _typedCount;
        }
    }

    public char GetTypedCharacter(int index)
    {
        Refresh();
        // The unsigned comparison rejects negative indexes too. Without the check, an index past
        // the count but inside the buffer would return a character left from an earlier frame.
        if ((uint)index >= (uint)_typedCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"{_typedCount} characters were typed");
        return _typed[index];
    }

    public bool KeyPressed(UiKey key)
    {
        Refresh();
        return _pressed[(int)key];
    }

    private void Refresh()
    {
        var engine = Engine.Current;
        int frame = engine.Time.FrameCount;
        // Key repeat below advances _nextRepeat, so a second pass in the same frame could lose a
        // press already computed.
        if (frame == _frame) return;
        _frame = frame;
        float now = engine.Time.UnscaledTime;

        _pointers.Clear();
        bool cursorFree = Cursor.LockState != CursorLockMode.Locked;
        bool mouseIsFinger = Input.MouseAsFinger;
        if (Input.MousePresent && cursorFree)
        {
            var pos = Input.MousePosition;
            // The left-button sample is added even when nothing is pressed, because it carries
            // hover and scroll. While the mouse acts as a finger it stays at Hover, so the same
            // press does not arrive twice, here and as a touch.
            _pointers.Add(PointerSample.Mouse(PointerEventData.InputButton.Left, pos,
                mouseIsFinger ? PointerPhase.Hover : MousePhase(0), Input.MouseScrollDelta));
            if (!mouseIsFinger)
            {
                for (int b = 1; b <= 2; b++)
                {
                    var phase = MousePhase(b);
                    // The right and middle buttons yield a pointer just while they have something
                    // to report; their hovering would repeat what the left sample says.
                    if (phase != PointerPhase.Hover) _pointers.Add(PointerSample.Mouse((PointerEventData.InputButton)b, pos, phase));
                }
            }
        }
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            var phase = t.Phase switch
            {
                TouchPhase.Began => PointerPhase.Began,
                TouchPhase.Ended => PointerPhase.Ended,
                TouchPhase.Canceled => PointerPhase.Canceled,
                _ => PointerPhase.Held,
            };
            _pointers.Add(PointerSample.Touch(t.FingerId, t.Position, phase));
        }

        _navigation = new Vector2(
            Axis(KeyCode.RightArrow, KeyCode.LeftArrow, GamepadButton.DPadRight, GamepadButton.DPadLeft, GamepadAxis.LeftX),
            Axis(KeyCode.UpArrow, KeyCode.DownArrow, GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadAxis.LeftY));
        _submit = Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || PadDown(GamepadButton.South);
        _cancel = Input.GetKeyDown(KeyCode.Escape) || PadDown(GamepadButton.East);

        _typedCount = 0;
        // Control characters are dropped here; editing keys reach the reader through KeyPressed
        // instead. Characters beyond the buffer's 64 in one frame are ignored.
        foreach (char c in Input.InputString)
            if (!char.IsControl(c) && _typedCount < _typed.Length) _typed[_typedCount++] = c;

        for (int k = 0; k < AllKeys.Length; k++)
        {
            var code = Code(AllKeys[k]);
            bool down = Input.GetKeyDown(code);
            bool held = Input.GetKey(code);
            bool pressed = down;
            if (down)
            {
                // A key pressed at 10.0 s reports again at the first frame from 10.5 s on. The
                // following repeat is counted from that frame's time, so a slow frame yields one
                // repeat and not a burst.
                _nextRepeat[k] = now + RepeatDelay;
            }
            else if (held && Repeats(AllKeys[k]) && now >= _nextRepeat[k])
            {
                pressed = true;
                _nextRepeat[k] = now + RepeatInterval;
            }
            _pressed[k] = pressed;
        }
    }

    private static PointerPhase MousePhase(int button)
    {
        // The edges are tested before the held state, so the frame of a press gives Began even if
        // the button already reads as held.
        if (Input.GetMouseButtonDown(button)) return PointerPhase.Began;
        if (Input.GetMouseButtonUp(button)) return PointerPhase.Ended;
        return Input.GetMouseButton(button) ? PointerPhase.Held : PointerPhase.Hover;
    }

    private static float Axis(KeyCode plus, KeyCode minus, GamepadButton padPlus, GamepadButton padMinus, GamepadAxis stick)
    {
        // Keys, direction buttons and sticks of the connected pads are summed, so opposite inputs
        // cancel out: left arrow with a stick at 0.25 gives -0.75, while right arrow with the same
        // stick gives 1.25, clamped to 1.
        float v = (Input.GetKey(plus) ? 1 : 0) - (Input.GetKey(minus) ? 1 : 0);
        for (int pad = 0; pad < KeyCodes.MaxGamepads; pad++)
        {
            if (!Input.IsGamepadConnected(pad)) continue;
            v += (Input.GetGamepadButton(pad, padPlus) ? 1 : 0) - (Input.GetGamepadButton(pad, padMinus) ? 1 : 0);
            v += Input.GetGamepadAxis(pad, stick);
        }
        return GameMath.Clamp(v, -1f, 1f);
    }

    private static bool PadDown(GamepadButton button)
    {
        for (int pad = 0; pad < KeyCodes.MaxGamepads; pad++)
            if (Input.IsGamepadConnected(pad) && Input.GetKeyDown(KeyCodes.GamepadButton(pad, (int)button))) return true;
        return false;
    }

    private static bool Repeats(UiKey key) => key is UiKey.Backspace or UiKey.Delete or UiKey.Left or UiKey.Right or UiKey.Up or UiKey.Down;

    /// <summary>
    /// Tab is served by the default arm, so a key added to UiKey needs its own arm or it will read
    /// as Tab.
    /// </summary>
    private static KeyCode Code(UiKey key) => key switch
    {
        UiKey.Backspace => KeyCode.Backspace,
        UiKey.Delete => KeyCode.Delete,
        UiKey.Left => KeyCode.LeftArrow,
        UiKey.Right => KeyCode.RightArrow,
        UiKey.Up => KeyCode.UpArrow,
        UiKey.Down => KeyCode.DownArrow,
        UiKey.Home => KeyCode.Home,
        UiKey.End => KeyCode.End,
        UiKey.Enter => KeyCode.Return,
        UiKey.KeypadEnter => KeyCode.KeypadEnter,
        UiKey.Escape => KeyCode.Escape,
        _ => KeyCode.Tab,
    };
}
