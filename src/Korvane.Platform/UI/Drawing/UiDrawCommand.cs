
namespace Korvane.Platform.UI;

/// <summary>One draw call: a range of triangle indices or of text runs, optionally clipped to a window rectangle.</summary>
public struct UiDrawCommand
{
    public UiDrawCommandKind Kind;
    public Texture? Texture;

    /// <summary>First index (triangles) or first run (text).</summary>
    public int First;

    /// <summary>Number of indices (triangles) or of runs (text).</summary>
    public int Count;

    public bool Clipped;

    /// <summary>The clip rectangle in window pixels, origin top-left.</summary>
    public Rect Clip;
}
