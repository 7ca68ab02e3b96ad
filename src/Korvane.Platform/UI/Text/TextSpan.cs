namespace Korvane.Platform.UI;

/// <summary>A stretch of shown characters in one style; unset colour and size fall back to the label's own.</summary>
public struct TextSpan
{
    public int Start;
    public int Length;
    public bool Bold;
    public bool Italic;
    public bool HasColor;
    public Color Color;

    /// <summary>Font size from markup; 0 means the label's size.</summary>
    public float Size;

    internal readonly bool SameStyle(in TextSpan o) =>
        Bold == o.Bold && Italic == o.Italic && HasColor == o.HasColor && (!HasColor || Color == o.Color) && Size == o.Size;
}
