using System.Text;
using Korvane.Services;

namespace Korvane.RewardServer.Tests;

/// <summary>The game's reward client against the reward server over HTTPS on loopback.</summary>
public sealed class RewardSessionTests : IDisposable
{
    private const int Score = 2400;
    private const int Seconds = 300;

    private readonly TempFolder _serverFolder = new();
    private readonly List<string> _serverLog = [];
    private RewardServerHost _host;

    public RewardSessionTests() => _host = StartServer();

    public void Dispose()
    {
        _host.Dispose();
        _serverFolder.Dispose();
    }

    private RewardServerHost StartServer(TimeSpan? intentLifetime = null) =>
        RewardServerHost.StartEmbedded(_serverFolder.Path, new RewardServerOptions
        {
            DataDirectory = _serverFolder.Path,
            IntentLifetime = intentLifetime ?? TimeSpan.FromMinutes(30),
            Log = line =>
            {
                lock (_serverLog)
                    _serverLog.Add(line);
            },
        });

    private RewardClientRig Player() => new(_host.Endpoint.ToString(), _host.Certificate);

    private static readonly int MatchCreditsWon = MatchCredits.Of(Score, Seconds, winner: true);

    /// <summary>Plays a match as the results screen records it: tracked, started with the server, recorded here.</summary>
    private static string PlayMatch(RewardClientRig rig, bool start = true)
    {
        string match = AccountIds.NewId();
        Assert.True(rig.Account.TrackRewardMatch(match));
        if (start)
            rig.Run(rig.Client.StartMatch(match));
        Assert.True(rig.Account.RecordMatch(match, MatchCreditsWon, 1, 10, 3, 2, Seconds,
            new PlayerExperienceMatch(10, 2, 2, Seconds, true),
            new ServerMatchReport { MatchId = match, Score = Score, Seconds = Seconds, Credits = MatchCreditsWon, Winner = true, Finished = true }));
        return match;
    }

    private static RewardServerResponse? Prepare(RewardClientRig rig, string placement, string? match)
    {
        RewardServerResponse? prepared = null;
        rig.Run(rig.Client.Prepare(placement, match, answer => prepared = answer));
        return prepared;
    }

    private static ServerMatchReport Report(RewardClientRig rig, string match) =>
        rig.Account.Current.ServerMatchReports.Single(r => r.MatchId == match);

    [Fact]
    public void A_whole_session_binds_the_install_registers_the_match_and_pays_both_advertisements_once()
    {
        using var rig = Player();
        string match = PlayMatch(rig);
        Assert.True(rig.Client.Ready);
        Assert.True(Report(rig, match).Started);
        int afterMatch = rig.Account.Current.Credits;

        rig.Run(rig.Client.FinishMatch(match));
        Assert.Null(rig.Client.LastFailure);
        Assert.True(Report(rig, match).Registered);

        var doubling = Prepare(rig, "match", match);
        Assert.NotNull(doubling);
        Assert.Equal(("pending", MatchCreditsWon, rig.Account.Current.RewardServerAccountId), (doubling.State, doubling.Credits, doubling.UserId));
        Assert.True(_host.ConfirmView(doubling.UserId!, doubling.CustomData!));
        Assert.True(_host.ConfirmView(doubling.UserId!, doubling.CustomData!));
        rig.Run(rig.Client.Synchronize());
        Assert.Null(rig.Client.LastFailure);
        Assert.Equal(afterMatch + MatchCreditsWon, rig.Account.Current.Credits);
        Assert.True(rig.Account.HasServerReward(doubling.IntentId));

        var credits = Prepare(rig, "credits", null);
        Assert.NotNull(credits);
        Assert.True(_host.ConfirmView(credits.UserId!, credits.CustomData!));
        rig.Run(rig.Client.Synchronize());
        rig.Run(rig.Client.Synchronize());
        Assert.Equal(afterMatch + MatchCreditsWon + 5, rig.Account.Current.Credits);
        Assert.Equal("2", rig.Account.Current.RewardLedgerCursor);

        Assert.Null(Prepare(rig, "match", match));
        Assert.Equal("match_already_doubled", rig.Client.LastFailure);
    }

