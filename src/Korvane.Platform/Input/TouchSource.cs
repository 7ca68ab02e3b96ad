namespace Korvane.Platform;

/// <summary>Where a touch comes from: a real touch screen or one of the desktop's stand-ins for a finger.</summary>
public enum TouchSource
{
    Screen = 0,
    /// <summary>The mouse acting as a finger while its left button is held and the cursor is free.</summary>
    Mouse = 1,
    /// <summary>A finger an <see cref="IVirtualTouchSource"/> holds down.</summary>
    Virtual = 2,
}
