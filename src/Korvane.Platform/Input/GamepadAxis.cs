namespace Korvane.Platform;

/// <summary>
/// Gamepad axes. Sticks read −1 to 1 with up and right positive; triggers read 0 (released) to 1. The axis named
/// "Joystick{n} Axis {k}" is axis k − 1 of pad n; "Joystick Axis {k}" reads the first pad that moves it.
/// </summary>
public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
    DPadX = 6,
    DPadY = 7,
}
