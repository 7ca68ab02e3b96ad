namespace Korvane.Platform;

/// <summary>Something drawn in 2D over the cameras each frame (an interface canvas), lowest sort order first.</summary>
public interface IScreenOverlay
{
    int SortOrder { get; }

    /// <summary>False skips it this frame.</summary>
    bool OverlayVisible { get; }

    void DrawOverlay(IDrawSurface surface);
}
