/*
 * Plays scripted fingers through TouchScene and checks what the stick and the look pad report
 * after each step. A touch call only queues input for the simulated device, so each test steps the
 * scene before it reads a result. The tests build their own scene and dispose it at the end.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Input;

public class StickTests
{
    [Fact]
    public void Two_fingers_at_once_one_drives_the_stick_the_other_the_look_pad_and_a_second_stick_finger_changes_nothing()
    {
        using var scene = new TouchScene();
        scene.Spawn();
        var centre = TouchScene.StickCentre;
        scene.Device.BeginTouch(1, centre);
        scene.Device.BeginTouch(2, new Vector2(1000, 400));
        scene.Step();
        // The 400 pixel upward drag must read as full deflection, (0, 1). The look finger goes
        // from (1000, 400) to (990, 425), hence the pad's -10 and 25.
        scene.Device.MoveTouch(1, centre + new Vector2(0, 400));
        scene.Device.MoveTouch(2, new Vector2(990, 425));
        scene.Step();

        Assert.Equal(1, scene.Stick.TrackedPointer);
        Near(new Vector2(0, 1), vx_VEKTMobileControl.GetMovementAxis());
        Assert.Equal((-10f, 25f), (scene.Pad.Horizontal, scene.Pad.Vertical));

        scene.Device.BeginTouch(3, centre + new Vector2(-100, 0));
        scene.Step();
        scene.Device.MoveTouch(3, centre + new Vector2(-140, -60));
        scene.Step();
        scene.Device.EndTouch(3);
        scene.Step();
        Assert.Equal(1, scene.Stick.TrackedPointer);
        Near(new Vector2(0, 1), vx_VEKTMobileControl.GetMovementAxis());
        // Dividing by half the base's height turns the knob's offset into the axis scale, so 1
        // means the knob sits at the rim.
        Near(new Vector2(0, 1), scene.Stick.StickRect!.AnchoredPosition / (scene.Stick.RectTransform.Rect.Height * 0.5f));

        scene.Device.EndTouch(1);
        scene.Step();
        Assert.Equal(vx_Joystick.NoPointer, scene.Stick.TrackedPointer);
        Assert.Equal(Vector2.Zero, vx_VEKTMobileControl.GetMovementAxis());
        Assert.Equal(Vector2.Zero, scene.Stick.StickRect.AnchoredPosition);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_stick_without_its_knob_says_so_and_turns_itself_off()
    {
        using var scene = new TouchScene();
        using var log = Log.Capture();
        // StickRect is left unset, which is what triggers the error.
        var stick = new SceneObject("Broken").AddComponent<vx_Joystick>();
        scene.Step();

        Assert.True(log.Contains(LogLevel.Error, "Please add the stick for joystick work!."));
        Assert.False(stick.Enabled);
    }
}
