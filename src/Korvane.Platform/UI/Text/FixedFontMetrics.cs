
/*
 * Computes advance and line height as fixed multiples of the size, ignoring the font and the
 * character, so results depend only on the constructor's factors.
 */
namespace Korvane.Platform.UI;

/// <summary>Measures every character by the same fraction of the size: predictable layout without a font file.</summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Default = new();

    public FixedFontMetrics(float advance = 0.5f, float lineHeight = 1.2f, float boldExtra = 0.05f)
    {
        // The negated comparisons also reject NaN, which a plain "less than or equal to zero" test
        // would let through.
        if (!(advance > 0) || !(lineHeight > 0) || boldExtra < 0) throw new ArgumentOutOfRangeException(nameof(advance), "Measures must be positive.");
        Advance = advance;
        LineHeight = lineHeight;
        BoldExtra = boldExtra;
    }

    public float Advance { get; }
    public float LineHeight { get; }
    public float BoldExtra { get; }

    public float GetAdvance(Font? font, int codepoint, float size, bool bold) => size * (Advance + (bold ? BoldExtra : 0f));

    public float GetLineHeight(Font? font, float size) => size * LineHeight;
}
