/*
 * Drives the reward half of PlayerAccountService against account files on disk. The steps build on
 * one another: EnsureRewardIdentity makes the install secret, BindRewardIdentity ties it to a
 * server account, BeginRewardIntent and SaveRewardIntent record a request and its answer, and
 * ApplyRewardLedger pays out and moves the cursor. Bound runs the first two, while Prepared and
 * Page build the server's answers. xUnit makes a new instance for each test, so no two share an
 * account folder. Reopening the folder shows what reached the disk, not only what is in memory.
 */
using System.Globalization;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class AccountRewardTests : IDisposable
{
    private static readonly string Server = new('5', 32);
    private static readonly string MatchA = new('a', 32);

    private readonly AccountFolder _files = new();
    private readonly PlayerAccountService _account;

    public AccountRewardTests() => _account = _files.Open();

    public void Dispose() => _files.Dispose();

    private string Local => _account.Current.AccountId;

    private string Secret => _account.Current.RewardInstallSecret;

    /// <summary>
    /// Pads to 64 lowercase hex digits, so Intent(1) is 63 zeros and a 1, and different numbers
    /// give different ids.
    /// </summary>
    private static string Intent(int n) => n.ToString("x64", CultureInfo.InvariantCulture);

    private static void WithDiagnostics(Action action)
    {
        using var game = new HeadlessEngine();
        RewardServerDiagnostics.Enabled = true;
        action();
    }

    /// <summary>
    /// The order matters: Secret is read for the second call only after the first has made it. A
    /// test whose answer or ledger page is to be accepted starts here, since both are checked
    /// against the bound server account.
    /// </summary>
    private void Bound()
    {
        Assert.True(_account.EnsureRewardIdentity());
        Assert.True(_account.BindRewardIdentity(Local, Secret, Server));
    }

    /// <summary>
    /// The defaults fit an open intent of the bound account; a test spoils the answer by overriding
    /// an argument. A null user becomes Server.
    /// </summary>
    private static RewardServerResponse Prepared(string intentId, string placement, string matchId, string state = "pending",
        int credits = 5, string? user = null) => new()
    {
        Status = "ok",
        ApiVersion = 1,
        IntentId = intentId,
        CustomData = intentId,
        UserId = user ?? Server,
        Placement = placement,
        MatchId = matchId,
        State = state,
        Credits = credits,
    };

    /// <summary>
    /// Rows are given as row id, intent id and credits. In the accepted pages that have rows, next
    /// equals the id of the last row.
    /// </summary>
    private static RewardServerResponse Page(string next, params (string Id, string Intent, int Credits)[] rows) => new()
    {
        Status = "ok",
        ApiVersion = 1,
        NextCursor = next,
        Rewards = rows.Select(r => (ServerRewardRow?)new ServerRewardRow { Id = r.Id, IntentId = r.Intent, Credits = r.Credits }).ToList(),
    };

    /// <summary>
    /// Binding needs the stored local id and secret. Repeating the same binding succeeds, while a
    /// different server id is refused.
    /// </summary>
    [Fact]
    public void The_install_credential_is_made_once_and_bound_to_one_server_account()
    {
        Assert.True(_account.EnsureRewardIdentity());
        string secret = Secret;
        Assert.True(RewardServerProtocol.Hex(secret, 64));
        Assert.True(_account.EnsureRewardIdentity());
        Assert.Equal(secret, _files.Open().Current.RewardInstallSecret);

        Assert.False(_account.BindRewardIdentity(new string('0', 32), secret, Server));
        Assert.False(_account.BindRewardIdentity(Local, new string('0', 64), Server));
        Assert.False(_account.BindRewardIdentity(Local, secret, "not-hex"));
        Assert.True(_account.BindRewardIdentity(Local, secret, Server));
        Assert.True(_account.BindRewardIdentity(Local, secret, Server));
        Assert.False(_account.BindRewardIdentity(Local, secret, new string('6', 32)));
        Assert.Equal(Server, _files.Open().Current.RewardServerAccountId);
    }

    /// <summary>
    /// Each row gives the record one piece of server state: a server account id, a ledger cursor or
    /// a request. Any one of them is enough for EnsureRewardIdentity to answer false, and the
    /// reopened file shows that no secret was written.
    /// </summary>
    [Theory]
    [InlineData(",\"rewardServerAccountId\":\"55555555555555555555555555555555\"")]
    [InlineData(",\"rewardLedgerCursor\":\"12\"")]
    [InlineData(",\"serverRewardIntents\":[{\"requestKey\":\"k\"}]")]
    public void A_lost_credential_is_never_replaced_once_the_record_carries_server_state(string state)
    {
        _files.Write(_files.Path, AccountFolder.Account(new string('c', 32), state));
        var account = _files.Open();
        Assert.False(account.EnsureRewardIdentity());
        Assert.Equal("", _files.Open().Current.RewardInstallSecret);
    }

    [Fact]
    public void A_damaged_credential_is_reported_and_kept()
    {
        _files.Write(_files.Path, AccountFolder.Account(new string('c', 32), ",\"rewardInstallSecret\":\"ABC\""));
        var account = _files.Open();
        Assert.False(account.EnsureRewardIdentity());
        Assert.Equal("ABC", account.Current.RewardInstallSecret);
    }

    [Fact]
    public void An_open_intent_is_kept_with_its_request_key_and_a_closed_one_gives_way_to_a_new_one()
    {
        Bound();
        Assert.True(_account.BeginRewardIntent("credits", ""));
        string key = _account.RewardIntent("credits", "")!.RequestKey;
        Assert.True(RewardServerProtocol.Hex(key, 32));
        // Null and an empty match id count as the same thing, so this finds the open intent and
        // adds no second one.
        Assert.True(_account.BeginRewardIntent("credits", null));
        Assert.Single(_account.Current.ServerRewardIntents);

        // Closing goes by request key and keeps the record in the list, so the next begin appends:
        // index 0 is the closed intent, index 1 the new one with its own key.
        Assert.True(_account.CloseRewardIntent(Local, key));
        Assert.True(_account.BeginRewardIntent("credits", ""));
        var intents = _files.Open().Current.ServerRewardIntents;
        Assert.Equal(2, intents.Count);
        Assert.True(intents[0].Closed);
        Assert.NotEqual(key, intents[1].RequestKey);
        Assert.Same(_account.Current.ServerRewardIntents[1], _account.RewardIntent("credits", ""));

        Assert.True(_account.BeginRewardIntent("match", MatchA));
        Assert.Equal(MatchA, _account.RewardIntent("match", MatchA)!.MatchId);
        Assert.Null(_account.RewardIntent("match", new string('b', 32)));
        // A match placement needs a match id, a credits placement must not have one, and an
        // unknown placement is refused.
        Assert.False(_account.BeginRewardIntent("match", ""));
        Assert.False(_account.BeginRewardIntent("credits", MatchA));
        Assert.False(_account.BeginRewardIntent("bonus", ""));
        Assert.False(_account.CloseRewardIntent(Local, "unknown"));
    }

    [Fact]
    public void A_prepared_intent_is_saved_only_when_it_answers_this_account_and_this_intent()
    {
        Bound();
        Assert.True(_account.BeginRewardIntent("match", MatchA));
        string key = _account.RewardIntent("match", MatchA)!.RequestKey;
        var good = Prepared(Intent(1), "match", MatchA);

        // These are tried before the good answer, so no refusal can come from the intent having
        // been saved already. Each departs from it in placement, match, user, state or credits.
        var wrong = new Dictionary<string, RewardServerResponse>
        {
            ["for credits"] = Prepared(Intent(1), "credits", ""),
            ["other match"] = Prepared(Intent(1), "match", new string('b', 32)),
            ["other user"] = Prepared(Intent(1), "match", MatchA, user: new string('6', 32)),
            ["not ok"] = Prepared(Intent(1), "match", MatchA, state: "unknown"),
            ["no credits"] = Prepared(Intent(1), "match", MatchA, credits: 0),
        };
        Assert.False(_account.SaveRewardIntent(new string('0', 32), key, good));
        Assert.False(_account.SaveRewardIntent(Local, "unknown", good));
        foreach (var (why, response) in wrong)
            Assert.False(_account.SaveRewardIntent(Local, key, response), why);

        Assert.True(_account.SaveRewardIntent(Local, key, good));
        var intent = _files.Open().Current.ServerRewardIntents[0];
        Assert.Equal((Intent(1), 5, false), (intent.IntentId, intent.Credits, intent.Closed));
        // A later answer in state superseded is still accepted for the same key, but it closes the
        // intent.
        Assert.True(_account.SaveRewardIntent(Local, key, Prepared(Intent(1), "match", MatchA, state: "superseded")));
        Assert.True(_account.Current.ServerRewardIntents[0].Closed);

        Assert.False(_account.MarkRewardShown(Local, "", true));
        Assert.False(_account.MarkRewardShown(Local, Intent(9), true));
        Assert.True(_account.MarkRewardShown(Local, Intent(1), true));
        Assert.True(_files.Open().Current.ServerRewardIntents[0].Shown);
    }

    /// <summary>
    /// Bound is not called here: an intent can begin without a server account, but its answer
    /// cannot be saved.
    /// </summary>
    [Fact]
    public void An_intent_answer_for_an_account_not_yet_bound_is_refused()
    {
        Assert.True(_account.BeginRewardIntent("credits", ""));
        string key = _account.RewardIntent("credits", "")!.RequestKey;
        var unbound = Prepared(Intent(1), "credits", "");
        unbound.UserId = "";
        Assert.False(_account.SaveRewardIntent(Local, key, unbound));
    }

    /// <summary>
    /// Row 3 pays 40 and row 7 pays 5, giving 45 credits and cursor 7. Each row leaves two delivery
    /// marks, one for the ledger row and one for the intent. Intent 2 is unknown to the account and
    /// is still paid, but only the saved match intent marks a match as delivered.
    /// </summary>
    [Fact]
    public void A_ledger_page_credits_each_row_once_closes_its_intents_and_moves_the_cursor()
    {
        Bound();
        Assert.True(_account.BeginRewardIntent("match", MatchA));
        string key = _account.RewardIntent("match", MatchA)!.RequestKey;
        Assert.True(_account.SaveRewardIntent(Local, key, Prepared(Intent(1), "match", MatchA, credits: 40)));

        using var log = Log.Capture();
        WithDiagnostics(() =>
            Assert.True(_account.ApplyRewardLedger(Local, Server, "0", Page("7", ("3", Intent(1), 40), ("7", Intent(2), 5)))));
        var stored = _files.Open().Current;
        Assert.Equal((45, "7"), (stored.Credits, stored.RewardLedgerCursor));
        Assert.Equal([$"ssv:{Server}:3", $"ssv-intent:{Intent(1)}", $"ssv:{Server}:7", $"ssv-intent:{Intent(2)}"], stored.DeliveredAdRewards);
        Assert.Equal([MatchA + ":ad"], stored.DeliveredMatches);
        Assert.True(stored.ServerRewardIntents[0].Closed);
        Assert.True(_account.HasServerReward(Intent(1)));
        Assert.False(_account.HasServerReward(Intent(3)));
        Assert.False(_account.HasServerReward(""));

        // The same rows again, read after an older cursor, are refused; read after the stored one they fail the checks.
        Assert.False(_account.ApplyRewardLedger(Local, Server, "0", Page("7", ("3", Intent(1), 40), ("7", Intent(2), 5))));
        Assert.False(_account.ApplyRewardLedger(Local, Server, "7", Page("7", ("7", Intent(2), 5))));
        Assert.Equal(45, _account.Current.Credits);
    }

    [Fact]
    public void Rows_already_delivered_move_only_the_cursor_and_an_empty_page_writes_nothing()
    {
        Bound();
        Assert.True(_account.ApplyRewardLedger(Local, Server, "0", Page("3", ("3", Intent(1), 10))));
        // A ledger that lists row 3 again after an older cursor.
        _files.Write(_files.Path, File.ReadAllText(_files.Path).Replace("\"rewardLedgerCursor\":\"3\"", "\"rewardLedgerCursor\":\"2\"", StringComparison.Ordinal));
        var account = _files.Open();
        // The marks from the first delivery stop a second payment: credits stay 10 and the marks
        // stay at two, while the cursor still goes from 2 to 3.
        Assert.True(account.ApplyRewardLedger(account.Current.AccountId, Server, "2", Page("3", ("3", Intent(1), 10))));
        Assert.Equal((10, "3"), (account.Current.Credits, account.Current.RewardLedgerCursor));
        Assert.Equal(2, account.Current.DeliveredAdRewards.Count);

        var before = _files.Files();
        Assert.True(account.ApplyRewardLedger(account.Current.AccountId, Server, "3", Page("3")));
        Assert.Equal(before, _files.Files());
    }

    /// <summary>
    /// A null local id means the test's own account, which static data cannot know. The cursor is
    /// compared as text, so "00" does not pass for "0". In the last row int.MaxValue plus 1 would
    /// overflow the balance, and the whole page is refused, its first row included.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, RewardServerResponse> RefusedPages => new()
    {
        { "another account", new string('0', 32), Server, "0", Page("1", ("1", Intent(1), 1)) },
        { "another server account", null, new string('6', 32), "0", Page("1", ("1", Intent(1), 1)) },
        { "no server account", null, "", "0", Page("1", ("1", Intent(1), 1)) },
        { "a cursor that moved", null, Server, "00", Page("1", ("1", Intent(1), 1)) },
        { "rows out of order", null, Server, "0", Page("6", ("5", Intent(1), 1), ("7", Intent(2), 1), ("6", Intent(3), 1)) },
        { "row ids repeated", null, Server, "0", Page("5", ("5", Intent(1), 1), ("5", Intent(2), 1)) },
        { "credits of 0", null, Server, "0", Page("1", ("1", Intent(1), 0)) },
        { "one intent twice", null, Server, "0", Page("2", ("1", Intent(1), 1), ("2", Intent(1), 1)) },
        { "credits past the balance", null, Server, "0", Page("2", ("1", Intent(1), int.MaxValue), ("2", Intent(2), 1)) },
    };

    [Theory]
    [MemberData(nameof(RefusedPages))]
    public void Ledger_pages_that_do_not_follow_the_stored_cursor_for_this_account_are_refused(string why, string? local,
        string? server, string? after, RewardServerResponse page)
    {
        Bound();
        var before = _files.Files();
        Assert.False(_account.ApplyRewardLedger(local ?? Local, server, after, page), why);
        Assert.Equal(before, _files.Files());
    }

    [Fact]
    public void The_install_credential_never_reaches_the_log()
    {
        using var log = Log.Capture();
        WithDiagnostics(() =>
        {
            Bound();
            Assert.True(_account.ApplyRewardLedger(Local, Server, "0", Page("1", ("1", Intent(1), 1))));
            // A folder in the pending file's place makes the write fail; the page itself follows
            // cursor 1 and would otherwise be accepted.
            Directory.CreateDirectory(_files.Pending);
            Assert.False(_account.ApplyRewardLedger(Local, Server, "1", Page("2", ("2", Intent(2), 1))));
            Assert.False(_account.Rename("Ana"));
            Directory.Delete(_files.Pending);
            File.WriteAllText(_files.Backup, "{");
            File.WriteAllText(_files.Path, File.ReadAllText(_files.Path)[..40]);
            Assert.Null(PlayerAccountService.TryOpen(_files.Path, null, out _));
        });
        // These two show that the diagnostics were being logged; without them the last check could
        // pass on an empty log.
        Assert.Contains(log.Lines, l => l.Message.Contains("event=ledger_saved", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Message.Contains("event=ledger_save_failed", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.ToString().Contains(Secret, StringComparison.Ordinal));
    }
}
