
namespace Korvane.Platform.UI;

/// <summary>
/// Glyph measures the text layout works with. The window backend answers from the font it draws with, so measured
/// and drawn text agree; headless engines use <see cref="FixedFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after the character at the given size (none: the default font).</summary>
    float GetAdvance(Font? font, int codepoint, float size, bool bold);

    /// <summary>The distance from one line's top to the next line's top at the given size.</summary>
    float GetLineHeight(Font? font, float size);
}
