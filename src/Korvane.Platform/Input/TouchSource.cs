namespace Korvane.Platform;

/// <summary>Where a touch comes from: a real touch screen or one of the desktop stand-ins for a finger.</summary>
public enum TouchSource
{
    Screen = 0,
    /// <summary>The mouse acting as a finger while its left button is held and the cursor is free.</summary>
    Mouse = 1,
    /// <summary>The movement keys driving a finger on the movement stick in a match.</summary>
    VirtualStick = 2,
    /// <summary>Mouse motion driving a finger on the look pad in a match.</summary>
    VirtualLook = 3,
}
