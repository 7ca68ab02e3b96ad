/*
 * Drives InputState one frame at a time from a scripted SimulatedInputDevice. In each frame the
 * device is changed, sampled into a snapshot, and the snapshot is passed to Update, which works
 * out key edges, axes and touch phases against the frame before. The device, snapshot and state
 * are fields, and xUnit builds a new instance for each test case, so nothing carries over between
 * cases. Fingers stands in for a virtual touch source and is asked for its fingers during Update.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Input;

public class InputStateTests
{
    private readonly SimulatedInputDevice _device = new() { ScreenWidth = 1000, ScreenHeight = 500 };
    private readonly InputSnapshot _sample = new();
    private readonly InputState _state = new();

    /// <summary>
    /// The action runs before sampling, so its changes belong to the frame being computed. Without
    /// an action the frame advances with whatever is still held, which is how tests let one-frame
    /// states expire.
    /// </summary>
    private void Frame(Action? before = null)
    {
        before?.Invoke();
        _device.Sample(_sample);
        _state.Update(_sample, 0.02f);
    }

    /// <summary>
    /// Each array has one entry per script step: held, pressed, released. In "P RP" the key goes up
    /// and down again between two samples, so frame two reports held, pressed and released
    /// together. In "T -" the key is already up when sampled, so held stays false while the press
    /// shows in frame one and the release in frame two.
    /// </summary>
    public static TheoryData<string, bool[], bool[], bool[]> KeyScripts => new()
    {
        // script per frame: P = press, R = release, T = tap (press and release between two frames), - = nothing
        { "P - R -", new[] { true, true, false, false }, new[] { true, false, false, false }, new[] { false, false, true, false } },
        { "T -", new[] { false, false }, new[] { true, false }, new[] { true, false } },
        { "P T", new[] { true, false }, new[] { true, false }, new[] { false, true } },
        { "P RP", new[] { true, true }, new[] { true, true }, new[] { false, true } },
    };

    [Theory]
    [MemberData(nameof(KeyScripts))]
    public void Key_edges_follow_the_frames(string script, bool[] held, bool[] pressed, bool[] released)
    {
        var steps = script.Split(' ');
        for (int f = 0; f < steps.Length; f++)
        {
            Frame(() =>
            {
                // Letters of one step are applied in order before a single sample, which makes
                // "RP" a release followed by a press.
                foreach (char c in steps[f])
                {
                    if (c == 'P') _device.PressKey(KeyCode.Space);
                    if (c == 'R') _device.ReleaseKey(KeyCode.Space);
                    if (c == 'T') _device.TapKey(KeyCode.Space);
                }
            });
            Assert.Equal(held[f], _state.GetKey(KeyCode.Space));
            Assert.Equal(pressed[f], _state.GetKeyDown(KeyCode.Space));
            Assert.Equal(released[f], _state.GetKeyUp(KeyCode.Space));
            // Space is the only key touched, so the any-key queries must match it exactly.
            Assert.Equal(held[f], _state.AnyKey);
            Assert.Equal(pressed[f], _state.AnyKeyDown);
        }
    }

    /// <summary>
    /// A key answers to its enum name and to a spaced or lower-case form. The digit "1" means the
    /// top-row key Alpha1.
    /// </summary>
    [Theory]
    [InlineData("LeftShift", KeyCode.LeftShift)]
    [InlineData("left shift", KeyCode.LeftShift)]
    [InlineData("a", KeyCode.A)]
    [InlineData("1", KeyCode.Alpha1)]
    [InlineData("space", KeyCode.Space)]
    [InlineData("Mouse0", KeyCode.Mouse0)]
    public void Keys_are_found_by_name(string name, KeyCode code)
    {
        Frame(() => _device.PressKey(code));
        Assert.True(_state.GetKey(name));
        Assert.True(_state.GetKeyDown(name));
    }

    [Fact]
    public void Unknown_key_and_axis_names_are_errors()
    {
        Frame();
        Assert.Throws<ArgumentException>(() => _state.GetKey("no such key"));
        Assert.Throws<ArgumentException>(() => _state.GetAxisRaw("Sideways"));
        // A well-formed joystick name with a pad number out of range is an error too. HasAxis, by
        // contrast, answers false for an unknown name; axis numbers start at 1, so axis 0 does not
        // exist.
        Assert.Throws<ArgumentException>(() => _state.GetAxisRaw("Joystick9 Axis 1"));
        Assert.False(_state.HasAxis("Joystick Axis 0"));
    }

    /// <summary>
    /// Numbers saved elsewhere would change meaning if the enum were reordered.
    /// KeyCodes.GamepadButton counts pads from 1 and buttons from 0.
    /// </summary>
    [Fact]
    public void Key_codes_keep_their_stored_numbers()
    {
        Assert.Equal(27, (int)KeyCode.Escape);
        Assert.Equal(13, (int)KeyCode.Return);
        Assert.Equal(323, (int)KeyCode.Mouse0);
        Assert.Equal(357, (int)KeyCodes.GamepadButton(1, (int)GamepadButton.Start));
        Assert.Equal(KeyCode.Joystick8Button19, KeyCodes.GamepadButton(8, 19));
    }

    [Fact]
    public void Mouse_buttons_motion_and_axes()
    {
        Frame(() =>
        {
            _device.SetMousePosition(new Vector2(100, 50));
            _device.PressMouseButton(1);
        });
        // The button went down in the frame before, so it is now held without a press edge. The
        // motion adds to the position: (100, 50) plus (30, -20) is (130, 30).
        Frame(() =>
        {
            _device.MoveMouse(new Vector2(30, -20));
            _device.Scroll(new Vector2(0, 2));
        });
        Assert.True(_state.GetMouseButton(1));
        Assert.False(_state.GetMouseButtonDown(1));
        Assert.Equal(new Vector2(130, 30), _state.MousePosition);
        Assert.Equal(new Vector2(30, -20), _state.MouseDelta);
        // Mouse axes are the raw motion times 0.1: 30 becomes 3, -20 becomes -2 and a scroll of 2
        // becomes 0.2.
        Assert.Equal(3f, _state.GetAxisRaw("Mouse X"), 5);
        Assert.Equal(-2f, _state.GetAxisRaw("Mouse Y"), 5);
        Assert.Equal(0.2f, _state.GetAxisRaw("Mouse ScrollWheel"), 5);

        // Motion belongs to a single frame, so a frame without movement has to read zero again.
        Frame();
        Assert.Equal(Vector2.Zero, _state.MouseDelta);
        Assert.Equal(0f, _state.GetAxisRaw("Mouse X"));
    }

    /// <summary>
    /// Opposite keys cancel to 0, and two keys for the same direction give 1 rather than 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.W, KeyCode.S }, 0f, 0f)]
    [InlineData(new[] { KeyCode.A, KeyCode.DownArrow }, -1f, -1f)]
    [InlineData(new[] { KeyCode.RightArrow, KeyCode.D }, 1f, 0f)]
    public void Movement_axes_read_keys_exactly(KeyCode[] keys, float horizontal, float vertical)
    {
        Frame(() => { foreach (var k in keys) _device.PressKey(k); });
        Assert.Equal(horizontal, _state.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, _state.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Gamepads_connect_report_buttons_axes_and_disconnect()
    {
        // Device slots count from 0 while key and axis names count pads from 1, so slot 1 appears
        // as Joystick2.
        Frame(() =>
        {
            _device.ConnectGamepad(1, "Pad B");
            _device.SetGamepadButton(1, GamepadButton.Start, true);
            _device.SetGamepadAxis(1, GamepadAxis.LeftY, 0.6f);
        });
        Assert.Equal(new[] { 1 }, _state.ConnectedThisFrame);
        // The empty slot 0 keeps a blank entry so that a name's index stays equal to its slot.
        Assert.Equal(new[] { "", "Pad B" }, _state.GetJoystickNames());
        Assert.True(_state.GetKeyDown(KeyCode.Joystick2Button7));
        // JoystickButton7 and "Joystick Axis 2" carry no pad number and respond to this pad,
        // whereas the Joystick1 names must stay idle.
        Assert.True(_state.GetKeyDown(KeyCode.JoystickButton7));
        Assert.False(_state.GetKey(KeyCode.Joystick1Button7));
        Assert.Equal(0.6f, _state.GetAxisRaw("Vertical"), 5);
        Assert.Equal(0.6f, _state.GetAxisRaw("Joystick2 Axis 2"), 5);
        Assert.Equal(0.6f, _state.GetAxisRaw("Joystick Axis 2"), 5);
        Assert.Equal(0f, _state.GetAxisRaw("Joystick1 Axis 2"));

        // Disconnecting lets go of what the pad held: Start was down, so a release edge appears
        // and the axis falls back to 0.
        Frame(() => _device.DisconnectGamepad(1));
        Assert.Equal(new[] { 1 }, _state.DisconnectedThisFrame);
        Assert.Empty(_state.ConnectedThisFrame);
        Assert.True(_state.GetKeyUp(KeyCode.JoystickButton7));
        Assert.Empty(_state.GetJoystickNames());
        Assert.Equal(0f, _state.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void Screen_touches_go_through_their_phases()
    {
        Frame(() => _device.BeginTouch(7, new Vector2(10, 10)));
        AssertTouch(_state.GetTouch(0), 7, TouchPhase.Began, new Vector2(10, 10), Vector2.Zero);

        Frame(() => _device.MoveTouch(7, new Vector2(15, 12)));
        AssertTouch(_state.GetTouch(0), 7, TouchPhase.Moved, new Vector2(15, 12), new Vector2(5, 2));

        // Finger 7 did not move in this frame, so its phase becomes Stationary and its delta
        // returns to zero.
        Frame(() => _device.BeginTouch(8, new Vector2(1, 1)));
        Assert.Equal(2, _state.TouchCount);
        AssertTouch(_state.GetTouch(0), 7, TouchPhase.Stationary, new Vector2(15, 12), Vector2.Zero);
        Assert.Equal(TouchPhase.Began, _state.GetTouch(1).Phase);

        // An ended touch stays listed for one more frame, after the live ones, so index 0 now
        // holds finger 8. Follow a finger by FingerId and not by index.
        Frame(() => _device.EndTouch(7));
        Assert.Equal(2, _state.TouchCount);
        Assert.Equal(TouchPhase.Stationary, _state.GetTouch(0).Phase);
        AssertTouch(_state.GetTouch(1), 7, TouchPhase.Ended, new Vector2(15, 12), Vector2.Zero);

        // Losing focus cancels finger 8 at its last position instead of ending it. The cancelled
        // touch is listed for this frame and gone in the next.
        Frame(() => _device.Focused = false);
        AssertTouch(_state.GetTouch(0), 8, TouchPhase.Canceled, new Vector2(1, 1), Vector2.Zero);
        Frame();
        Assert.Equal(0, _state.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => _state.GetTouch(0));
    }

    [Fact]
    public void A_free_cursor_makes_the_mouse_a_finger_and_a_quick_click_still_lands()
    {
        Frame(() =>
        {
            _device.SetMousePosition(new Vector2(40, 60));
            _device.PressMouseButton(0);
        });
        AssertTouch(_state.GetTouch(0), InputState.MouseFingerId, TouchPhase.Began, new Vector2(40, 60), Vector2.Zero);
        Assert.Equal(TouchSource.Mouse, _state.GetTouch(0).Source);

        // The mouse finger has id 0 and follows the pointer while the button is down, with the
        // frame's motion as its delta.
        Frame(() => _device.MoveMouse(new Vector2(5, 0)));
        AssertTouch(_state.GetTouch(0), 0, TouchPhase.Moved, new Vector2(45, 60), new Vector2(5, 0));

        Frame(() => _device.ReleaseMouseButton(0));
        Assert.Equal(TouchPhase.Ended, _state.GetTouch(0).Phase);
        Frame();
        Assert.Equal(0, _state.TouchCount);

        // pressed and released between two frames: down one frame, up the next
        Frame(() =>
        {
            _device.PressMouseButton(0);
            _device.ReleaseMouseButton(0);
        });
        Assert.Equal(TouchPhase.Began, _state.GetTouch(0).Phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, _state.GetTouch(0).Phase);
    }

    [Fact]
    public void Stand_in_fingers_touch_down_where_first_held_follow_their_source_and_lift_when_let_go()
    {
        var source = new Fingers();
        _state.AddTouchSource(source);
        // Adding the same source twice must register it once; the call count of 1 after the next
        // frame shows this.
        _state.AddTouchSource(source);

        source.Down[5] = new Vector2(100, 50);
        Frame(() => _device.BeginTouch(9, new Vector2(1, 1)));
        Assert.Equal(1, source.Calls);
        Assert.Equal(TouchSource.Screen, _state.GetTouch(0).Source);
        AssertTouch(Single(TouchSource.Virtual), 5, TouchPhase.Began, new Vector2(100, 50), Vector2.Zero);

        source.Down[5] = new Vector2(130, 40);
        source.Down[6] = new Vector2(700, 300);
        Frame();
        AssertTouch(_state.GetTouch(1), 5, TouchPhase.Moved, new Vector2(130, 40), new Vector2(30, -10));
        AssertTouch(_state.GetTouch(2), 6, TouchPhase.Began, new Vector2(700, 300), Vector2.Zero);

        // A source lifts a finger simply by no longer holding it. The touch then ends at its last
        // position, (130, 40), and disappears a frame later.
        source.Down.Remove(5);
        Frame();
        Assert.Equal(TouchPhase.Stationary, _state.Touches.Single(t => t.FingerId == 6).Phase);
        AssertTouch(_state.Touches.Single(t => t.FingerId == 5), 5, TouchPhase.Ended, new Vector2(130, 40), Vector2.Zero);
        Frame();
        Assert.DoesNotContain(_state.Touches, t => t.FingerId == 5);

        // a stand-in never masks a real finger: the screen's finger 9 keeps its id to itself
        source.Down[9] = new Vector2(400, 400);
        Frame();
        Assert.Single(_state.Touches, t => t.FingerId == 9);
        Assert.Equal(TouchSource.Screen, _state.Touches.Single(t => t.FingerId == 9).Source);
        source.Down.Remove(9);

        // losing the focus cancels the fingers and asks no source; a removed source's fingers lift
        int calls = source.Calls;
        Frame(() => _device.Focused = false);
        Assert.Equal(calls, source.Calls);
        Assert.Equal(TouchPhase.Canceled, _state.Touches.Single(t => t.FingerId == 6).Phase);
        // Finger 6 is still held by the source, so after its cancellation it starts again with
        // Began rather than resuming.
        Frame(() => _device.Focused = true);
        Assert.Equal(TouchPhase.Began, Single(TouchSource.Virtual).Phase);
        _state.RemoveTouchSource(source);
        Frame();
        Assert.Equal(TouchPhase.Ended, Single(TouchSource.Virtual).Phase);
        Frame();
        Assert.DoesNotContain(_state.Touches, t => t.Source == TouchSource.Virtual);
        // The one extra call comes from the frame that regained focus. The frames after
        // RemoveTouchSource must not ask the source again.
        Assert.Equal(calls + 1, source.Calls);
    }

    [Fact]
    public void Stand_in_fingers_cost_no_allocation_per_frame()
    {
        var source = new Fingers();
        source.Down[1] = new Vector2(10, 10);
        source.Down[2] = new Vector2(20, 20);
        _state.AddTouchSource(source);
        // Warm-up frames take both fingers past their first phase and let any first-use allocation
        // happen before measuring.
        for (int i = 0; i < 3; i++) Frame();

        // Sampled once outside the measured action, so the count covers Update and the source it
        // calls, not the device.
        _device.Sample(_sample);
        long allocated = Allocations.FewestPerRound(() =>
        {
            for (int i = 0; i < 100; i++) _state.Update(_sample, 0.02f);
        });

        Assert.Equal(0, allocated);
        Assert.Equal(2, _state.TouchCount);
    }

    [Fact]
    public void A_source_that_throws_does_not_keep_the_next_one_from_its_fingers()
    {
        // Added ahead of the good source, so its exception comes before the good one has been
        // asked.
        var broken = new Fingers { Throws = true };
        var good = new Fingers();
        good.Down[2] = new Vector2(20, 20);
        _state.AddTouchSource(broken);
        _state.AddTouchSource(good);

        Frame();
        Frame();

        // The failing source is asked in both frames, so one exception does not unregister it. The
        // good finger being Stationary shows that it was held in both frames as well.
        Assert.Equal(2, broken.Calls);
        AssertTouch(Single(TouchSource.Virtual), 2, TouchPhase.Stationary, new Vector2(20, 20), Vector2.Zero);
    }

    [Fact]
    public void A_locked_cursor_lifts_the_mouse_finger_and_stand_in_fingers_do_not_depend_on_the_cursor()
    {
        var source = new Fingers();
        source.Down[3] = new Vector2(200, 200);
        _state.AddTouchSource(source);
        Frame(() => _device.PressMouseButton(0));
        Assert.Equal(TouchPhase.Began, Single(TouchSource.Mouse).Phase);

        // The button is still down, so locking the cursor cancels the mouse finger instead of
        // ending it. The virtual finger carries on untouched.
        _state.CursorLockState = CursorLockMode.Locked;
        Frame();
        Assert.Equal(TouchPhase.Canceled, Single(TouchSource.Mouse).Phase);
        Assert.Equal(TouchPhase.Stationary, Single(TouchSource.Virtual).Phase);

        // With the cursor free and the button still held, this switch is what keeps a mouse finger
        // from appearing.
        _state.MouseAsFinger = false;
        _state.CursorLockState = CursorLockMode.None;
        Frame();
        Assert.DoesNotContain(_state.Touches, t => t.Source == TouchSource.Mouse);
        Assert.Equal(TouchPhase.Stationary, Single(TouchSource.Virtual).Phase);
    }

    /// <summary>A source that holds the fingers of <see cref="Down"/>, or with <see cref="Throws"/> fails instead.</summary>
    private sealed class Fingers : IVirtualTouchSource
    {
        public Dictionary<int, Vector2> Down { get; } = new();

        public int Calls { get; private set; }

        public bool Throws { get; init; }

        public void HoldFingers(VirtualTouches fingers)
        {
            // Counted before the possible throw, so failed calls are included.
            Calls++;
            if (Throws) throw new InvalidOperationException("broken source");
            foreach (var (id, at) in Down) fingers.Hold(id, at);
        }
    }

    /// <summary>
    /// Fails the test unless exactly one touch comes from the source, which avoids relying on list
    /// order.
    /// </summary>
    private Touch Single(TouchSource source) => Assert.Single(_state.Touches, t => t.Source == source);

    private static void AssertTouch(Touch t, int id, TouchPhase phase, Vector2 position, Vector2 delta)
    {
        Assert.Equal(id, t.FingerId);
        Assert.Equal(phase, t.Phase);
        // Compares by distance with a tolerance of 0.001, since positions and deltas are float
        // results.
        Assert.True(Vector2.Distance(position, t.Position) < 1e-3f, $"position {t.Position}, expected {position}");
        Assert.True(Vector2.Distance(delta, t.DeltaPosition) < 1e-3f, $"delta {t.DeltaPosition}, expected {delta}");
    }
}
