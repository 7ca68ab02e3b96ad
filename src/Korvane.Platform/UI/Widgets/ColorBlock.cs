/*
 * Holds tint settings as a plain value that is copied on assignment, so changing a copy leaves the
 * source block as it was.
 */
namespace Korvane.Platform.UI;

/// <summary>The tint of a selectable's target graphic in each state, and how fast it changes.</summary>
public struct ColorBlock
{
    public Color NormalColor;
    public Color HighlightedColor;
    public Color PressedColor;
    public Color SelectedColor;
    public Color DisabledColor;
    public float ColorMultiplier;
    public float FadeDuration;

    /// <summary>
    /// Builds a new block on each read; default(ColorBlock) would instead leave the multiplier and
    /// fade duration at zero. The fractions are byte levels over 255: 245 gives 0.9607843, 200
    /// gives 0.7843137 and 128 gives the disabled alpha, 0.5019608.
    /// </summary>
    public static ColorBlock DefaultColorBlock => new()
    {
        NormalColor = new Color(1f, 1f, 1f, 1f),
        HighlightedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        PressedColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 1f),
        SelectedColor = new Color(0.9607843f, 0.9607843f, 0.9607843f, 1f),
        DisabledColor = new Color(0.7843137f, 0.7843137f, 0.7843137f, 0.5019608f),
        ColorMultiplier = 1f,
        FadeDuration = 0.1f,
    };
}
