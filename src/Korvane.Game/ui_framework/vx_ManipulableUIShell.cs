using System.Numerics;
using Korvane.Platform;

/// <summary>Marks a piece of the touch layout that the player may resize and fade, within these ranges; the layout
/// editor reads them.</summary>
public class vx_ManipulableUIShell : Component
{
    public bool allowModifySize = true;

    /// <summary>Smallest and largest scale.</summary>
    public Vector2 allowedSizeRange = new(0.5f, 1.7f);

    public bool allowModifyOpacity = true;

    /// <summary>Lowest and highest opacity.</summary>
    public Vector2 allowedOpacity = new(0.02f, 1f);
}
