namespace Korvane.Services;

/// <summary>The progression constants shipped with the game; the content file of the same name sets its values.</summary>
public sealed class PlayerProgressionSettings
{
    public const string ResourceName = "Korvane/PlayerProgressionSettings";

    public int firstLevelExperience = 300;
    public int firstIncrease = 60;
    public double curveExponent = 0.8;
    public int killExperience = 20;
    public int headshotBonus = 5;
    public int assistExperience = 5;
    public int activeMinuteExperience = 5;
    public int victoryExperience = 50;
    public int defeatExperience = 25;
    public int drawExperience = 25;
    public int resultReferenceSeconds = 300;
    public float activityGraceSeconds = 30;

    /// <summary>Rules of these values; fails as <see cref="PlayerProgressionRules"/> does on values out of range.</summary>
    public PlayerProgressionRules CreateRules() => new(firstLevelExperience, firstIncrease, curveExponent,
        killExperience, headshotBonus, assistExperience, activeMinuteExperience, victoryExperience, defeatExperience,
        drawExperience, resultReferenceSeconds, activityGraceSeconds);
}
