using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// How far a worn top covers the arms, and the bare arms shown under it: a top's shape named "…Cuff" is a long sleeve
/// down to the wrist, one named "…Sleeve" a short one; only shown shapes count. Bare arm parts a sleeve covers are
/// hidden (the hands always show), so a tight sleeve never has skin poking through it.
/// </summary>
public static class CharacterClothing
{
    public enum Coverage
    {
        Uncovered = 0,
        ShortSleeves = 1,
        LongSleeves = 2,
    }

    private static readonly string[] UpperArms = ["LeftUpperArm", "RightUpperArm"];
    private static readonly string[] Forearms = ["LeftForearm", "RightForearm"];

    /// <summary>The coverage of <paramref name="clothing"/>: Uncovered without one.</summary>
    public static Coverage GetCoverage(CharacterWornPart? clothing)
    {
        if (clothing is null || !clothing.SceneObject.ActiveSelf)
            return Coverage.Uncovered;
        var coverage = Coverage.Uncovered;
        foreach (SceneObject shape in clothing.Shapes)
        {
            if (!shape.ActiveSelf)
                continue;
            if (shape.Name.EndsWith("Cuff", StringComparison.OrdinalIgnoreCase))
                return Coverage.LongSleeves;
            if (shape.Name.EndsWith("Sleeve", StringComparison.OrdinalIgnoreCase))
                coverage = Coverage.ShortSleeves;
        }
        return coverage;
    }

    /// <summary>Shows the bare arm parts of <paramref name="body"/> that <paramref name="clothing"/> leaves bare and
    /// hides the others; returns the coverage.</summary>
    public static Coverage Apply(CharacterWornPart body, CharacterWornPart? clothing)
    {
        ArgumentNullException.ThrowIfNull(body);
        Coverage coverage = GetCoverage(clothing);
        foreach (SceneObject shape in body.Shapes)
        {
            if (Array.IndexOf(UpperArms, shape.Name) >= 0)
                shape.SetActive(coverage == Coverage.Uncovered);
            else if (Array.IndexOf(Forearms, shape.Name) >= 0)
                shape.SetActive(coverage != Coverage.LongSleeves);
        }
        return coverage;
    }
}
