/*
 * Checks the experience rules: the requirement curve, the reward for a match, the adding of
 * experience to a player's state, and the validation of the settings the rules are made from. Most
 * tests share one default rule set and build a new state for themselves, since AddExperience
 * changes the state it is given. Its result tells whether the state was accepted, not whether a
 * level was gained. The last tests tie the shipped settings asset and the settings' own defaults
 * to the same curve.
 */
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class ProgressionRulesTests
{
    private readonly PlayerProgressionRules _rules = PlayerProgressionRules.Defaults();

    /// <summary>
    /// The values fit 300 + 60 * (level^0.8 - 1) / (2^0.8 - 1), rounded. Level 3 gives 60 * 1.408 /
    /// 0.741 = 114, so 414.
    /// </summary>
    [Theory]
    [InlineData(1, 300)]
    [InlineData(2, 360)]
    [InlineData(3, 414)]
    [InlineData(4, 464)]
    [InlineData(5, 512)]
    [InlineData(6, 559)]
    [InlineData(7, 603)]
    [InlineData(8, 646)]
    [InlineData(9, 689)]
    [InlineData(10, 730)]
    [InlineData(20, 1108)]
    [InlineData(50, 2070)]
    [InlineData(100, 3442)]
    public void The_default_curve_gives_the_published_requirements(int level, long required) =>
        Assert.Equal(required, _rules.ExperienceForNextLevel(level));

    /// <summary>
    /// Totals at the level boundaries are running sums of the curve: 300, then 300 + 360 = 660,
    /// then 660 + 414 = 1074. Reaching a requirement exactly passes the level and leaves 0 in the
    /// next one.
    /// </summary>
    [Theory]
    [InlineData(299, 1, 299)]
    [InlineData(300, 2, 0)]
    [InlineData(659, 2, 359)]
    [InlineData(660, 3, 0)]
    [InlineData(1074, 4, 0)]
    [InlineData(1538, 5, 0)]
    [InlineData(2050, 6, 0)]
    public void A_total_from_level_one_reaches_its_level_in_one_call(long total, int level, long inLevel)
    {
        var state = new PlayerProgressionData();
        Assert.True(_rules.AddExperience(state, total));
        Assert.Equal((level, inLevel, total), (state.Level, state.ExperienceInLevel, state.TotalExperience));
    }

    [Fact]
    public void One_more_point_at_299_passes_level_one()
    {
        var state = new PlayerProgressionData { TotalExperience = 299, ExperienceInLevel = 299 };
        Assert.True(_rules.AddExperience(state, 1));
        Assert.Equal((2, 0L, 300L), (state.Level, state.ExperienceInLevel, state.TotalExperience));
    }

    [Fact]
    public void An_exponent_of_one_makes_the_curve_linear()
    {
        // The arguments are first requirement, increase, exponent, then the kill, headshot,
        // assist, active minute, victory, defeat and draw amounts, then reference seconds and
        // grace seconds.
        var linear = new PlayerProgressionRules(300, 60, 1, 20, 5, 5, 5, 50, 25, 25, 300, 30);
        foreach (int level in new[] { 1, 2, 3, 10, 1000 })
            Assert.Equal(300 + (level - 1) * 60L, linear.ExperienceForNextLevel(level));
    }

    [Fact]
    public void Levels_below_one_fail() =>
        Assert.Equal("level", Assert.Throws<ArgumentOutOfRangeException>(() => _rules.ExperienceForNextLevel(0)).ParamName);

    /// <summary>
    /// The first row adds 10 * 20 for kills, 3 * 5 for headshots, 2 * 5 for assists, 5 minutes * 5
    /// and 50 for the victory: 300. In the fourth, headshots count only up to the 2 kills, and 61
    /// seconds give 5.08 for activity and 50 * 61 / 300 = 10.17 for the victory, so 40 + 10 + 15 =
    /// 65. The two short matches each add up to 0.5 from time and result together, which comes out
    /// as 1.
    /// </summary>
    [Theory]
    [InlineData(1, 10, 3, 2, 300.0, 300)]
    [InlineData(-1, 10, 3, 2, 300.0, 275)]
    [InlineData(0, 10, 3, 2, 300.0, 275)]
    [InlineData(1, 2, 5, 0, 61.0, 65)]
    [InlineData(1, 0, 0, 0, 2.0, 1)]
    [InlineData(-1, 0, 0, 0, 3.0, 1)]
    [InlineData(1, 0, 0, 0, 0.0, 0)]
    public void A_completed_match_earns_kills_capped_headshots_assists_and_active_time(int outcome, int kills,
        int headshots, int assists, double seconds, long earned) =>
        Assert.Equal(earned, _rules.Reward(new PlayerExperienceMatch(kills, headshots, assists, seconds, true), outcome));

    /// <summary>
    /// Completion is looked at before anything else, so negative counts, NaN and the unknown
    /// outcome 7 give 0 here instead of an exception.
    /// </summary>
    [Fact]
    public void An_incomplete_match_earns_nothing_whatever_it_holds() =>
        Assert.Equal(0, _rules.Reward(new PlayerExperienceMatch(-5, -1, -2, double.NaN, false), 7));

    /// <summary>
    /// A bad outcome is reported under the name match as well, although it is a separate argument.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0, 0, 0.0)]
    [InlineData(1, -1, 0, 0, 0.0)]
    [InlineData(1, 0, -1, 0, 0.0)]
    [InlineData(1, 0, 0, -1, 0.0)]
    [InlineData(1, 0, 0, 0, -1.0)]
    [InlineData(1, 0, 0, 0, double.NaN)]
    [InlineData(1, 0, 0, 0, double.PositiveInfinity)]
    public void A_completed_match_with_impossible_values_fails(int outcome, int kills, int headshots, int assists, double seconds) =>
        Assert.Equal("match", Assert.Throws<ArgumentOutOfRangeException>(
            () => _rules.Reward(new PlayerExperienceMatch(kills, headshots, assists, seconds, true), outcome)).ParamName);

    [Fact]
    public void Experience_past_64_bits_fails_as_an_overflow()
    {
        // The kills alone come to about 4.6e18, which still fits a long; the active time of 1e300
        // seconds is what goes past it.
        var rich = new PlayerProgressionRules(300, 60, 0.8, int.MaxValue, 0, 0, 1, 0, 0, 0, 300, 30);
        Assert.Throws<OverflowException>(() => rich.Reward(new PlayerExperienceMatch(int.MaxValue, 0, 0, 1e300, true), 1));
    }

    /// <summary>
    /// The columns are the reason, total experience, experience in level, level and earned amount.
    /// In the last row 6 is one more than the total can still take.
    /// </summary>
    public static TheoryData<string, long, long, int, long> RefusedStates => new()
    {
        { "negative earned", 0, 0, 1, -1 },
        { "level zero", 0, 0, 0, 0 },
        { "negative total", -1, 0, 1, 0 },
        { "negative in level", 10, -1, 1, 0 },
        { "in level above total", 10, 11, 1, 0 },
        { "total past 64 bits", long.MaxValue - 5, 0, 1, 6 },
    };

    [Theory]
    [MemberData(nameof(RefusedStates))]
    public void Broken_states_are_refused_and_left_unchanged(string why, long total, long inLevel, int level, long earned)
    {
        var state = new PlayerProgressionData { TotalExperience = total, ExperienceInLevel = inLevel, Level = level };
        Assert.False(_rules.AddExperience(state, earned), why);
        // A refusal must come before any write, or a half-updated state could be saved.
        Assert.Equal((level, inLevel, total), (state.Level, state.ExperienceInLevel, state.TotalExperience));
        Assert.False(_rules.AddExperience(null, 0));
    }

    /// <summary>
    /// From 700 in level 1, 300 is spent to reach level 2 and 360 to reach level 3, leaving 40. The
    /// total stays at 1000 because nothing was earned.
    /// </summary>
    [Fact]
    public void Adding_nothing_raises_a_level_whose_experience_already_reaches_its_requirement()
    {
        var state = new PlayerProgressionData { TotalExperience = 1000, ExperienceInLevel = 700, Level = 1 };
        Assert.True(_rules.AddExperience(state, 0));
        Assert.Equal((3, 40L, 1000L), (state.Level, state.ExperienceInLevel, state.TotalExperience));
    }

    [Fact]
    public void Progress_shows_the_level_and_how_full_it_is()
    {
        var progress = _rules.Progress(new PlayerProgressionData { TotalExperience = 480, ExperienceInLevel = 180, Level = 2 });
        Assert.Equal((2, 480L, 180L, 360L), (progress.Level, progress.TotalExperience, progress.CurrentExperience, progress.RequiredExperience));
        // 180 of 360 is half; the fill measures the current level only, not the total of 480.
        Assert.Equal(0.5f, progress.Fill);
    }

    /// <summary>
    /// Each row spoils one field and leaves the others at their defaults, so that field alone
    /// causes the refusal. With an exponent of 1e-300, 2^exponent - 1 is zero in double arithmetic,
    /// leaving the curve nothing to scale by.
    /// </summary>
    public static TheoryData<string, PlayerProgressionSettings> BadSettings => new()
    {
        { "grace 0", new PlayerProgressionSettings { activityGraceSeconds = 0 } },
        { "grace over 300", new PlayerProgressionSettings { activityGraceSeconds = 300.5f } },
        { "grace NaN", new PlayerProgressionSettings { activityGraceSeconds = float.NaN } },
        { "reference 0", new PlayerProgressionSettings { resultReferenceSeconds = 0 } },
        { "exponent 0", new PlayerProgressionSettings { curveExponent = 0 } },
        { "exponent over 1", new PlayerProgressionSettings { curveExponent = 1.01 } },
        { "exponent NaN", new PlayerProgressionSettings { curveExponent = double.NaN } },
        { "exponent too small for a curve", new PlayerProgressionSettings { curveExponent = 1e-300 } },
        { "first 0", new PlayerProgressionSettings { firstLevelExperience = 0 } },
        { "increase 0", new PlayerProgressionSettings { firstIncrease = 0 } },
        { "kill negative", new PlayerProgressionSettings { killExperience = -1 } },
        { "headshot negative", new PlayerProgressionSettings { headshotBonus = -1 } },
        { "assist negative", new PlayerProgressionSettings { assistExperience = -1 } },
        { "minute negative", new PlayerProgressionSettings { activeMinuteExperience = -1 } },
        { "victory negative", new PlayerProgressionSettings { victoryExperience = -1 } },
        { "defeat negative", new PlayerProgressionSettings { defeatExperience = -1 } },
        { "draw negative", new PlayerProgressionSettings { drawExperience = -1 } },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_out_of_range_fail_to_make_rules(string why, PlayerProgressionSettings settings)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(settings.CreateRules);
        // Every bad setting is reported under this one parameter name, so neither the name nor the
        // start of the message tells which field was wrong.
        Assert.Equal("firstExperience", e.ParamName);
        Assert.StartsWith("Invalid player progression settings.", e.Message, StringComparison.Ordinal);
        Assert.NotNull(why);
    }

    [Fact]
    public void The_shipped_settings_asset_gives_the_published_curve()
    {
        using var game = new HeadlessEngine();
        var rules = game.Engine.Resources.Load<PlayerProgressionSettings>(PlayerProgressionSettings.ResourceName)!.CreateRules();
        Assert.Equal((300L, 730L, 3442L), (rules.ExperienceForNextLevel(1), rules.ExperienceForNextLevel(10), rules.ExperienceForNextLevel(100)));
        // The same match earns 300 under the default rules, so the asset's reward amounts are
        // checked along with its curve.
        Assert.Equal(300, rules.Reward(new PlayerExperienceMatch(10, 3, 2, 300, true), 1));
    }

    [Fact]
    public void The_settings_defaults_make_the_default_rules()
    {
        var made = new PlayerProgressionSettings().CreateRules();
        foreach (int level in new[] { 1, 7, 100 })
            Assert.Equal(_rules.ExperienceForNextLevel(level), made.ExperienceForNextLevel(level));
        Assert.Equal(30, made.ActivityGraceSeconds);
    }
}
