using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;

namespace Korvane.Services;

/// <summary>
/// Speaks to the reward server for one account: makes and binds the install identity, registers match starts and
/// finished reports, prepares advertisement intents and pulls the ledger into the account. Each exchange is a routine
/// that the caller steps once a frame; one routine holds the client at a time. Server trouble never throws: a
/// routine ends quietly with the reason in <see cref="LastFailure"/>. Every answer is checked against the account as
/// it was when the request left, so nothing lands on a changed account.
/// </summary>
public sealed class RewardServerClient : IDisposable
{
    public const string ServerUnavailable = "server_unavailable";
    public const string InvalidEndpoint = "invalid_endpoint";
    public const string SaveFailed = "save_failed";
    public const string InvalidIntent = "invalid_intent";
    public const string ExpiredIntent = "expired_intent";
    public const string MatchStartSaveFailed = "match_start_save_failed";
    public const string MatchRewardMismatch = "match_reward_mismatch";
    public const string MatchReportMissing = "match_report_missing";

    /// <summary>The largest answer read; a longer one is no answer.</summary>
    public const int MaxAnswerBytes = 131072;

    public const int Attempts = 3;
    public const int ReportsPerSynchronize = 4;
    public const int PagesPerSynchronize = 10;

    private readonly PlayerAccountService _account;
    private readonly string _url;
    private readonly RewardServerConnection _connection;
    private readonly HttpClient _http;
    private bool _working;

    public RewardServerClient(PlayerAccountService player, string url, RewardServerConnection? connection = null)
    {
        _account = player ?? throw new ArgumentNullException(nameof(player));
        _url = url ?? string.Empty;
        _connection = connection ?? new RewardServerConnection();
        _http = RewardHttp.Create(_connection.PinnedCertificate, _connection.Timeout);
    }

    /// <summary>Code of the last failure; none after a successful request.</summary>
    public string? LastFailure { get; private set; }

    /// <summary>The install is bound: a 32-digit server account and a 64-digit credential.</summary>
    public bool Ready =>
        RewardServerProtocol.Hex(_account.Current.RewardServerAccountId, 32)
        && RewardServerProtocol.Hex(_account.Current.RewardInstallSecret, 64);

    /// <summary>The install's credential once the server knows it (the install is bound), else none: what the wallet
    /// speaks to the same server with.</summary>
    public string? Credential => Ready ? _account.Current.RewardInstallSecret : null;

    /// <summary>Registers the start of a tracked match that the server has not confirmed yet.</summary>
    public IEnumerator StartMatch(string? matchId)
    {
        while (_working)
            yield return null;
        _working = true;
        try
        {
            yield return Session();
            if (!Ready)
                yield break;
            var report = Report(matchId);
            if (report is null || report.Started)
                yield break;
            string localId = _account.Current.AccountId;
            string secret = _account.Current.RewardInstallSecret;
            RewardServerResponse? answer = null;
            yield return Post(new RewardServerRequest { Action = "match_start", MatchId = matchId! }, secret, a => answer = a);
            if (answer is null)
                yield break;
            if (answer.Registered && Same(localId, secret) && _account.MarkRewardMatch(localId, matchId, finished: false))
                RewardServerDiagnostics.Log("event=match_started");
            else
                LastFailure = MatchStartSaveFailed;
        }
        finally
        {
            _working = false;
        }
    }

    /// <summary>Registers the finished report of a match.</summary>
    public IEnumerator FinishMatch(string? matchId)
    {
        while (_working)
            yield return null;
        _working = true;
        try
        {
            yield return Session();
            if (Ready)
                yield return SubmitMatch(matchId);
        }
        finally
        {
            _working = false;
        }
    }

