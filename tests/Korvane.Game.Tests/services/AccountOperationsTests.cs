/*
 * Tests the operations of PlayerAccountService on real files: renaming, cosmetics, character
 * looks, credits, match records and reward reports. The constructor opens the service on an empty
 * temporary folder and counts its events. An accepted change is mostly checked through a second
 * service opened on the same files, which proves that it reached the disk. Refused and AlreadyDone
 * both go through Unchanged, which compares the record, the Changed count and the files from
 * before and after the call.
 */
using Korvane.Characters;
using Korvane.Menu;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

/// <summary>
/// xUnit creates a new instance for every test case, so the folder, the account and the event
/// counts start fresh and Dispose removes the folder after each case.
/// </summary>
public sealed class AccountOperationsTests : IDisposable
{
    /// <summary>
    /// Thirty-two lower-case hex digits: the form that reward tracking and reports accept for a
    /// match id. Plain ids such as "room-1" do for matches recorded without a report.
    /// </summary>
    private static readonly string MatchA = new('a', 32);
    /// <summary>
    /// With the defaults of Record, a match with these figures earns 300 experience, a number that
    /// the totals below build on.
    /// </summary>
    private static readonly PlayerExperienceMatch TenKills = new(10, 3, 2, 300, true);

    private readonly AccountFolder _files = new();
    private readonly PlayerAccountService _account;
    private int _changed;
    /// <summary>
    /// Holds the outcome passed with each MatchRecorded event, in the order raised.
    /// </summary>
    private readonly List<int> _recorded = [];

    public AccountOperationsTests()
    {
        _account = _files.Open();
        _account.Changed += () => _changed++;
        _account.MatchRecorded += outcome => _recorded.Add(outcome);
    }

    public void Dispose() => _files.Dispose();

    /// <summary>Asserts the operation was refused: false, nothing written, no event.</summary>
    private void Refused(Func<bool> operation) => Unchanged(operation, answer: false);

    /// <summary>Asserts the operation answered true without writing or raising anything.</summary>
    private void AlreadyDone(Func<bool> operation) => Unchanged(operation, answer: true);

    /// <summary>
    /// Current must remain the very same object, so replacing it with an equal copy fails too. The
    /// files are compared by name and content, which also catches a pending or backup file left
    /// behind. MatchRecorded is not looked at here; tests that care about it check _recorded
    /// themselves.
    /// </summary>
    private void Unchanged(Func<bool> operation, bool answer)
    {
        var before = _files.Files();
        var current = _account.Current;
        int changed = _changed;
        Assert.Equal(answer, operation());
        Assert.Same(current, _account.Current);
        Assert.Equal(changed, _changed);
        Assert.Equal(before, _files.Files());
    }

    /// <summary>
    /// Reads the files through a new service, so the result does not depend on what _account holds
    /// in memory.
    /// </summary>
    private PlayerAccountData Reloaded() => _files.Open().Current;

    /// <summary>
    /// The limit is 16 UTF-16 units after trimming. A target emoji takes two units, so eight of
    /// them just fit, while nine make 18 and are refused below.
    /// </summary>
    [Theory]
    [InlineData("  Ana  ", "Ana")]
    [InlineData("\tZoë\n", "Zoë")]
    [InlineData("0123456789abcdef", "0123456789abcdef")]
    [InlineData("🎯🎯🎯🎯🎯🎯🎯🎯", "🎯🎯🎯🎯🎯🎯🎯🎯")]
    public void Rename_stores_the_trimmed_name(string name, string stored)
    {
        Assert.True(_account.Rename(name));
        Assert.Equal(stored, Reloaded().Name);
        Assert.Equal(1, _changed);
    }

    /// <summary>
    /// A tab or line break is refused inside the name, though at the ends it is trimmed away, as
    /// "\tZoë\n" shows above.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("0123456789abcdefg")]
    [InlineData("🎯🎯🎯🎯🎯🎯🎯🎯🎯")]
    [InlineData("a<b")]
    [InlineData("a>b")]
    [InlineData("a\tb")]
    [InlineData("a\nb")]
    [InlineData("a\rb")]
    public void Rename_refuses_names_that_are_empty_too_long_or_hold_markup_breaks_or_broken_text(string? name) =>
        Refused(() => _account.Rename(name));

