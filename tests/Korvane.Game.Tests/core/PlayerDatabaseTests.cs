/*
 * Checks the player database that keeps statistics, play time, coins, loadouts and friends in the
 * engine's preferences. Calls go through the static vx_VEKTDatabase to the registered handler, and
 * the tests then read back either through it or from the raw preference under the key that
 * PropertiesKeys builds. The player comes from LocalPlayerLink: Link sets the nick and lets the
 * match counters be read from _counters, so it must run before any call that stores for a player.
 * The constructor links "ana" for each test.
 */
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Core;

public sealed class PlayerDatabaseTests : IDisposable
{
    private readonly HeadlessEngine _game = new();
    private readonly Dictionary<string, int> _counters = new();

    public PlayerDatabaseTests() => Link("ana");

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Keys are joined by dots as they stand; a dot in the key or a space in the player name is
    /// kept.
    /// </summary>
    [Theory]
    [InlineData("framerateid", null, "KorvaneStudio.Korvane.framerateid")]
    [InlineData("preferredregion2", null, "KorvaneStudio.Korvane.preferredregion2")]
    [InlineData("kills", "ana", "KorvaneStudio.Korvane.ana.kills")]
    [InlineData("vekt.friends", "Offline Player", "KorvaneStudio.Korvane.Offline Player.vekt.friends")]
    public void Preference_keys_join_company_product_player_and_key(string key, string? player, string expected) =>
        Assert.Equal(expected, player == null
            ? PropertiesKeys.GetUniqueKey(key)
            : PropertiesKeys.GetUniqueKeyForPlayer(key, player));

    /// <summary>
    /// The default counts just when the key is missing. A stored 2 is false even with a default of
    /// true.
    /// </summary>
    [Fact]
    public void Bool_preferences_are_true_only_for_a_stored_one()
    {
        _game.Engine.Prefs.SetInt("two", 2);
        PropertiesKeys.SetBoolPrefs("yes", true);
        Assert.False(PropertiesKeys.GetBoolPrefs("two", true));
        Assert.True(PropertiesKeys.GetBoolPrefs("missing", true));
        Assert.True(PropertiesKeys.GetBoolPrefs("yes", false));
        Assert.Equal(1, _game.Engine.Prefs.GetInt("yes"));
    }

    [Fact]
    public void Match_statistics_add_up_across_a_restart_of_the_store()
    {
        using var folder = new TempFolder();
        // Both engines use the same folder one after the other. The first is disposed before the
        // second starts, so what the second reads must have come from the disk.
        using (new HeadlessEngine(folder.Path))
        {
            Link("ana");
            Counters(kills: 3, deaths: 1, score: 250, assists: 2);
            // Extra values are handled by type: a whole number is added to the total, a text is
            // stored as it is, and the fraction under "ignored" leaves no key.
            vx_VEKTDatabase.User.StorePlayerMatchStats(-1, new Dictionary<string, object?>
            {
                ["wins"] = 1,
                ["rank"] = "gold",
                ["ignored"] = 2.5,
            }, ok => Assert.True(ok));
        }
        using (var second = new HeadlessEngine(folder.Path))
        {
            Link("ana");
            Counters(kills: 2, deaths: 4, score: 100, assists: 0);
            // Null for both the extra values and the callback is accepted; the counters are stored
            // all the same.
            vx_VEKTDatabase.User.StorePlayerMatchStats(-1, null, null);

            Assert.Equal(5, Total("kills"));
            Assert.Equal(5, Total("deaths"));
            Assert.Equal(350, Total("score"));
            Assert.Equal(2, Total("assists"));
            Assert.Equal(1, Total("wins"));
            Assert.Equal("gold", vx_VEKTDatabase.GetString(PropertiesKeys.GetUniqueKeyForPlayer("rank", "ana"), ""));
            Assert.False(second.Engine.Prefs.HasKey(PropertiesKeys.GetUniqueKeyForPlayer("ignored", "ana")));
        }
    }

    [Fact]
    public void Play_time_adds_whole_seconds_to_the_stored_total()
    {
        // The play time is read on the wall clock: a loaded machine may pause anywhere in between, so each session
        // counts the whole seconds as they stood at some instant of the call.
        (int Total, int Least, int Most) Session(float seconds)
        {
            float before = _game.Engine.Time.RealtimeSinceStartup;
            // Moves the start back by the wanted length instead of waiting. The upper bound is
            // taken after the call, so it covers any pause in between.
            vx_DatabaseBase.startTime = before - seconds;
            int total = vx_VEKTDatabase.PlayTime.StopRecordingPlayTime();
            float after = _game.Engine.Time.RealtimeSinceStartup;
            return (total, (int)MathF.Floor(seconds), (int)MathF.Floor(after - vx_DatabaseBase.startTime));
        }

        (int first, int least, int most) = Session(90.7f);
        Assert.InRange(first, least, most);
        (int total, least, most) = Session(30.2f);
        // Each session is cut to whole seconds before it is added: without pauses 90.7 and 30.2
        // make 90 + 30 = 120. The call returns the running total, hence the difference.
        Assert.InRange(total - first, least, most);
    }