    /// <summary>Submits up to four finished reports still unregistered, then pulls up to ten ledger pages. Does
    /// nothing at all while another routine holds the client.</summary>
    public IEnumerator Synchronize()
    {
        if (_working)
            yield break;
        _working = true;
        try
        {
            yield return Session();
            if (!Ready)
                yield break;
            var waiting = _account.Current.ServerMatchReports
                .Where(r => r.Finished && !r.Registered && r.Credits > 0)
                .Take(ReportsPerSynchronize)
                .Select(r => r.MatchId)
                .ToList();
            foreach (string matchId in waiting)
                yield return SubmitMatch(matchId);
            string localId = _account.Current.AccountId;
            string secret = _account.Current.RewardInstallSecret;
            string serverId = _account.Current.RewardServerAccountId;
            for (int pages = 0; pages < PagesPerSynchronize; pages++)
            {
                string after = _account.Current.RewardLedgerCursor;
                RewardServerResponse? page = null;
                yield return Post(new RewardServerRequest { Action = "ledger", After = after }, secret, a => page = a);
                if (page is null || !Same(localId, secret))
                    yield break;
                if (!_account.ApplyRewardLedger(localId, serverId, after, page))
                {
                    LastFailure = SaveFailed;
                    yield break;
                }

                if (!page.HasMore)
                    yield break;
            }
        }
        finally
        {
            _working = false;
        }
    }

    /// <summary>
    /// Prepares the intent an advertisement of <paramref name="placement"/> will carry, renewing an intent that
    /// expired or is about to once, and calls <paramref name="done"/> exactly once: with the server's valid answer, or
    /// with none.
    /// </summary>
    public IEnumerator Prepare(string? placement, string? matchId, Action<RewardServerResponse?>? done)
    {
        while (_working)
            yield return null;
        _working = true;
        RewardServerResponse? result = null;
        try
        {
            yield return Session();
            if (!Ready)
                yield break;
            string localId = _account.Current.AccountId;
            string secret = _account.Current.RewardInstallSecret;
            if (placement == RewardServerProtocol.MatchPlacement)
            {
                yield return SubmitMatch(matchId);
                if (Report(matchId) is not { Registered: true })
                    yield break;
            }

            for (int renewals = 0; ; renewals++)
            {
                if (!_account.BeginRewardIntent(placement, matchId))
                {
                    LastFailure = SaveFailed;
                    yield break;
                }

                string requestKey = _account.RewardIntent(placement, matchId)!.RequestKey;
                RewardServerResponse? answer = null;
                yield return Post(new RewardServerRequest
                {
                    Action = "prepare",
                    Placement = placement!,
                    MatchId = matchId ?? string.Empty,
                    RequestKey = requestKey,
                }, secret, a => answer = a);
                if (answer is null || !Same(localId, secret))
                    yield break;
                if (!_account.SaveRewardIntent(localId, requestKey, answer))
                {
                    LastFailure = InvalidIntent;
                    yield break;
                }

                bool expired = answer.State == "expired"
                    || (answer.State == "pending" && _connection.UnixNow() + 10 >= answer.ExpiresAt);
                if (!expired)
                {
                    if (answer.State == "pending"
                        && _account.Current.ServerRewardIntents.Exists(i => i.IntentId == answer.IntentId && i.Shown))
                        RewardServerDiagnostics.Log("event=intent_resumed placement=" + placement);
                    result = answer;
                    yield break;
                }

                if (!_account.CloseRewardIntent(localId, requestKey))
                {
                    LastFailure = SaveFailed;
                    yield break;
                }

                if (renewals > 0)
                {
                    LastFailure = ExpiredIntent;
                    yield break;
                }

                RewardServerDiagnostics.Log("event=intent_renewed placement=" + placement);
            }
        }
        finally
        {
            _working = false;
            done?.Invoke(result);
        }
    }

    public void Dispose() => _http.Dispose();

    /// <summary>True for an absolute https address without user information, query or fragment.</summary>
    public static bool Https(string? url) =>
        !string.IsNullOrEmpty(url) && url.IndexOfAny(['?', '#']) < 0
        && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps
        && uri.UserInfo.Length == 0 && uri.Host.Length > 0;

    /// <summary>Makes sure the install identity exists and is bound to a server account.</summary>
    private IEnumerator Session()
    {
        if (!_account.EnsureRewardIdentity())
        {
            LastFailure = SaveFailed;
            yield break;
        }

        if (Ready)
            yield break;
        string localId = _account.Current.AccountId;
        string secret = _account.Current.RewardInstallSecret;
        RewardServerResponse? answer = null;
        yield return Post(new RewardServerRequest { Action = "bootstrap", InstallSecret = secret }, null, a => answer = a);
        if (answer is null || !Same(localId, secret))
            yield break;
        if (_account.BindRewardIdentity(localId, secret, answer.AccountId))
            RewardServerDiagnostics.Log("event=session_ready");
        else
            LastFailure = SaveFailed;
    }