    /// <summary>
    /// UTF-8 cannot hold half a surrogate pair, so the stored name would differ from the given one.
    /// The strings stand in the body because attribute arguments are themselves kept as UTF-8 and
    /// would not carry them intact.
    /// </summary>
    [Fact]
    public void Rename_refuses_a_lone_surrogate_which_the_file_would_turn_into_another_character()
    {
        Refused(() => _account.Rename("a\ud800b"));
        Refused(() => _account.Rename("\udc00"));
    }

    [Fact]
    public void Cosmetics_store_unlocked_choices_only()
    {
        // Purchases are the framework database's, which lives with the engine.
        using var game = new HeadlessEngine();
        var fox = new AvatarDefinition { id = "fox", vektId = 7 };
        Assert.True(_account.Avatar(fox));
        Assert.True(_account.Card(new CardDefinition { id = "dunes" }));
        // The overload taking a number changes Avatar and leaves AvatarId alone, which is why
        // "fox" and 3 are stored side by side below.
        Assert.True(_account.Avatar(3));
        var stored = Reloaded();
        Assert.Equal(("fox", 3, "dunes"), (stored.AvatarId, stored.Avatar, stored.CardId));

        // Nothing has been bought and the account is new, so none of these unlock methods is
        // satisfied.
        foreach (var method in new[] { UnlockabilityMethod.PurchasedOnly, UnlockabilityMethod.LevelUpOnly, UnlockabilityMethod.Hidden, UnlockabilityMethod.VIPOnly })
        {
            Refused(() => _account.Avatar(new AvatarDefinition { id = "locked", unlock = new VEKTItemUnlockability { UnlockMethod = method } }));
            Refused(() => _account.Card(new CardDefinition { id = "locked", unlock = new VEKTItemUnlockability { UnlockMethod = method } }));
        }
        Refused(() => _account.Avatar(null));
        Refused(() => _account.Card(null));
        Refused(() => _account.Avatar(-1));
    }

    [Fact]
    public void SaveCharacter_stores_a_copy_the_caller_cannot_change_afterwards()
    {
        var look = new CharacterSelection { Gender = CharacterGender.Female, FemaleBody = "F2", Head = "Cap", Loadout = PlayerClass.Recon };
        Assert.True(_account.SaveCharacter(look));
        // The service has to hold its own copy: if it kept the caller's object, this assignment
        // would change Current without a commit or an event.
        look.Head = "Changed";
        Assert.Equal("Cap", _account.Current.CharacterSelection!.Head);
        var stored = Reloaded().CharacterSelection!;
        Assert.Equal((CharacterGender.Female, "F2", "Cap", PlayerClass.Recon), (stored.Gender, stored.FemaleBody, stored.Head, stored.Loadout));
        Refused(() => _account.SaveCharacter(null));
    }

    private void GiveCredits(int credits) => Assert.True(_account.GrantMatchCredits("seed-" + credits, credits));

    /// <summary>
    /// Cost and gain must both be positive, the gold must cover the cost, and the credits must not
    /// pass int.MaxValue. A balance of int.MaxValue - 100 plus 100 lands exactly on the limit and
    /// is accepted; one credit more and the exchange is refused with both balances kept.
    /// </summary>
    [Theory]
    [InlineData(9, 0, 10, 100, false, 9, 0)]
    [InlineData(10, 0, 10, 100, true, 0, 100)]
    [InlineData(25, 7, 10, 100, true, 15, 107)]
    [InlineData(10, 0, 0, 100, false, 10, 0)]
    [InlineData(10, 0, -1, 100, false, 10, 0)]
    [InlineData(10, 0, 10, 0, false, 10, 0)]
    [InlineData(10, int.MaxValue - 99, 10, 100, false, 10, int.MaxValue - 99)]
    [InlineData(10, int.MaxValue - 100, 10, 100, true, 0, int.MaxValue)]
    public void Exchange_turns_gold_into_credits_within_the_balances(int gold, int credits, int cost, int gain, bool accepted,
        int goldAfter, int creditsAfter)
    {
        // The balances are written straight to the main file, so a new service has to be opened to
        // load them; _account was opened before the write. MatchA merely serves as an account id
        // here.
        _files.Write(_files.Path, AccountFolder.Account(MatchA, $",\"gold\":{gold},\"credits\":{credits}"));
        var account = _files.Open();
        Assert.Equal(accepted, account.Exchange(cost, gain));
        Assert.Equal((goldAfter, creditsAfter), (_files.Open().Current.Gold, _files.Open().Current.Credits));
    }

