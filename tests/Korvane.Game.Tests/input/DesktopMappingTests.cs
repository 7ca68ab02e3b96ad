/*
 * Checks the bridge that plays keyboard, mouse and gamepad input as virtual fingers on the touch
 * controls. A test builds a TouchScene, calls Spawn to bring the player into play, changes the
 * simulated device and steps frames, then reads the stick, the look pad, the hub or the platform's
 * touch list. Device changes show up only after a Step, so the order of changes and steps decides
 * which frame sees what. WithDesktop and WithTouches perform the same movement by the two routes
 * and hand their readings to one comparison.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;
using VEKT.Mobile;

namespace Korvane.Game.Tests.Input;

public class DesktopMappingTests
{
    /// <summary>
    /// The two numbers give a direction by sign only, not the expected stick value: S with A is
    /// listed as -1, -1 but should read about -0.7071 on both axes once normalized. Letter keys and
    /// arrow keys are both covered.
    /// </summary>
    public static TheoryData<KeyCode[], float, float> Directions => new()
    {
        { [KeyCode.W], 0f, 1f },
        { [KeyCode.S, KeyCode.A], -1f, -1f },
        { [KeyCode.D], 1f, 0f },
        { [KeyCode.A], -1f, 0f },
        { [KeyCode.UpArrow, KeyCode.RightArrow], 1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Keys_and_mouse_give_the_stick_and_look_pad_the_values_of_the_same_two_finger_touches(KeyCode[] keys, float x, float y)
    {
        var desktop = WithDesktop(keys, new Vector2(30, -12));
        var touch = WithTouches(new Vector2(x, y), new Vector2(30, -12));

        // The stick is compared to four decimals because its value comes from a normalized
        // direction and a finger position. The look values below must match exactly.
        Assert.Equal(touch.Stick.X, desktop.Stick.X, 4);
        Assert.Equal(touch.Stick.Y, desktop.Stick.Y, 4);
        Assert.Equal(new Vector2(30, -12), desktop.Look);
        Assert.Equal(touch.Look, desktop.Look);
        Assert.Equal(touch.LookInput, desktop.LookInput);
    }

    [Theory]
    [MemberData(nameof(Directions))]
    public void Movement_keys_push_the_stick_all_the_way_in_every_direction_strafing_included(KeyCode[] keys, float x, float y)
    {
        var desktop = WithDesktop(keys, Vector2.Zero);

        // Length is checked apart from direction, so a diagonal that exceeds the rim or a strafe
        // that falls short of it fails even when it points the right way.
        Assert.Equal(1f, desktop.Stick.Length(), 4);
        var direction = Vector2.Normalize(new Vector2(x, y));
        Assert.Equal(direction.X, desktop.Stick.X, 4);
        Assert.Equal(direction.Y, desktop.Stick.Y, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_stick_finger_finds_the_stick_wherever_the_canvas_puts_it(bool cameraCanvas)
    {
        using var scene = new TouchScene();
        // The stick is moved away from its usual place before Spawn, to a rectangle from 700, 400
        // that is 180 wide and 120 high. Its centre is then at 790, 460.
        scene.Stick.RectTransform.Place(Vector2.Zero, new Vector2(700, 400), new Vector2(180, 120));
        if (cameraCanvas)
        {
            var camera = new SceneObject("Camera").AddComponent<Camera>();
            // The camera is shifted and turned so that the stick's world position no longer
            // resembles its pixels on screen. A finger placed from world coordinates would miss
            // it.
            camera.Transform.SetPositionAndRotation(new Vector3(3, 2, -5), Quat.Euler(10, 30, 0));
            scene.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            scene.Canvas.WorldCamera = camera;
            scene.Canvas.PlaneDistance = 10;
        }

        scene.Spawn();
        scene.Step();

        scene.Device.PressKey(KeyCode.D);
        scene.Step(2);

        Assert.Equal(1f, scene.Stick.Horizontal, 4);
        var finger = Korvane.Platform.Input.Touches.Single(t => t.FingerId == DesktopTouchBridge.StickFingerId);
        // With D held the finger must lie beyond the right edge at 880 and level with the centre,
        // since 400 + 120 / 2 = 460.
        Assert.True(finger.Position.X > 700 + 180 && MathF.Abs(finger.Position.Y - 460) < 0.05f, $"finger at {finger.Position}");
    }

    [Fact]
    public void The_bridge_plays_only_while_the_player_is_in_play_and_holds_the_cursor_meanwhile()
    {
        using var scene = new TouchScene();
        scene.Step();
        Assert.False(scene.Bridge.InPlay);
        Assert.DoesNotContain(Korvane.Platform.Input.Touches, t => t.Source == TouchSource.Virtual);

        scene.Spawn();
        scene.Step();
        Assert.True(scene.Bridge.InPlay);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        // The look finger lands on the first frame in play, before the mouse has moved at all.
        Assert.Contains(Korvane.Platform.Input.Touches, t => t.FingerId == DesktopTouchBridge.LookFingerId && t.Phase == TouchPhase.Began);

        vx_GameData.isChatting = true;
        scene.Step();
        Assert.False(scene.Bridge.InPlay);
        // Leaving play lifts the finger with an Ended phase in that same frame, so the controls
        // get a proper release instead of a finger that simply disappears.
        Assert.Contains(Korvane.Platform.Input.Touches, t => t.FingerId == DesktopTouchBridge.LookFingerId && t.Phase == TouchPhase.Ended);
        vx_GameData.isChatting = false;
        scene.Step();
        Assert.True(scene.Bridge.InPlay);

        vx_EventHandler.DispatchGamePauseEvent(true);
        scene.Step();
        Assert.False(scene.Bridge.InPlay);
        Assert.Equal(CursorLockMode.None, Cursor.LockState);
        Assert.True(Cursor.Visible);
        // The extra frame is needed because the frame that leaves play may still list the lifted
        // finger as Ended. Only the one after must be free of virtual touches.
        scene.Step();
        Assert.DoesNotContain(Korvane.Platform.Input.Touches, t => t.Source == TouchSource.Virtual);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cursor_calls_of_gameplay_during_play_leave_the_stick_and_the_look_working(bool lockCursor)
    {
        using var scene = new TouchScene();
        scene.Spawn();
        scene.Step();
        scene.Device.PressKey(KeyCode.W);
        scene.Step(2);

        // the room menu frees the cursor on Escape; a suicide "locks" it, which only hides it
        vx_UtilityHelper.LockCursor(lockCursor);
        // The cursor call gets a frame of its own before the mouse moves, and the 20 pixels moved
        // afterwards must still reach the pad in full.
        scene.Step();
        scene.Device.MoveMouse(new Vector2(20, 0));
        scene.Step();

        Assert.True(scene.Bridge.InPlay);
        Assert.Equal(1f, scene.Stick.Vertical, 4);
        Assert.Equal(20f, scene.Pad.Horizontal);
        Assert.Equal(CursorLockMode.Locked, Cursor.LockState);
        Assert.False(Cursor.Visible);
    }

    [Fact]
    public void A_rebound_movement_key_moves_the_stick_and_the_key_it_replaced_does_not()
    {
        using var scene = new TouchScene();
        scene.Spawn();
        scene.Step();
        vx_InputData.MappedInstance!.ButtonMap.Single(b => b.KeyName == "Forward").PrimaryKey = KeyCode.I;
        vx_InputData.Instance!.SaveMappedInstance();
        vx_InputData.Instance.Initialize();

        scene.Device.PressKey(KeyCode.W);
        scene.Step(2);
        Assert.Equal(0f, scene.Stick.Vertical);
        // A stick reading of zero could also come from a finger resting at the centre, so the test
        // asks that there is no stick finger at all.
        Assert.DoesNotContain(Korvane.Platform.Input.Touches, t => t.FingerId == DesktopTouchBridge.StickFingerId);

        scene.Device.ReleaseKey(KeyCode.W);
        scene.Device.PressKey(KeyCode.I);
        scene.Step(2);
        Assert.Equal(1f, scene.Stick.Vertical, 4);
        Assert.Equal(0f, scene.Stick.Horizontal, 4);
    }

    /// <summary>
    /// Both mappings run the same checks, because the pad's sticks must work even while the
    /// keyboard mapping is the active one.
    /// </summary>
    [Theory]
    [InlineData(VEKTInputSource.KeyboardAndMouse)]
    [InlineData(VEKTInputSource.PlayStation)]
    public void A_gamepad_moves_the_stick_with_its_left_stick_and_turns_the_look_pad_with_its_right_one(VEKTInputSource mapping)
    {
        using var scene = InPlayWithPad(mapping);
        scene.Device.SetGamepadAxis(0, GamepadAxis.LeftX, 0.6f);
        scene.Device.SetGamepadAxis(0, GamepadAxis.LeftY, -0.3f);
        scene.Device.SetGamepadAxis(0, GamepadAxis.RightX, 0.5f);
        scene.Device.SetGamepadAxis(0, GamepadAxis.RightY, 0.25f);
        scene.Step();

        // The expected value goes through the stick's own dead zone and response curve, so
        // retuning either does not break the test.
        var expected = StickMath.Response(new Vector2(0.6f, -0.3f), scene.Stick.deadZone, scene.Stick.responseCurve);
        Assert.Equal(expected.X, scene.Stick.Horizontal, 3);
        Assert.Equal(expected.Y, scene.Stick.Vertical, 3);
        var bridge = scene.Bridge;
        // The look speed times the frame time gives one frame's travel, which is then scaled by
        // screen height over the reference height: a screen half as high gets half the pixels. A
        // stick at 0.5 moves the pad by half of this amount.
        float pixels = bridge.PadLookSpeed * InputRig.Dt * TouchScene.Height / vx_MobileControlSettings.Instance!.TouchReferenceHeight;
        Assert.Equal(0.5f * pixels, scene.Pad.Horizontal, 3);
        Assert.Equal(0.25f * pixels, scene.Pad.Vertical, 3);
        Assert.True(scene.Pad.GetInput(5f).X > 0f);

        // a stick at rest, worn a little off centre, touches nothing
        scene.Device.SetGamepadAxis(0, GamepadAxis.LeftX, 0.05f);
        scene.Device.SetGamepadAxis(0, GamepadAxis.LeftY, 0f);
        scene.Device.SetGamepadAxis(0, GamepadAxis.RightX, -0.05f);
        scene.Device.SetGamepadAxis(0, GamepadAxis.RightY, 0f);
        scene.Step();
        // A deflection of 0.05 lies inside the dead zone, so the readings must be exactly zero and
        // no tolerance is given.
        Assert.Equal(Vector2.Zero, new Vector2(scene.Stick.Horizontal, scene.Stick.Vertical));
        Assert.Equal(0f, scene.Pad.Horizontal);
    }

    [Fact]
    public void In_play_the_bridge_allocates_nothing_per_frame()
    {
        using var scene = InPlayWithPad(VEKTInputSource.KeyboardAndMouse);
        scene.Device.SetGamepadAxis(0, GamepadAxis.RightX, 0.7f);
        scene.Device.PressKey(KeyCode.W);
        scene.Device.PressKey(KeyCode.Mouse0);
        scene.Device.MoveMouse(new Vector2(3, 1));
        // A few frames run first so that the fingers are already down and work done only at the
        // start of play stays out of the measurement.
        scene.Step(3);
        IVirtualTouchSource bridge = scene.Bridge;
        var fingers = new VirtualTouches();
        // HoldFingers is called directly rather than through Step, which keeps allocations made by
        // the rest of a frame out of the count.
        long allocated = Allocations.FewestPerRound(() =>
        {
            for (int i = 0; i < 100; i++)
                bridge.HoldFingers(fingers);
        });

        Assert.Equal(0, allocated);
        // Guards against an empty success: a bridge that had dropped out of play could also
        // allocate nothing.
        Assert.True(scene.Bridge.InPlay);
    }

    [Theory]
    [InlineData(KeyCode.R, FPSButtonCase.Reload)]
    [InlineData(KeyCode.Space, FPSButtonCase.Jump)]
    [InlineData(KeyCode.C, FPSButtonCase.Crouch)]
    [InlineData(KeyCode.Mouse0, FPSButtonCase.Fire)]
    [InlineData(KeyCode.Mouse1, FPSButtonCase.Aim)]
    public void Action_keys_press_the_touch_buttons(KeyCode key, FPSButtonCase button)
    {
        using var scene = new TouchScene();
        var pressed = new List<FPSMobileButton>();
        vx_TouchHelper.onMobileButton += pressed.Add;
        scene.Spawn();
        scene.Step();

        scene.Device.PressKey(key);
        scene.Step();
        // The key stays down for a second frame, which must not add another entry to the list of
        // presses.
        scene.Step();

        // The cast goes by number, so the values of FPSButtonCase have to stay equal to those of
        // FPSMobileButton.
        Assert.Equal([(FPSMobileButton)button], pressed);
        Assert.Equal(key == KeyCode.Mouse0, scene.Hub.FireDown);
        Assert.Equal(key == KeyCode.Mouse1, scene.Hub.isAim);
        scene.Device.ReleaseKey(key);
        scene.Step();
        Assert.False(scene.Hub.FireDown);
    }

    public enum FPSButtonCase
    {
        Fire = 1,
        Reload = 4,
        Aim = 5,
        Jump = 6,
        Crouch = 7,
    }

    [Theory]
    [InlineData(VEKTInputSource.KeyboardAndMouse)]
    [InlineData(VEKTInputSource.PlayStation)]
    public void Fire_pressed_again_on_the_frame_after_its_release_shoots_again(VEKTInputSource mapping)
    {
        using var scene = InPlayWithPad(mapping);
        int shots = 0;
        vx_TouchHelper.OnFireClick += () => shots++;

        // Presses or releases fire by the input the active mapping uses: the left mouse button for
        // the keyboard, the right trigger at 1 or 0 for the pad.
        void Fire(bool down)
        {
            if (mapping == VEKTInputSource.KeyboardAndMouse)
            {
                if (down)
                    scene.Device.PressKey(KeyCode.Mouse0);
                else
                    scene.Device.ReleaseKey(KeyCode.Mouse0);
            }
            else
            {
                scene.Device.SetGamepadAxis(0, GamepadAxis.RightTrigger, down ? 1f : 0f);
            }
        }

        Fire(true);
        scene.Step(3);
        Fire(false);
        // Fire is up for a single frame only, the shortest gap in which the release can be
        // noticed.
        scene.Step();
        Assert.False(scene.Hub.FireDown);
        Fire(true);
        scene.Step();

        // Holding for three frames counts as one shot and the second press adds the other. Fire is
        // still down here, so the shots come from the presses and not from the releases.
        Assert.Equal(2, shots);
        Assert.True(scene.Hub.FireDown);
    }

    [Fact]
    public void Opening_the_chat_while_a_sniper_holds_fire_cancels_the_shot()
    {
        using var scene = new TouchScene();
        var inventory = new SceneObject("Player").AddComponent<FakeInventory>();
        inventory.Slots.Add(0);
        // With a sniper the press starts aiming and does not raise OnFireClick, which is why the
        // count can still be zero at the end.
        inventory.Type = GunType.Sniper;
        int shots = 0;
        vx_TouchHelper.OnFireClick += () => shots++;
        scene.Spawn();
        scene.Step();

        scene.Device.PressKey(KeyCode.Mouse0);
        scene.Step();
        Assert.True(scene.Hub.FireDown);
        Assert.True(scene.Hub.isAim);

        vx_GameData.isChatting = true;
        scene.Step();
        Assert.False(scene.Hub.FireDown);
        Assert.False(scene.Hub.isAim);

        // The key goes up while the chat is open, so the return to play must not treat that
        // release as the shot that was cancelled.
        scene.Device.ReleaseKey(KeyCode.Mouse0);
        scene.Step();
        vx_GameData.isChatting = false;
        scene.Step(2);
        Assert.Equal(0, shots);
        Assert.False(scene.Hub.FireDown);
    }

    /// <summary>A touch scene with <paramref name="mapping"/> active and a pad plugged in, the player in play for a frame.</summary>
    private static TouchScene InPlayWithPad(VEKTInputSource mapping)
    {
        var scene = new TouchScene();
        // Mapping and pad are set before Spawn so that the first frame in play already sees both.
        // The caller owns the returned scene and has to dispose it.
        vx_InputData.ChangeToDevice(mapping);
        scene.Device.ConnectGamepad(0, "pad");
        scene.Spawn();
        scene.Step();
        return scene;
    }

    private static (Vector2 Stick, Vector2 Look, Vector2 LookInput) WithDesktop(KeyCode[] keys, Vector2 mouse)
    {
        using var scene = new TouchScene();
        scene.Spawn();
        scene.Step(2);
        foreach (var key in keys)
            scene.Device.PressKey(key);
        scene.Step(2);
        // The mouse moves last because the pad reports only the movement of the latest frame.
        // Another step after this one would lose the 30 and -12 under test.
        scene.Device.MoveMouse(mouse);
        scene.Step();
        return Read(scene);
    }

    /// <summary>Two fingers: one pushing the stick to its rim in <paramref name="direction"/>, one swiping from the look spot.</summary>
    private static (Vector2 Stick, Vector2 Look, Vector2 LookInput) WithTouches(Vector2 direction, Vector2 swipe)
    {
        using var scene = new TouchScene();
        var lookStart = TouchScene.LookSpot;
        var half = TouchScene.StickPixels.Size / 2;
        // Nobody spawns here, so the bridge stays out of play and adds no fingers of its own. The
        // canvas has to be shown by hand instead.
        scene.Hub.SetMobileCanvasVisible(true);
        scene.Device.BeginTouch(11, lookStart);
        scene.Device.BeginTouch(12, TouchScene.StickCentre);
        scene.Step();
        // The finger moves one frame after it landed, so the stick sees a drag from its centre.
        // The unit direction is scaled by half the stick's width and height, which puts the finger
        // on the rim.
        scene.Device.MoveTouch(12, TouchScene.StickCentre + Vector2.Normalize(direction) * half);
        scene.Step();
        scene.Device.MoveTouch(11, lookStart + swipe);
        scene.Step();
        return Read(scene);
    }

    /// <summary>
    /// The readings are plain values, so they outlive the scene that the caller disposes on return.
    /// GetInput takes the same 5 on both routes, which makes the two results comparable.
    /// </summary>
    private static (Vector2 Stick, Vector2 Look, Vector2 LookInput) Read(TouchScene scene) =>
        (new Vector2(scene.Stick.Horizontal, scene.Stick.Vertical),
            new Vector2(scene.Pad.Horizontal, scene.Pad.Vertical),
            scene.Pad.GetInput(5f));
}