    [Fact]
    public void A_repeated_finish_credits_once_with_the_first_report()
    {
        using var rig = Player();
        string match = PlayMatch(rig);
        rig.Run(rig.Client.FinishMatch(match));
        rig.Run(rig.Client.FinishMatch(match));
        Assert.True(Report(rig, match).Registered);
        using var raw = new RawRewardClient(_host.Endpoint, _host.Certificate);
        string bearer = "Bearer " + rig.Account.Current.RewardInstallSecret;

        var (status, again) = raw.Post($$"""{"action":"match_finish","match_id":"{{match}}","rules_version":"tdm-score-v1","score":90000,"seconds":3000,"winner":true}""", bearer);

        Assert.Equal(200, status);
        Assert.Equal(("true", MatchCreditsWon.ToString(System.Globalization.CultureInfo.InvariantCulture)), (again["registered"], again["credits"]));
        var first = Prepare(rig, "match", match)!;
        var second = raw.Post($$"""{"action":"prepare","placement":"match","match_id":"{{match}}","request_key":"{{AccountIds.NewId()}}"}""", bearer).Answer;
        Assert.True(_host.ConfirmView(second["user_id"], second["intent_id"]));
        Assert.False(_host.ConfirmView(first.UserId!, first.IntentId!));
        rig.Run(rig.Client.Synchronize());
        Assert.Equal(2 * MatchCreditsWon, rig.Account.Current.Credits);
    }

