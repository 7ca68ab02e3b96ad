namespace Korvane.Platform;

/// <summary>
/// Puts stand-in fingers on the screen: an adapter presses on-screen controls with them the way a finger on a touch
/// screen would, so everything that reads touches (the interface's pointers included) sees a finger.
/// </summary>
public interface IVirtualTouchSource
{
    /// <summary>
    /// Called once a frame while the window has focus, after the frame's keys, mouse and pads are sampled and before
    /// its touches are final, so the fingers held here are part of the same frame's touches. Hold every finger that
    /// is down this frame; a finger that is not held lifts.
    /// </summary>
    void HoldFingers(VirtualTouches fingers);
}