    [Fact]
    public void Each_currency_keeps_its_own_balance()
    {
        var credits = new VEKTCoin { CoinName = "Credits", InitialCoins = 100 };
        var gold = new VEKTCoin { CoinName = "Gold", InitialCoins = 0 };
        // Nothing is stored yet, so each coin answers its initial amount. The first addition
        // builds on that: 100 + 50 = 150.
        Assert.Equal([100, 0], vx_VEKTDatabase.Coins.GetCoins([credits, gold], "ana", null)!);

        vx_VEKTDatabase.Coins.Add(50, credits, null);
        // Adding through the coin and through the database reach the same balances; the line above
        // names no player and books to the linked one.
        gold.Add(7, "ana");

        Assert.Equal([150, 7], vx_VEKTDatabase.Coins.GetCoins([credits, gold], "ana", null)!);
        Assert.Equal(150, credits.GetCoins("ana"));
    }

    [Fact]
    public void A_deduction_the_balance_cannot_cover_fails_and_changes_nothing()
    {
        var credits = new VEKTCoin { CoinName = "Credits", InitialCoins = 100 };
        vx_VEKTDatabase.Coins.Add(50, credits, null);
        var results = new List<vx_DatabaseBase.OperationResult>();
        using LogCapture captured = Log.Capture();

        vx_VEKTDatabase.Coins.Deduct(200, credits, results.Add);
        Assert.Equal(150, credits.GetCoins("ana"));
        // Exactly the whole balance may be spent: 150 - 150 = 0. The 200 before it was refused and
        // took nothing.
        vx_VEKTDatabase.Coins.Deduct(150, credits, results.Add);

        Assert.Equal([false, true], results.Select(r => r.Success));
        Assert.Equal(0, credits.GetCoins("ana"));
        Assert.True(captured.Contains(LogLevel.Warning, vx_PlayerPrefsDatabase.NoFundsWarning));
    }

    [Fact]
    public void A_refused_deduction_is_reported_to_the_caller_and_a_negative_amount_is_refused()
    {
        var credits = new VEKTCoin { CoinName = "Credits", InitialCoins = 100 };
        var results = new List<vx_DatabaseBase.OperationResult>();
        using LogCapture captured = Log.Capture();

        Assert.False(credits.TryDeduct(101, "ana"));
        // A negative deduction would raise the balance, and a negative addition would lower it, so
        // both are refused, each with a warning and a failed result.
        Assert.False(vx_VEKTDatabase.Coins.Deduct(-50, credits, results.Add));
        vx_VEKTDatabase.Coins.Add(-50, credits, results.Add);
        Assert.Equal(100, credits.GetCoins("ana"));
        Assert.True(credits.TryDeduct(100, "ana"));

        Assert.Equal(0, credits.GetCoins("ana"));
        Assert.Equal([false, false], results.Select(r => r.Success));
        Assert.Equal(2, captured.Lines.Count(l => l.Message == vx_PlayerPrefsDatabase.NegativeAmountWarning));
    }

    [Fact]
    public void Loadouts_come_back_from_the_store_and_a_broken_text_falls_back_to_the_default()
    {
        var fallback = new vx_PlayerClassLoadout { Primary = 9, DropKit = 4 };
        vx_PlayerClassLoadout copy = vx_VEKTDatabase.User.GetLoadout(PlayerClass.Recon, fallback);
        // The caller gets a copy of the fallback, so editing the loadout does not change the
        // default. The last assertion checks the fallback once more.
        Assert.NotSame(fallback, copy);
        Assert.Equal("9&1&2&3&4", copy.ToString());

        vx_VEKTDatabase.User.StoreLoadouts(
            [new vx_PlayerClassLoadout(), new vx_PlayerClassLoadout { Primary = 5, Secondary = 6, Perks = 7, Letal = 8, DropKit = 2 }],
            null);
        // Each loadout is five numbers joined by "&" in the order primary, secondary, perks,
        // letal, drop kit. Loadouts are joined by commas and found by class number, so Recon reads
        // the second.
        Assert.Equal("0&1&2&3&0,5&6&7&8&2", _game.Engine.Prefs.GetString(LoadoutsKey("ana")));
        Assert.Equal("5&6&7&8&2", vx_VEKTDatabase.User.GetLoadout(PlayerClass.Recon, fallback).ToString());

        using LogCapture captured = Log.Capture();
        // Two loadouts are stored and Engineer lies beyond them, so it gets the fallback and a
        // warning, just like the unreadable text below.
        Assert.Equal("9&1&2&3&4", vx_VEKTDatabase.User.GetLoadout(PlayerClass.Engineer, fallback).ToString());
        _game.Engine.Prefs.SetString(LoadoutsKey("ana"), "4&x&1&2");
        Assert.Equal("9&1&2&3&4", vx_VEKTDatabase.User.GetLoadout(PlayerClass.Assault, fallback).ToString());
        Assert.Equal(2, captured.Lines.Count(l => l.Level == LogLevel.Warning));
        Assert.Equal("9&1&2&3&4", fallback.ToString());
    }

