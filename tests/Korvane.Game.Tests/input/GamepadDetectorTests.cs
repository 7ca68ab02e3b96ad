/*
 * Connects simulated gamepads by name and checks which input mapping the game ends up on. Each
 * test builds an InputRig, calls vx_Input.Initialize, plugs in a pad and runs enough frames for
 * the periodic check to come round. The detector's presence is read from its static Instance, the
 * result from vx_Input.InputType.
 */
using Korvane.Platform;
using VEKT.InputManager;

namespace Korvane.Game.Tests.Input;

public class GamepadDetectorTests
{
    [Theory]
    [InlineData("WIRELESS CONTROLLER", VEKTInputSource.PlayStation)]
    [InlineData("Sony DualShock 4", VEKTInputSource.PlayStation)]
    [InlineData("Xbox Series X Controller", VEKTInputSource.Xbox)]
    [InlineData("Microsoft X-Box 360 pad", VEKTInputSource.Xbox)]
    [InlineData("Generic USB Joystick", VEKTInputSource.KeyboardAndMouse)]
    public void A_known_pad_switches_the_keyboard_to_its_mapping_within_the_check_interval(string padName, VEKTInputSource expected)
    {
        using var rig = new InputRig();
        using var log = Log.Capture();
        vx_Input.Initialize();
        rig.Step();
        Assert.NotNull(vx_GamepadDetector.Instance);

        rig.Device.ConnectGamepad(0, padName);
        // At 60 frames a second this is about 123 frames, just over two seconds.
        rig.Step((int)(2.05f / InputRig.Dt));

        Assert.Equal(expected, vx_Input.InputType);
        Assert.Equal(expected, vx_InputData.MappedInstance!.inputDevice);
        // Device slot 0 is logged as joystick 1. An unrecognised name leaves the keyboard mapping,
        // so no log line is asserted for it.
        if (expected != VEKTInputSource.KeyboardAndMouse)
            Assert.True(log.Contains(LogLevel.Info, "Joystick 1 is a"));
    }

    [Fact]
    public void Once_on_a_gamepad_it_never_switches_brand_nor_back()
    {
        using var rig = new InputRig();
        vx_Input.Initialize();
        rig.Device.ConnectGamepad(0, "Wireless Controller");
        rig.Step((int)(2.05f / InputRig.Dt));
        Assert.Equal(VEKTInputSource.PlayStation, vx_Input.InputType);

        rig.Device.DisconnectGamepad(0);
        // This name matches the Xbox mapping on a fresh start, so only the earlier switch explains
        // the unchanged result.
        rig.Device.ConnectGamepad(1, "Xbox Wireless Controller");
        rig.Step((int)(4.1f / InputRig.Dt));

        Assert.Equal(VEKTInputSource.PlayStation, vx_Input.InputType);
    }

    [Fact]
    public void Detection_is_off_when_the_asset_says_so()
    {
        using var rig = new InputRig();
        // The flag is cleared before Initialize, and no detector exists afterwards.
        vx_InputData.Instance!.detectConnectedGamepads = false;
        vx_Input.Initialize();
        rig.Device.ConnectGamepad(0, "Wireless Controller");
        rig.Step((int)(2.5f / InputRig.Dt));

        Assert.Null(vx_GamepadDetector.Instance);
        Assert.Equal(VEKTInputSource.KeyboardAndMouse, vx_Input.InputType);
    }
}
