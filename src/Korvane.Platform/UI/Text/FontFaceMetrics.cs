namespace Korvane.Platform.UI;

/// <summary>
/// Measures with the fonts themselves (their TrueType metrics), so text lays out the same headless as in the
/// window. No font means the shipped face; bold text without its own font takes the shipped bold face.
/// </summary>
public sealed class FontFaceMetrics : IFontMetrics
{
    public static readonly FontFaceMetrics Instance = new();

    public float GetAdvance(Font? font, int codepoint, float size, bool bold) => Face(font, bold).Advance(codepoint, size);

    public float GetLineHeight(Font? font, float size) => (font ?? Font.Default).LineHeight(size);

    /// <summary>The face a run is drawn with.</summary>
    public static Font Face(Font? font, bool bold) =>
        font is null || ReferenceEquals(font, Font.Default) ? (bold ? Font.DefaultBold : Font.Default) : font;
}