    [Fact]
    public void Loadouts_of_a_player_without_a_nick_are_kept_as_offline_player()
    {
        Link("");
        vx_VEKTDatabase.User.StoreLoadouts([new vx_PlayerClassLoadout()], null);
        Assert.True(_game.Engine.Prefs.HasKey(LoadoutsKey(vx_PlayerPrefsDatabase.OfflinePlayerName)));
    }

    [Fact]
    public void Friends_start_with_the_placeholder_and_are_stored_joined_by_slashes()
    {
        // Before anything is stored the list holds the single entry "Null", so callers must not
        // take it for a friend's name.
        Assert.Equal(["Null"], vx_VEKTDatabase.Friends.GetFriends());
        vx_VEKTDatabase.Friends.StoreFriends(["ana", "bo"]);
        Assert.Equal("ana/bo", _game.Engine.Prefs.GetString(PropertiesKeys.GetUniqueKeyForPlayer("vekt.friends", "ana")));
        Assert.Equal(["ana", "bo"], vx_VEKTDatabase.Friends.GetFriends());
    }

    [Fact]
    public void A_stored_number_of_the_wrong_kind_reads_as_the_default_with_a_warning()
    {
        // Stored as text. Although "12" looks like a number it is not converted: the caller gets
        // its default of 4, and the warning names the key.
        _game.Engine.Prefs.SetString("count", "12");
        using LogCapture captured = Log.Capture();
        Assert.Equal(4, vx_VEKTDatabase.GetInt("count", 4));
        Assert.True(captured.Contains(LogLevel.Warning, "'count'"));
    }

    [Fact]
    public void Without_a_handler_every_operation_answers_a_neutral_value()
    {
        // Replaces the global references with an object that has no database handler.
        _game.Engine.Resources.Register(vx_GlobalReferences.ResourceName, () => new vx_GlobalReferences());
        var fallback = new vx_PlayerClassLoadout();
        // Nullable, so a callback that was not called (null) can be told from one that answered
        // false.
        bool? answered = null;
        using LogCapture captured = Log.Capture();

        Assert.False(vx_VEKTDatabase.IsUserLogged);
        Assert.Equal(3, vx_VEKTDatabase.GetInt("x", 3));
        // Without a handler the fallback itself comes back, not the copy that a handler makes.
        Assert.Same(fallback, vx_VEKTDatabase.User.GetLoadout(PlayerClass.Assault, fallback));
        Assert.Null(vx_VEKTDatabase.Coins.GetCoins([new VEKTCoin()], "ana", null));
        Assert.Empty(vx_VEKTDatabase.Friends.GetFriends());
        Assert.Equal(0, vx_VEKTDatabase.PlayTime.StopRecordingPlayTime());
        Assert.Equal("ana", vx_VEKTDatabase.User.NickName);
        vx_VEKTDatabase.Users.CheckIfUserExist("name", "bo", ok => answered = ok);
        Assert.Null(answered);
        Assert.True(captured.Contains(LogLevel.Error, vx_GlobalReferences.MissingDatabaseHandler));
    }

    private static string LoadoutsKey(string player) => PropertiesKeys.GetUniqueKeyForPlayer("loadouts", player);

    private static int Total(string key) => vx_VEKTDatabase.GetInt(PropertiesKeys.GetUniqueKeyForPlayer(key, "ana"), 0);

    private void Link(string nick)
    {
        LocalPlayerLink.NickNameReader = () => nick;
        // Looks the counter up at the moment of the call, so values set later by Counters are
        // seen; a missing one reads as 0.
        LocalPlayerLink.CounterReader = key => _counters.GetValueOrDefault(key);
    }

    /// <summary>
    /// The counter names differ from the stored keys: "Kills" ends up under "kills", and "Assist"
    /// under "assists".
    /// </summary>
    private void Counters(int kills, int deaths, int score, int assists)
    {
        _counters["Kills"] = kills;
        _counters["Deaths"] = deaths;
        _counters["Score"] = score;
        _counters["Assist"] = assists;
    }
}
