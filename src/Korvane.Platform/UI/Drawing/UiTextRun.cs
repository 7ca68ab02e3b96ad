using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>A piece of one line of text in one style, ready to draw at a window position (top-left origin).</summary>
public struct UiTextRun
{
    public string Text;
    public Font? Font;

    /// <summary>Font size in window pixels.</summary>
    public float Size;

    /// <summary>Top-left of the run's glyph box in window pixels.</summary>
    public Vector2 Position;

    public Color Color;
    public bool Bold;
    public bool Italic;

    /// <summary>Extra space after each character in window pixels.</summary>
    public float Spacing;
}