    [Fact]
    public void Granted_credits_are_paid_once_per_key()
    {
        Assert.True(_account.GrantMatchCredits("m1", 30));
        AlreadyDone(() => _account.GrantMatchCredits("m1", 30));
        Assert.True(_account.GrantAdCredits("r1", 5));
        AlreadyDone(() => _account.GrantAdCredits("r1", 5));
        // Zero match credits are accepted and still mark the id as delivered, whereas an ad reward
        // of zero is refused below. The balance is therefore 30 + 5 + 0 = 35.
        Assert.True(_account.GrantMatchCredits("m2", 0));
        var stored = Reloaded();
        Assert.Equal(35, stored.Credits);
        Assert.Equal(["m1", "m2"], stored.DeliveredMatches);
        Assert.Equal(["r1"], stored.DeliveredAdRewards);

        Refused(() => _account.GrantMatchCredits("", 1));
        Refused(() => _account.GrantMatchCredits("m3", -1));
        // With 35 credits already held, int.MaxValue more would overflow the balance.
        Refused(() => _account.GrantMatchCredits("m3", int.MaxValue));
        Refused(() => _account.GrantAdCredits("", 1));
        Refused(() => _account.GrantAdCredits("r2", 0));
        Refused(() => _account.GrantAdCredits("r2", int.MaxValue));
        // A repeat of a paid ad reward answers before the balance check; a repeat of match credits after it.
        AlreadyDone(() => _account.GrantAdCredits("r1", int.MaxValue));
        Refused(() => _account.GrantMatchCredits("m1", int.MaxValue));
    }

    private bool Record(string matchId, int credits = 40, int outcome = 1, PlayerExperienceMatch? experience = null,
        ServerMatchReport? report = null) =>
        _account.RecordMatch(matchId, credits, outcome, 10, 4, 2, 300, experience ?? TenKills, report);

    /// <summary>
    /// The match id is the key that makes a repeat harmless: a second call with it answers true but
    /// adds nothing and raises no event.
    /// </summary>
    [Fact]
    public void RecordMatch_records_statistics_experience_and_credits_once()
    {
        Assert.True(Record("room-1"));
        Assert.Equal([1], _recorded);
        Assert.Equal(1, _changed);
        AlreadyDone(() => Record("room-1"));
        Assert.Equal([1], _recorded);

        Assert.True(Record("room-2", credits: 10, outcome: -1));
        Assert.True(Record("room-3", credits: 0, outcome: 0, experience: new PlayerExperienceMatch(0, 0, 0, 0, false)));
        var stored = Reloaded();
        var stats = stored.Stats!;
        // Three matches of 10 kills, 4 deaths, 2 assists and 300 seconds add up to 30, 12, 6 and
        // 900. The outcomes 1, -1 and 0 count as a win, a defeat and a draw.
        Assert.Equal((3, 1, 1, 1, 30, 12, 6, 900L), (stats.Matches, stats.Wins, stats.Defeats, stats.Draws, stats.Kills, stats.Deaths, stats.Assists, stats.PlayedSeconds));
        Assert.Equal(50, stored.Credits);
        // The first match brings 300 and the other two 275 together. Level 1 takes 300 experience,
        // so a total of 575 leaves 275 in level 2.
        Assert.Equal(575, stored.Progression!.TotalExperience);
        Assert.Equal((2, 275L), (stored.Progression.Level, stored.Progression.ExperienceInLevel));
        Assert.Equal(["room-1", "room-2", "room-3"], stored.RecordedMatches);
        Assert.Equal([1, -1, 0], _recorded);
    }

