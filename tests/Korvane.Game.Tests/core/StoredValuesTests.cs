/*
 * Checks how settings, coin balances and player totals cope with stored values that are damaged or
 * at the limit of their range. Plant writes into the profile in a temporary folder and closes it,
 * then StartGame opens an engine on the same folder, so the values arrive as they would from an
 * earlier session. The tests then read them through the settings profile or the database classes
 * and look for fallbacks, warnings or totals held at the maximum.
 */
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Core;

/// <summary>
/// Values planted in the profile before the game starts, as a damaged or hand-edited file leaves them, read back
/// through the program's own start-up order.
/// </summary>
public sealed class StoredValuesTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Backs the counter reader set below; a key that is missing reads as 0.
    /// </summary>
    private readonly Dictionary<string, int> _counters = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// "1e39" looks like an ordinary number but lies beyond the largest float, about 3.4e38, so it
    /// becomes infinity when read as one.
    /// </summary>
    [Theory]
    [InlineData("Volume", "NaN", 1f)]
    [InlineData("Volume", "Infinity", 1f)]
    [InlineData("Music Volume", "-Infinity", 0.6f)]
    [InlineData("Sensitivity", "NaN", 3f)]
    [InlineData("Aim Sensitivity", "+Infinity", 1.5f)]
    [InlineData("FOV", "1e39", 65f)]
    public void A_float_setting_that_is_not_finite_falls_back_to_its_default(string name, string stored, float expected)
    {
        Plant(prefs => prefs.SetString(SettingKey(name), stored));

        using var game = StartGame();
        // Opened after start-up, so the expected warning has to come from applying or reading the
        // setting below.
        using var capture = Log.Capture();
        var profile = vx_RuntimeSettingsProfile.InUse!;
        profile.ApplySettings(ResolutionApplication.NoApply, true);

        Assert.Equal(expected, (float)profile.GetSettingOf(name)!);
        Assert.True(float.IsFinite(AudioListener.Volume));
        if (name == "Volume")
            Assert.Equal(expected, AudioListener.Volume);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains($"'{name}'"));
    }

    [Fact]
    public void A_huge_stored_value_is_quoted_shortened_in_its_warning()
    {
        // The trailing "x" keeps the text from being a number, and brings its length to the
        // 500,001 characters that the warning must state.
        Plant(prefs => prefs.SetString(SettingKey("Sensitivity"), new string('9', 500_000) + "x"));

        using var game = StartGame();
        using var capture = Log.Capture();
        var value = vx_RuntimeSettingsProfile.InUse!.GetSettingOf("Sensitivity");

        Assert.Equal(3f, value);
        var warning = Assert.Single(capture.Lines, l => l.Message.Contains("'Sensitivity'"));
        Assert.EndsWith("... (500001 characters)", warning.Message);
        Assert.True(warning.Message.Length < 300, $"{warning.Message.Length} characters");
    }

    [Fact]
    public void A_setting_set_to_a_value_that_is_not_finite_is_refused_and_keeps_its_value()
    {
        using var game = StartGame();
        var profile = vx_RuntimeSettingsProfile.InUse!;
        profile.SetSettingOf("Sensitivity", 2.5f, autoSave: true);
        using var capture = Log.Capture();

        // One refusal as a float and one as a double, each with its own warning, hence the two
        // counted below.
        profile.SetSettingOf("Sensitivity", float.PositiveInfinity, autoSave: true);
        profile.SetSettingOf("Sensitivity", double.NaN, autoSave: true);

        Assert.Equal(2.5f, (float)profile.GetSettingOf("Sensitivity")!);
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("'Sensitivity'")));
    }

    [Fact]
    public void Balances_and_totals_at_the_top_of_the_range_stay_there_instead_of_wrapping()
    {
        var credits = new VEKTCoin { CoinName = "Credits", InitialCoins = 100 };
        Plant(prefs =>
        {
            // Each planted value leaves less room than is added later: 5 for 10 coins, 1 for 3
            // kills, none for 250 points, 10 for a minute of play. Deaths are not planted, so they
            // show that a plain addition still gives 1.
            prefs.SetInt(credits.Key("ana"), int.MaxValue - 5);
            prefs.SetInt(PropertiesKeys.GetUniqueKeyForPlayer("kills", "ana"), int.MaxValue - 1);
            prefs.SetInt(PropertiesKeys.GetUniqueKeyForPlayer("score", "ana"), int.MaxValue);
            prefs.SetInt(PropertiesKeys.GetUniqueKeyForPlayer("playtime", "ana"), int.MaxValue - 10);
        });

        using var game = StartGame();
        // These static readers make "ana" the local player and supply her match counters without a
        // room.
        LocalPlayerLink.NickNameReader = () => "ana";
        LocalPlayerLink.CounterReader = key => _counters.GetValueOrDefault(key);
        _counters["Kills"] = 3;
        _counters["Score"] = 250;
        _counters["Deaths"] = 1;
        vx_VEKTDatabase.Coins.Add(10, credits, null);
        vx_VEKTDatabase.User.StorePlayerMatchStats(-1, null, null);
        // Moves the start of the session back by 60 seconds, so the test need not wait for play
        // time to build up.
        vx_DatabaseBase.startTime = game.Engine.Time.RealtimeSinceStartup - 60f;
        vx_VEKTDatabase.PlayTime.StopRecordingPlayTime();

        Assert.Equal(int.MaxValue, credits.GetCoins("ana"));
        Assert.Equal(int.MaxValue, Total("kills"));
        Assert.Equal(int.MaxValue, Total("score"));
        Assert.Equal(1, Total("deaths"));
        Assert.Equal(int.MaxValue, Total("playtime"));
    }

    /// <summary>
    /// Builds a throwaway setting just to get its key, so the planted name follows the game's own
    /// rule.
    /// </summary>
    private static string SettingKey(string name) =>
        new vx_RuntimeSettingsProfile.SettingValue(name, vx_RuntimeSettingsProfile.ValueType.Float, "0").SettingKey;

    /// <summary>
    /// The default of -1 tells a total that was never stored from one that is 0.
    /// </summary>
    private static int Total(string key) => vx_VEKTDatabase.GetInt(PropertiesKeys.GetUniqueKeyForPlayer(key, "ana"), -1);

    /// <summary>
    /// Must run before StartGame: the store is disposed on return, so the game opens a profile that
    /// nothing else is writing.
    /// </summary>
    private void Plant(Action<PreferenceStore> plant)
    {
        using var prefs = PreferenceStore.ForProfile(_folder.Path, "default");
        plant(prefs);
    }

    // The program's order: the engine on the data folder, the game's start-up stages, then the first frame.
    private HeadlessEngine StartGame()
    {
        var game = new HeadlessEngine(_folder.Path, registerAssets: false);
        KorvaneStartup.BeforeFirstScene(game.Engine);
        game.Engine.Step(1f / 60f);
        return game;
    }
}
