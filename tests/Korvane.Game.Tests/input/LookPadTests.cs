/*
 * Checks which finger the look pad follows and how its movement becomes a look delta. The Rig
 * helper makes an update manager and a vx_TouchPad; tests then begin, move and end simulated
 * touches, stepping a frame after each change so the pad reads it. Fingers listed in the static
 * vx_MobileUtility.ActiveIgnoreTouches belong to other controls. TrackedFinger is -1 when no
 * finger is followed, and Horizontal and Vertical hold the movement of one frame.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;
using VEKT.Mobile;

namespace Korvane.Game.Tests.Input;

public class LookPadTests
{
    private const int Width = 1920;
    private const int Height = 1080;

    [Fact]
    public void Two_fingers_at_once_keep_their_roles_the_look_pad_follows_only_the_finger_that_began_in_its_area()
    {
        using var rig = Rig(out var pad);
        rig.Device.BeginTouch(5, new Vector2(300, 300));
        // Finger 5 plays the part of one held by another control, so the pad must pick finger 9
        // although it began second.
        vx_MobileUtility.ActiveIgnoreTouches.Add(5);
        rig.Device.BeginTouch(9, new Vector2(1500, 600));
        rig.Step();
        Assert.Equal(9, pad.TrackedFinger);
        Assert.Equal((0f, 0f), (pad.Horizontal, pad.Vertical));

        rig.Device.MoveTouch(5, new Vector2(360, 340));
        rig.Device.MoveTouch(9, new Vector2(1512, 591));
        rig.Step();
        // Only finger 9 counts: 1512 - 1500 = 12 and 591 - 600 = -9.
        Assert.Equal((12f, -9f), (pad.Horizontal, pad.Vertical));

        // Finger 5 slides to the right side, where other touches are picked up, but it did not
        // begin there. Finger 9 is still, so the movement drops back to zero.
        rig.Device.MoveTouch(5, new Vector2(1200, 500));
        rig.Step();
        Assert.Equal(9, pad.TrackedFinger);
        Assert.Equal((0f, 0f), (pad.Horizontal, pad.Vertical));
    }

    [Fact]
    public void A_finger_that_began_on_a_control_never_looks_even_after_the_control_lets_it_go()
    {
        using var rig = Rig(out var pad);
        rig.Device.BeginTouch(1, new Vector2(1700, 200));
        vx_MobileUtility.ActiveIgnoreTouches.Add(1);
        rig.Step();
        // The reservation is gone before the next frame, but the touch is now moving rather than
        // beginning, so the pad does not adopt it.
        vx_MobileUtility.ActiveIgnoreTouches.Remove(1);
        rig.Device.MoveTouch(1, new Vector2(1600, 400));
        rig.Step();

        Assert.Equal(-1, pad.TrackedFinger);
        Assert.Equal(0f, pad.Horizontal);
    }

    [Fact]
    public void A_reserved_look_finger_hands_over_to_a_new_finger_beginning_in_the_area()
    {
        using var rig = Rig(out var pad);
        rig.Device.BeginTouch(1, new Vector2(1400, 500));
        rig.Step();
        Assert.Equal(1, pad.TrackedFinger);

        // Reserving the finger already followed makes the pad drop it on the next frame, even
        // though it is still down.
        vx_MobileUtility.ActiveIgnoreTouches.Add(1);
        rig.Device.MoveTouch(1, new Vector2(1420, 500));
        rig.Step();
        Assert.Equal(-1, pad.TrackedFinger);

        rig.Device.BeginTouch(2, new Vector2(1000, 100));
        rig.Step();
        Assert.Equal(2, pad.TrackedFinger);
    }

    [Fact]
    public void Fingers_beginning_together_go_to_the_first_in_the_platform_order_and_a_still_finger_looks_nowhere()
    {
        using var rig = Rig(out var pad);
        rig.Device.BeginTouch(7, new Vector2(1100, 100));
        rig.Device.BeginTouch(3, new Vector2(1200, 100));
        rig.Device.BeginTouch(4, new Vector2(100, 100));
        rig.Step();
        // Finger 7 wins by having begun first, not by its number, as 3 is lower. Finger 4 lies
        // outside the area.
        Assert.Equal(7, pad.TrackedFinger);

        rig.Step();
        Assert.Equal(7, pad.TrackedFinger);
        Assert.Equal(Vector2.Zero, pad.GetInput(10f));

        rig.Device.EndTouch(7);
        rig.Step();
        Assert.Equal(-1, pad.TrackedFinger);
    }

    /// <summary>
    /// The first row traces as 200 × 1080 / 2160 = 100 reference pixels, times a gain of 1.35,
    /// times sensitivity 1 / 60. A sensitivity of 60 cancels that division, which leaves the gain
    /// alone visible in the last two rows.
    /// </summary>
    [Theory]
    // A swipe of 100 reference pixels or more gets the full gain of 1.35.
    [InlineData(2160, 200f, 0f, 1f, 100f * 1.35f / 60f, 0f)]
    [InlineData(1080, 0f, -300f, 1f, 0f, -300f * 1.35f / 60f)]
    // A tiny swipe is damped to about 0.55; sensitivity scales the result per reference frame.
    [InlineData(1080, 0.001f, 0f, 60f, 0.001f * 0.55f, 0f)]
    // Half way along the curve between its second and third key.
    [InlineData(540, 33.75f, 0f, 60f, 67.5f * 1.075f, 0f)]
    public void The_look_delta_is_normalized_to_the_reference_height_and_shaped_by_swipe_length(
        int screenHeight, float dx, float dy, float sensitivity, float expectedX, float expectedY)
    {
        using var rig = Rig(out var pad);
        rig.SetScreen(Width, screenHeight);
        rig.Step();
        // The screen size takes effect during the step, and the deltas are set after it so that
        // the frame's own touch reading cannot replace them.
        pad.Horizontal = dx;
        pad.Vertical = dy;

        var look = pad.GetInput(sensitivity);

        Assert.Equal(expectedX, look.X, 3);
        Assert.Equal(expectedY, look.Y, 3);
    }

    [Fact]
    public void Influence_movement_clamps_each_axis()
    {
        using var rig = Rig(out var pad);
        vx_TouchPad.InfluenceMovement(new Vector2(3f, -0.25f));
        Assert.Equal((1f, -0.25f), (pad.Horizontal, pad.Vertical));
    }

    private static InputRig Rig(out vx_TouchPad pad)
    {
        var rig = new InputRig();
        rig.SetScreen(Width, Height);
        new SceneObject("Dispatcher", typeof(vx_UpdateManager));
        pad = new SceneObject("Look", typeof(vx_TouchPad)).GetComponent<vx_TouchPad>()!;
        // InfluenceMovement is static and is checked through this pad, so the pad must be the
        // registered instance.
        Assert.Same(pad, vx_TouchPad.Instance);
        return rig;
    }
}