    [Fact]
    public void RecordMatch_refuses_credits_past_the_largest_balance_unless_they_were_paid()
    {
        Assert.True(_account.GrantAdCredits("r1", 1));
        Refused(() => Record("room-1", credits: int.MaxValue));
        // The grant of zero marks room-2 as paid. RecordMatch then adds no credits, so the huge
        // amount is not refused and the balance stays at 1.
        Assert.True(_account.GrantMatchCredits("room-2", 0));
        Assert.True(Record("room-2", credits: int.MaxValue));
        Assert.Equal(1, Reloaded().Credits);
    }

    [Fact]
    public void MatchRecorded_follows_Changed()
    {
        // Both handlers append to one list, so its order is the order in which the events were
        // raised.
        var order = new List<string>();
        _account.Changed += () => order.Add("changed");
        _account.MatchRecorded += _ => order.Add("recorded");
        Assert.True(Record("room-1"));
        Assert.Equal(["changed", "recorded"], order);
    }

    /// <summary>
    /// GrantMatchCredits and RecordMatch share DeliveredMatches, so the balance is 40 and not 80
    /// and the id is listed once. Statistics and experience depend on RecordedMatches instead and
    /// are still added.
    /// </summary>
    [Fact]
    public void RecordMatch_after_the_credits_were_granted_records_the_rest_without_paying_again()
    {
        Assert.True(_account.GrantMatchCredits("room-1", 40));
        Assert.True(Record("room-1"));
        var stored = Reloaded();
        Assert.Equal((40, 1, 300L), (stored.Credits, stored.Stats!.Matches, stored.Progression!.TotalExperience));
        Assert.Equal(["room-1"], stored.DeliveredMatches);
    }