    [Fact]
    public void A_forged_or_malformed_credential_is_refused_and_the_real_one_is_neither_stored_nor_logged()
    {
        using var rig = Player();
        string match = PlayMatch(rig);
        string secret = rig.Account.Current.RewardInstallSecret;
        using var raw = new RawRewardClient(_host.Endpoint, _host.Certificate);
        string ledger = """{"action":"ledger","after":"0"}""";

        foreach (string? forged in new[]
        {
            "Bearer " + AccountIds.NewSecret(), "Bearer " + secret.ToUpperInvariant(), "Bearer " + secret + "0",
            "Bearer " + secret[..63], "bearer " + secret, secret, "Basic " + secret, null,
        })
        {
            var (status, answer) = raw.Post(ledger, forged);
            Assert.Equal((401, "unauthorized"), (status, answer["code"]));
        }

        Assert.Equal(200, raw.Post(ledger, "Bearer " + secret).Status);
        Assert.Equal(401, raw.Post($$"""{"action":"match_start","match_id":"{{match}}"}""", "Bearer " + AccountIds.NewSecret()).Status);
        _host.Stop();
        foreach (string file in Directory.EnumerateFiles(_serverFolder.Path))
            Assert.DoesNotContain(secret, Encoding.Latin1.GetString(File.ReadAllBytes(file)), StringComparison.Ordinal);
        lock (_serverLog)
        {
            Assert.Contains(_serverLog, line => line.Contains("refused", StringComparison.Ordinal));
            Assert.DoesNotContain(_serverLog, line => line.Contains(secret, StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void A_server_restarted_between_start_and_finish_keeps_the_install_the_match_and_its_certificate()
    {
        using var rig = Player();
        string match = PlayMatch(rig);
        var pending = Prepare(rig, "credits", null)!;
        string account = rig.Account.Current.RewardServerAccountId;
        byte[] certificate = _host.Certificate.RawData;
        _host.Dispose();

        _host = StartServer();
        rig.Reconnect(_host.Endpoint.ToString(), _host.Certificate);

        Assert.Equal(certificate, _host.Certificate.RawData);
        rig.Run(rig.Client.FinishMatch(match));
        Assert.Null(rig.Client.LastFailure);
        Assert.True(Report(rig, match).Registered);
        Assert.Equal(account, rig.Account.Current.RewardServerAccountId);
        Assert.True(_host.ConfirmView(account, pending.IntentId!));
        rig.Run(rig.Client.Synchronize());
        Assert.Equal(MatchCreditsWon + 5, rig.Account.Current.Credits);
    }

    [Fact]
    public void The_key_and_the_certificate_are_the_owners_alone()
    {
        if (OperatingSystem.IsWindows())
            return;
        foreach (string name in new[] { RewardCertificate.KeyFileName, RewardStore.FileName })
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(_serverFolder.Path, name)));
    }

    [Fact]
    public void A_match_is_the_install_own_a_peer_cannot_finish_or_double_it_with_the_same_key()
    {
        using var victim = Player();
        using var peer = Player();
        string match = PlayMatch(victim);
        Assert.True(peer.Account.TrackRewardMatch(match));
        Assert.True(peer.Account.RecordMatch(match, 1, -1, 0, 0, 0, 1, new PlayerExperienceMatch(0, 0, 0, 1, true),
            new ServerMatchReport { MatchId = match, Score = 1, Seconds = 1, Credits = 1, Finished = true }));

        peer.Run(peer.Client.FinishMatch(match));
        Assert.Equal("match_not_started", peer.Client.LastFailure);
        Assert.Null(Prepare(peer, "match", match));
        Assert.Equal("match_not_started", peer.Client.LastFailure);
        using var raw = new RawRewardClient(_host.Endpoint, _host.Certificate);
        var (status, answer) = raw.Post($$"""{"action":"prepare","placement":"match","match_id":"{{match}}","request_key":"{{AccountIds.NewId()}}"}""",
            "Bearer " + peer.Account.Current.RewardInstallSecret);
        Assert.Equal((409, "match_not_registered"), (status, answer["code"]));

        victim.Run(victim.Client.FinishMatch(match));
        Assert.Null(victim.Client.LastFailure);
        Assert.True(Report(victim, match).Registered);
        Assert.NotNull(Prepare(victim, "match", match));
    }

    /// <summary>Requests a client of this install may send but the server must refuse, with the code it answers.</summary>
    public static TheoryData<string, string, int, string> Refused()
    {
        string started = new('a', 32);
        return new()
        {
            { "unknown match", $$"""{"action":"match_finish","match_id":"{{new string('b', 32)}}","rules_version":"tdm-score-v1","score":5000,"seconds":60,"winner":true}""", 409, "match_not_started" },
            { "match id too long", $$"""{"action":"match_start","match_id":"{{new string('a', 4096)}}"}""", 400, "invalid_match_id" },
            { "match id in capitals", $$"""{"action":"match_start","match_id":"{{new string('A', 32)}}"}""", 400, "invalid_match_id" },
            { "match id not hex", """{"action":"match_start","match_id":"room-1"}""", 400, "invalid_match_id" },
            { "unknown rules", $$"""{"action":"match_finish","match_id":"{{started}}","rules_version":"v2","score":1,"seconds":1,"winner":true}""", 400, "unknown_rules" },
            { "negative score", $$"""{"action":"match_finish","match_id":"{{started}}","rules_version":"tdm-score-v1","score":-1,"seconds":1,"winner":true}""", 400, "invalid_report" },
            { "a match of days", $$"""{"action":"match_finish","match_id":"{{started}}","rules_version":"tdm-score-v1","score":1,"seconds":2000000,"winner":true}""", 400, "invalid_report" },
            { "credits with a match", $$"""{"action":"prepare","placement":"credits","match_id":"{{started}}","request_key":"{{new string('c', 32)}}"}""", 400, "invalid_placement" },
            { "request key too long", $$"""{"action":"prepare","placement":"credits","match_id":"","request_key":"{{new string('c', 33)}}"}""", 400, "invalid_request_key" },
            { "cursor of 19 digits", """{"action":"ledger","after":"1000000000000000000"}""", 400, "invalid_cursor" },
            { "negative cursor", """{"action":"ledger","after":"-1"}""", 400, "invalid_cursor" },
            { "score as text", $$"""{"action":"match_finish","match_id":"{{started}}","rules_version":"tdm-score-v1","score":"1"}""", 400, "invalid_request" },
            { "not an object", "[1,2]", 400, "invalid_request" },
            { "unknown action", """{"action":"grant"}""", 400, "unknown_action" },
            { "body over the limit", $$"""{"action":"ledger","after":"0","pad":"{{new string('x', 20000)}}"}""", 413, "request_too_large" },
        };
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_request_out_of_bounds_is_refused_and_changes_nothing(string name, string json, int status, string code)
    {
        using var raw = new RawRewardClient(_host.Endpoint, _host.Certificate);
        string secret = AccountIds.NewSecret();
        raw.Bootstrap(secret);
        string bearer = "Bearer " + secret;
        Assert.Equal(200, raw.Post($$"""{"action":"match_start","match_id":"{{new string('a', 32)}}"}""", bearer).Status);

        var (got, answer) = raw.Post(json, bearer);

        Assert.True((status, code) == (got, answer.GetValueOrDefault("code")), $"{name}: {got} {answer.GetValueOrDefault("code")}");
        var ledger = raw.Post("""{"action":"ledger","after":"0"}""", bearer).Answer;
        Assert.Equal("[]", ledger["rewards"]);
    }

    [Fact]
    public void An_intent_that_expires_too_soon_is_renewed_once_then_given_up()
    {
        _host.Dispose();
        _host = StartServer(TimeSpan.FromSeconds(5));
        using var rig = Player();

        Assert.Null(Prepare(rig, "credits", null));

        Assert.Equal(RewardServerClient.ExpiredIntent, rig.Client.LastFailure);
        Assert.Equal(2, rig.Account.Current.ServerRewardIntents.Count);
        Assert.All(rig.Account.Current.ServerRewardIntents, i => Assert.True(i.Closed));
    }

    [Fact]
    public void A_ledger_longer_than_a_page_arrives_in_pages_each_row_once()
    {
        using var rig = Player();
        Assert.NotNull(Prepare(rig, "credits", null));
        string account = rig.Account.Current.RewardServerAccountId;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        for (int i = 0; i < 204; i++)
        {
            var intent = _host.Store.Prepare(account, "credits", "", AccountIds.NewId(), 5, now, now + 600, out _)!;
            Assert.True(_host.Store.ConfirmView(account, intent.IntentId, now));
        }

        rig.Run(rig.Client.Synchronize());
        rig.Run(rig.Client.Synchronize());

        Assert.Null(rig.Client.LastFailure);
        Assert.Equal(204 * 5, rig.Account.Current.Credits);
        Assert.Equal("204", rig.Account.Current.RewardLedgerCursor);
    }

    [Fact]
    public void A_synchronisation_submits_four_waiting_reports_and_gives_way_to_a_preparation()
    {
        using var rig = Player();
        var matches = Enumerable.Range(0, 5).Select(_ => PlayMatch(rig)).ToList();

        rig.Run(rig.Client.Synchronize());

        Assert.Equal([true, true, true, true, false], matches.Select(m => Report(rig, m).Registered));
        var preparing = rig.Start(rig.Client.Prepare("credits", null, null));
        var giving = rig.Start(rig.Client.Synchronize());
        Assert.True(giving.IsDone);
        rig.Finish(preparing);
        Assert.False(Report(rig, matches[4]).Registered);
        rig.Run(rig.Client.Synchronize());
        Assert.True(Report(rig, matches[4]).Registered);
    }

    [Fact]
    public async Task An_endpoint_still_starting_is_waited_for_and_one_that_comes_up_empty_leaves_none()
    {
        using var rig = Player();
        Korvane.Platform.Engine engine = rig.Engine.Engine;
        var up = new TaskCompletionSource<RewardServerEndpoint?>(TaskCreationOptions.RunContinuationsAsynchronously);
        RewardServerEndpoint.Use(engine, up.Task);

        Task<RewardServerEndpoint?> asked = Task.Run(() => RewardServerEndpoint.Of(engine));
        Assert.NotSame(asked, await Task.WhenAny(asked, Task.Delay(200)));
        var endpoint = new RewardServerEndpoint(_host.Endpoint.ToString(), _host.Certificate);
        up.SetResult(endpoint);
        Assert.Same(endpoint, await asked.WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Same(endpoint, RewardServerEndpoint.Of(engine));

        RewardServerEndpoint.Use(engine, Task.FromResult<RewardServerEndpoint?>(null));
        Assert.Null(RewardServerEndpoint.Of(engine));
    }

    [Fact]
    public void The_engine_endpoint_connects_a_pinned_client_and_the_reward_log_never_names_the_credential()
    {
        using var rig = Player();
        var lines = new List<string>();
        void Listen(Korvane.Platform.LogEntry entry)
        {
            lock (lines)
                lines.Add(entry.Message);
        }

        Assert.Throws<ArgumentException>(() => new RewardServerEndpoint("http://127.0.0.1:1/korvane/api.php", _host.Certificate));
        rig.Engine.Do(() =>
        {
            RewardServerDiagnostics.Enabled = true;
            RewardServerEndpoint.Use(rig.Engine.Engine, new RewardServerEndpoint(_host.Endpoint.ToString(), _host.Certificate));
        });
        using var client = RewardServerEndpoint.Of(rig.Engine.Engine)!.Connect(rig.Account);
        string match = AccountIds.NewId();
        Assert.True(rig.Account.TrackRewardMatch(match));
        Korvane.Platform.Log.Listener += Listen;
        try
        {
            rig.Run(client.StartMatch(match));
        }
        finally
        {
            Korvane.Platform.Log.Listener -= Listen;
        }

        Assert.True(Report(rig, match).Started);
        string secret = rig.Account.Current.RewardInstallSecret;
        lock (lines)
        {
            Assert.Contains(lines, line => line.Contains("event=session_ready", StringComparison.Ordinal));
            Assert.Contains(lines, line => line.Contains("event=http action=match_start placement=none status=200 attempt=1", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, line => line.Contains(secret, StringComparison.OrdinalIgnoreCase));
        }
    }
}