    private IEnumerator SubmitMatch(string? matchId)
    {
        var report = Report(matchId);
        if (report is null || !report.Finished || report.Credits <= 0)
        {
            LastFailure = MatchReportMissing;
            yield break;
        }

        if (report.Registered)
        {
            LastFailure = null;
            yield break;
        }

        string localId = _account.Current.AccountId;
        string secret = _account.Current.RewardInstallSecret;
        RewardServerResponse? answer = null;
        yield return Post(new RewardServerRequest
        {
            Action = "match_finish",
            MatchId = report.MatchId,
            Score = report.Score,
            Seconds = report.Seconds,
            Winner = report.Winner,
            RulesVersion = "tdm-score-v1",
        }, secret, a => answer = a);
        if (answer is null || !Same(localId, secret))
            yield break;
        if (answer.Registered && answer.Credits == report.Credits)
        {
            if (_account.MarkRewardMatch(localId, report.MatchId, finished: true))
            {
                LastFailure = null;
                RewardServerDiagnostics.Log(string.Create(CultureInfo.InvariantCulture, $"event=match_registered credits={answer.Credits}"));
            }
            else
            {
                LastFailure = SaveFailed;
            }
        }
        else
        {
            LastFailure = MatchRewardMismatch;
        }
    }

    /// <summary>
    /// The transport of every action: up to three attempts of one POST, each bounded by the time-out. An answer with
    /// a 2xx status that passes the success check ends it; a 4xx other than 429 ends it at once; anything else (no
    /// answer, 3xx, 429, 5xx, a 2xx that is not a success) waits 60 s after 429, 10 s after 503, else 1, 2, 4 s, and
    /// tries again until the third wait. A failed answer's code stays in <see cref="LastFailure"/>.
    /// </summary>
    private IEnumerator Post(RewardServerRequest request, string? credential, Action<RewardServerResponse?> done)
    {
        LastFailure = ServerUnavailable;
        if (!Https(_url))
        {
            LastFailure = InvalidEndpoint;
            done(null);
            yield break;
        }

        byte[] body = request.ToJson();
        string placement = request.Placement.Length > 0 ? request.Placement : "none";
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            var exchange = Send(body, credential);
            yield return exchange;
            var (status, answer) = exchange.Result;
            RewardServerDiagnostics.Log(string.Create(CultureInfo.InvariantCulture,
                $"event=http action={request.Action} placement={placement} status={status} attempt={attempt + 1}"));
            if (status is >= 200 and < 300 && RewardServerProtocol.Success(answer))
            {
                LastFailure = null;
                done(answer);
                yield break;
            }

            if (!string.IsNullOrEmpty(answer?.Code))
                LastFailure = answer.Code;
            if (status is >= 400 and < 500 && status != 429)
                break;
            yield return _connection.Pause(status switch
            {
                429 => 60f,
                503 => 10f,
                _ => 1 << attempt,
            });
        }

        done(null);
    }

    /// <summary>One exchange on the thread pool: the status (0 when no answer came in time) and the answer read
    /// from a body of at most <see cref="MaxAnswerBytes"/>.</summary>
    private async Task<(int Status, RewardServerResponse? Answer)> Send(byte[] body, string? credential)
    {
        using var timeout = new CancellationTokenSource(_connection.Timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, _url);
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            if (credential is not null)
                message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                .ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (response.Content.Headers.ContentLength > MaxAnswerBytes)
                return (status, null);
            byte[]? read = await RewardHttp.ReadBounded(response.Content, MaxAnswerBytes, timeout.Token).ConfigureAwait(false);
            return (status, read is null ? null : RewardServerJson.Read(read));
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return (0, null);
        }
    }

    private ServerMatchReport? Report(string? matchId) =>
        _account.Current.ServerMatchReports.Find(r => string.Equals(r.MatchId, matchId, StringComparison.Ordinal));

    /// <summary>The account still has the id and credential noted when the request left.</summary>
    private bool Same(string localId, string secret) =>
        string.Equals(_account.Current.AccountId, localId, StringComparison.Ordinal)
        && string.Equals(_account.Current.RewardInstallSecret, secret, StringComparison.Ordinal);
}
