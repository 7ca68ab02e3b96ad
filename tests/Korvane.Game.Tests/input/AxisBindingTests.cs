using Korvane.Platform;
using VEKT.InputManager;

namespace Korvane.Game.Tests.Input;

public class AxisBindingTests
{
    [Theory]
    // A trigger bound at full pull: one press per pull, and a pull that stops just short still counts.
    [InlineData(1f, new[] { 0f, 1f, 1f, 0f, 0.99f, 0.99f, 0.4f, 0.6f }, new[] { false, true, false, false, true, false, false, true })]
    // An axis captured part way presses anywhere past half travel in the captured direction, never the other way.
    [InlineData(0.73f, new[] { 0.9f, 0.3f, 0.55f, -0.9f, 0.5f }, new[] { true, false, true, false, true })]
    [InlineData(-0.2f, new[] { -0.2f, 0f, -1f, 0.9f, -0.19f }, new[] { true, false, true, false, false })]
    public void A_rebound_axis_presses_past_a_threshold_in_its_direction(float axisValue, float[] readings, bool[] downs)
    {
        using var rig = new InputRig();
        rig.Device.ConnectGamepad(0, "pad");
        var binding = ButtonData.ForAxis("Fire", "Fire", "Joystick Axis 6", axisValue);

        for (int frame = 0; frame < readings.Length; frame++)
        {
            rig.Device.SetGamepadAxis(0, GamepadAxis.RightTrigger, readings[frame]);
            rig.Step();
            bool first = binding.IsButtonDown();
            Assert.True(downs[frame] == first, $"frame {frame}: reading {readings[frame]}");
            Assert.Equal(first, binding.IsButtonDown());
        }
    }

    [Fact]
    public void A_key_pressed_again_is_a_press_even_when_no_query_saw_it_up()
    {
        using var rig = new InputRig();
        var binding = new ButtonData("Fire", "Fire", KeyCode.Mouse0);
        rig.Device.PressKey(KeyCode.Mouse0);
        rig.Step();
        Assert.True(binding.IsButtonDown());

        // released and pressed again with nobody asking in between (a caller that only asks while it wants a press)
        rig.Device.ReleaseKey(KeyCode.Mouse0);
        rig.Step();
        rig.Device.PressKey(KeyCode.Mouse0);
        rig.Step();
        Assert.True(binding.IsButtonDown());
        Assert.True(binding.IsButtonDown());
        rig.Step();
        Assert.False(binding.IsButtonDown());
    }

    [Fact]
    public void An_alternative_key_still_presses_while_the_primary_axis_is_held()
    {
        using var rig = new InputRig();
        rig.Device.ConnectGamepad(0, "pad");
        var binding = ButtonData.ForAxis("Fire", "Fire", "Joystick Axis 6", 1f, KeyCode.Mouse0);
        rig.Device.SetGamepadAxis(0, GamepadAxis.RightTrigger, 1f);
        rig.Step();
        Assert.True(binding.IsButtonDown());

        rig.Device.PressKey(KeyCode.Mouse0);
        rig.Step();
        Assert.True(binding.IsButtonDown());
        Assert.True(binding.IsButton());
    }

    [Fact]
    public void An_axis_name_the_platform_does_not_set_up_is_never_pressed()
    {
        using var rig = new InputRig();
        rig.Step();
        var binding = ButtonData.ForAxis("Fire", "Fire", "Throttle", 1f);

        Assert.False(binding.IsButtonDown());
        Assert.False(binding.IsButton());
        Assert.False(binding.IsButtonUp());
    }
}
