namespace Korvane.Services;

/// <summary>
/// The level curve and the experience a match earns. Level n needs
/// (n^<see cref="Exponent"/> − 1) × <see cref="FirstIncrease"/> / (2^<see cref="Exponent"/> − 1) + <see cref="FirstExperience"/>,
/// so level 1 needs <see cref="FirstExperience"/>, level 2 that plus <see cref="FirstIncrease"/>, and each further
/// level a little less more than the last. Immutable.
/// </summary>
public sealed class PlayerProgressionRules
{
    // 2^63: the first double past the largest 64-bit integer.
    private const double LongLimit = 9223372036854775808.0;

    private readonly double _divisor;

    /// <summary>
    /// Fails with <see cref="ArgumentOutOfRangeException"/> on "firstExperience" unless 0 &lt; activity grace ≤ 300,
    /// the reference seconds, the first requirement and the first increase are positive, 0 &lt; exponent ≤ 1 and every
    /// experience amount is at least 0; a value that is not a number fails too.
    /// </summary>
    public PlayerProgressionRules(int firstExperience, int firstIncrease, double exponent, int killExperience,
        int headshotBonus, int assistExperience, int activeMinuteExperience, int victoryExperience, int defeatExperience,
        int drawExperience, int resultReferenceSeconds, double activityGraceSeconds)
    {
        double divisor = Math.Pow(2, exponent) - 1;
        bool valid = activityGraceSeconds > 0 && activityGraceSeconds <= 300
            && resultReferenceSeconds > 0
            && exponent > 0 && exponent <= 1
            // An exponent so small that 2^e rounds to 1 would make every requirement 0/0.
            && divisor > 0
            && firstExperience > 0 && firstIncrease > 0
            && killExperience >= 0 && headshotBonus >= 0 && assistExperience >= 0 && activeMinuteExperience >= 0
            && victoryExperience >= 0 && defeatExperience >= 0 && drawExperience >= 0;
        if (!valid)
            throw new ArgumentOutOfRangeException(nameof(firstExperience), "Invalid player progression settings.");
        FirstExperience = firstExperience;
        FirstIncrease = firstIncrease;
        Exponent = exponent;
        KillExperience = killExperience;
        HeadshotBonus = headshotBonus;
        AssistExperience = assistExperience;
        ActiveMinuteExperience = activeMinuteExperience;
        VictoryExperience = victoryExperience;
        DefeatExperience = defeatExperience;
        DrawExperience = drawExperience;
        ResultReferenceSeconds = resultReferenceSeconds;
        ActivityGraceSeconds = activityGraceSeconds;
        _divisor = divisor;
    }

    /// <summary>The rules the game uses when no settings asset says otherwise.</summary>
    public static PlayerProgressionRules Defaults() => new(300, 60, 0.8, 20, 5, 5, 5, 50, 25, 25, 300, 30);

    public int FirstExperience { get; }

    public int FirstIncrease { get; }

    public double Exponent { get; }

    public int KillExperience { get; }

    public int HeadshotBonus { get; }

    public int AssistExperience { get; }

    public int ActiveMinuteExperience { get; }

    public int VictoryExperience { get; }

    public int DefeatExperience { get; }

    public int DrawExperience { get; }

    public int ResultReferenceSeconds { get; }

    /// <summary>How long after the player's last input play still counts as active.</summary>
    public double ActivityGraceSeconds { get; }

    /// <summary>The experience that passes <paramref name="level"/>, rounded half away from zero. Fails with
    /// <see cref="ArgumentOutOfRangeException"/> below level 1 and with <see cref="OverflowException"/> past 64 bits.</summary>
    public long ExperienceForNextLevel(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        double requirement = (Math.Pow(level, Exponent) - 1) * FirstIncrease / _divisor + FirstExperience;
        requirement = Math.Round(requirement, MidpointRounding.AwayFromZero);
        if (!(requirement < LongLimit))
            throw new OverflowException($"The experience for level {level} does not fit 64 bits.");
        return (long)requirement;
    }

    public PlayerExperienceProgress Progress(PlayerProgressionData value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new PlayerExperienceProgress(value, ExperienceForNextLevel(value.Level));
    }

    /// <summary>
    /// The experience <paramref name="match"/> earns with <paramref name="outcome"/> (1 win, 0 draw, −1 defeat): kills,
    /// headshots up to the kill count, assists, and the active seconds worth a minute's share plus the result's share
    /// over the reference time. An incomplete match earns 0 whatever it holds. Fails with
    /// <see cref="ArgumentOutOfRangeException"/> on "match" for an unknown outcome, a negative count or active time
    /// that is negative or not finite, and with <see cref="OverflowException"/> past 64 bits.
    /// </summary>
    public long Reward(PlayerExperienceMatch match, int outcome)
    {
        if (!match.Completed)
            return 0;
        if (outcome is < -1 or > 1 || match.Kills < 0 || match.Headshots < 0 || match.Assists < 0
            || !double.IsFinite(match.ActiveSeconds) || match.ActiveSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(match), "The match holds values no match can have.");
        int result = outcome switch
        {
            1 => VictoryExperience,
            -1 => DefeatExperience,
            _ => DrawExperience,
        };
        double active = Math.Round(
            match.ActiveSeconds * (ActiveMinuteExperience / 60.0 + (double)result / ResultReferenceSeconds),
            MidpointRounding.AwayFromZero);
        checked
        {
            long experience = (long)match.Kills * KillExperience;
            experience += (long)Math.Min(match.Headshots, match.Kills) * HeadshotBonus;
            experience += (long)match.Assists * AssistExperience;
            experience += (long)active;
            return experience;
        }
    }

    /// <summary>
    /// Adds <paramref name="earned"/> to <paramref name="value"/>, raising the level as often as the experience inside
    /// it reaches the requirement and carrying the rest. False, with <paramref name="value"/> unchanged, for none, a
    /// negative amount, a state that is not valid, a total past 64 bits or a level past the largest int. Adding 0
    /// validates and normalises stored data.
    /// </summary>
    public bool AddExperience(PlayerProgressionData? value, long earned)
    {
        if (value is null || earned < 0 || value.Level < 1)
            return false;
        if (value.TotalExperience < 0 || value.TotalExperience > long.MaxValue - earned)
            return false;
        if (value.ExperienceInLevel < 0 || value.ExperienceInLevel > value.TotalExperience)
            return false;
        int level = value.Level;
        // Cannot overflow: experienceInLevel ≤ total and total + earned fits.
        long inLevel = value.ExperienceInLevel + earned;
        try
        {
            long need = ExperienceForNextLevel(level);
            while (inLevel >= need)
            {
                if (level == int.MaxValue)
                    return false;
                level++;
                inLevel -= need;
                need = ExperienceForNextLevel(level);
            }
        }
        catch (OverflowException)
        {
            return false;
        }

        value.Level = level;
        value.ExperienceInLevel = inLevel;
        value.TotalExperience += earned;
        return true;
    }
}