    /// <summary>
    /// Statistics are capped where credits are refused: a full counter must not stop a match from
    /// being recorded. Here kills go from int.MaxValue - 1 by 5 and seconds from long.MaxValue - 10
    /// by 300, and both end at the maximum.
    /// </summary>
    [Fact]
    public void Statistics_at_the_largest_value_stay_there()
    {
        _files.Write(_files.Path, AccountFolder.Account(MatchA,
            $",\"stats\":{{\"wins\":{int.MaxValue},\"matches\":{int.MaxValue},\"kills\":{int.MaxValue - 1},\"playedSeconds\":{long.MaxValue - 10}}}"));
        var account = _files.Open();
        Assert.True(account.RecordMatch("room-1", 0, 1, 5, 0, 0, 300, TenKills, null));
        var stats = _files.Open().Current.Stats!;
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue, long.MaxValue), (stats.Wins, stats.Matches, stats.Kills, stats.PlayedSeconds));
    }

    /// <summary>
    /// Each row spoils one thing in a call that would otherwise be accepted, so a refusal points to
    /// that rule. The rows are static and have no instance to use, so they take the service as a
    /// parameter.
    /// </summary>
    public static TheoryData<string, Func<PlayerAccountService, bool>> RefusedMatches => new()
    {
        { "empty id", a => a.RecordMatch("", 1, 1, 0, 0, 0, 0, TenKills, null) },
        { "id longer than the bound", a => a.RecordMatch(new string('r', PlayerAccountService.MaxMatchIdLength + 1), 1, 1, 0, 0, 0, 0, TenKills, null) },
        { "negative credits", a => a.RecordMatch("r", -1, 1, 0, 0, 0, 0, TenKills, null) },
        { "negative kills", a => a.RecordMatch("r", 1, 1, -1, 0, 0, 0, TenKills, null) },
        { "negative deaths", a => a.RecordMatch("r", 1, 1, 0, -1, 0, 0, TenKills, null) },
        { "negative assists", a => a.RecordMatch("r", 1, 1, 0, 0, -1, 0, TenKills, null) },
        { "negative seconds", a => a.RecordMatch("r", 1, 1, 0, 0, 0, -1, TenKills, null) },
        { "outcome 2", a => a.RecordMatch("r", 1, 2, 0, 0, 0, 0, TenKills, null) },
        { "impossible experience", a => a.RecordMatch("r", 1, 1, 0, 0, 0, 0, new PlayerExperienceMatch(-1, 0, 0, 0, true), null) },
        { "report for a match id that is not hex", a => a.RecordMatch("room-1", 5, 1, 0, 0, 0, 0, TenKills, Report("room-1", 5)) },
        { "report of another match", a => a.RecordMatch(MatchA, 5, 1, 0, 0, 0, 0, TenKills, Report(new string('b', 32), 5)) },
        { "report with other credits", a => a.RecordMatch(MatchA, 5, 1, 0, 0, 0, 0, TenKills, Report(MatchA, 6)) },
        { "report with a negative score", a => a.RecordMatch(MatchA, 5, 1, 0, 0, 0, 0, TenKills, Report(MatchA, 5, score: -1)) },
        { "report with negative seconds", a => a.RecordMatch(MatchA, 5, 1, 0, 0, 0, 0, TenKills, Report(MatchA, 5, seconds: -1)) },
        { "report not finished", a => a.RecordMatch(MatchA, 5, 1, 0, 0, 0, 0, TenKills, Report(MatchA, 5, finished: false)) },
    };

    /// <summary>
    /// The defaults give a report that RecordMatch accepts when id and credits agree with the call.
    /// Registered and Started stay false, which lets the tracking test see where a true value comes
    /// from.
    /// </summary>
    private static ServerMatchReport Report(string matchId, int credits, int score = 100, int seconds = 300, bool finished = true) =>
        new() { MatchId = matchId, Credits = credits, Score = score, Seconds = seconds, Winner = true, Finished = finished };

    [Theory]
    [MemberData(nameof(RefusedMatches))]
    public void RecordMatch_refuses_impossible_matches_and_records_nothing(string why, Func<PlayerAccountService, bool> record)
    {
        Refused(() => record(_account));
        // Needed besides Refused, which counts Changed but not MatchRecorded.
        Assert.Empty(_recorded);
        Assert.NotNull(why);
    }

    [Fact]
    public void A_finished_report_replaces_the_tracked_one_and_keeps_its_confirmed_start()
    {
        Assert.True(_account.TrackRewardMatch(MatchA));
        AlreadyDone(() => _account.TrackRewardMatch(MatchA));
        // With finished false the call confirms the start; with finished true it confirms the
        // final report, which does not exist yet, so the next call answers false.
        Assert.True(_account.MarkRewardMatch(_account.Current.AccountId, MatchA, finished: false));
        Assert.False(_account.MarkRewardMatch(_account.Current.AccountId, MatchA, finished: true));
        Assert.True(Record(MatchA, credits: 5, report: Report(MatchA, 5, score: 1234)));
        var report = Assert.Single(Reloaded().ServerMatchReports);
        // The new report was built with Started false, so the true at the end was carried over
        // from the tracked entry. Registered is still false until the finished report is confirmed
        // below.
        Assert.Equal((MatchA, 1234, 300, 5, true, true, false, true),
            (report.MatchId, report.Score, report.Seconds, report.Credits, report.Winner, report.Finished, report.Registered, report.Started));
        Assert.True(_account.MarkRewardMatch(_account.Current.AccountId, MatchA, finished: true));
        Assert.True(Reloaded().ServerMatchReports[0].Registered);

        // Upper-case hex digits are refused even at the right length. Marking also needs the id of
        // this account and a match that is already tracked.
        Refused(() => _account.TrackRewardMatch("ABCDEF0123456789ABCDEF0123456789"));
        Refused(() => _account.MarkRewardMatch(new string('f', 32), MatchA, finished: true));
        Refused(() => _account.MarkRewardMatch(_account.Current.AccountId, new string('b', 32), finished: false));
    }
}
