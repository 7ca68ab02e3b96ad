using System.Collections;
using System.Net.Http.Headers;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// The wallet: owns the rewarded-advertisement service and relays its events, keeps the screens from starting a
/// second operation while one runs (a busy flag that gives up after <see cref="OperationSeconds"/>), and can ask a
/// wallet server for both balances and for a gold-to-credit exchange. The wallet server is the reward server: its
/// token is the install's reward credential, its addresses (unless the configuration names others) the reward
/// server's own. The token goes to no other host and over nothing but https, over the reward server's pinned
/// certificate, never through a redirect. Main thread only.
/// </summary>
public sealed class MobileCommerceService : Component
{
    public const float OperationSeconds = 90f;
    public const float RequestSeconds = 20f;
    public const int MaxAnswerBytes = 16 * 1024;

    public const string ExchangeFailed = "currency.exchange.failed";
    public const string PurchasePending = "purchase.pending";

    /// <summary>The reward server's wallet addresses, beside its reward endpoint.</summary>
    public const string AccountPath = "/korvane/wallet";
    public const string ExchangePath = "/korvane/exchange";

    /// <summary>The local account the wallet is asked for, and the ledger cursor whose later rows the account adds
    /// itself when it pulls them, so the server leaves them out of the credits it answers.</summary>
    public const string AccountHeader = "Korvane-Account";
    public const string CursorHeader = "Korvane-Ledger-Cursor";

    private MainMenuConfiguration? _config;
    private PlayerAccountService? _account;
    private RewardServerEndpoint? _rewardServer;
    private HttpClient? _http;
    private bool _commerceBusy;
    private float _operationDeadline;
    private bool _walletInFlight;

    // Counts busy operations, so that a request answered after its deadline does not clear the flag of a later one.
    private int _operation;

    public event Action? Changed;

    /// <summary>Raised with the localization key of what the player is told.</summary>
    public event Action<string>? Failed;

    public RewardedAdsService? Ads { get; private set; }

    /// <summary>The bearer token of the wallet server: the install's reward credential from
    /// <see cref="Initialize"/> on; none keeps the wallet local.</summary>
    public Func<string?>? AccessTokenProvider { get; set; }

    public bool Busy => _commerceBusy || (Ads is not null && Ads.Busy);

    public bool AdReady => Ads is not null && Ads.CreditsAvailable;

    /// <summary>A token is given and the balance address is the reward server's.</summary>
    public bool HasBackend => _config is not null && !string.IsNullOrEmpty(AccessTokenProvider?.Invoke())
        && RewardHttp.SameOrigin(AccountUrl, RewardServerUrl);

    /// <summary>Where the balances are read: the configuration's address, else the reward server's.</summary>
    public string? AccountUrl => Configured(_config?.accountEndpoint) ?? Beside(AccountPath);

    /// <summary>Where an exchange is asked: the configuration's address, else the reward server's.</summary>
    public string? ExchangeUrl => Configured(_config?.exchangeEndpoint) ?? Beside(ExchangePath);

    public void Initialize(MainMenuConfiguration configuration, PlayerAccountService player, RewardServerClient? server = null)
    {
        _config = configuration ?? throw new ArgumentNullException(nameof(configuration));
        _account = player ?? throw new ArgumentNullException(nameof(player));
        _rewardServer = RewardServerEndpoint.Of(Engine);
        if (Ads is null)
        {
            Ads = AddComponent<RewardedAdsService>();
            Ads.Changed += RaiseChanged;
            Ads.Failed += RaiseFailed;
        }

        Ads.Initialize(configuration, player, server);
        AccessTokenProvider = () => Ads?.Server?.Credential;
    }

    public void Refresh()
    {
        if (_config is null || _account is null)
            return;
        Ads!.Refresh();
        RaiseChanged();
    }

    public void ShowRewarded()
    {
        if (!Busy && AdReady)
            Ads!.ShowCredits();
    }

    /// <summary>Gold for credits on the wallet server; without one (or without its exchange address) the caller
    /// exchanges on the account and this only reports failure.</summary>
    public void Exchange()
    {
        if (Busy)
            return;
        if (HasBackend && RewardHttp.SameOrigin(ExchangeUrl, RewardServerUrl))
        {
            SetBusy(true);
            StartRoutine(WalletRequest(ExchangeUrl!, CommerceRequest.Exchange(_config!.exchangeGold, _config.exchangeCredits)));
        }
        else
        {
            RaiseFailed(ExchangeFailed);
        }
    }

    public void RefreshWallet()
    {
        if (!HasBackend || Busy)
            return;
        SetBusy(true);
        StartRoutine(WalletRequest(AccountUrl!, null));
    }

    protected override void OnFrame()
    {
        if (_commerceBusy && Time.UnscaledTime > _operationDeadline)
        {
            SetBusy(false);
            RaiseFailed(PurchasePending);
        }
    }

    protected override void OnAppPause(bool paused)
    {
        if (paused || _config is null)
            return;
        Refresh();
        RefreshWallet();
    }

    protected override void OnDestroyed()
    {
        if (Ads is not null)
        {
            Ads.Changed -= RaiseChanged;
            Ads.Failed -= RaiseFailed;
        }

        _http?.Dispose();
        _http = null;
    }

    private string? RewardServerUrl => _rewardServer?.Url ?? _config?.rewardedServerEndpoint;

    private static string? Configured(string? url) => string.IsNullOrEmpty(url) ? null : url;

    private string? Beside(string path) =>
        RewardServerClient.Https(RewardServerUrl) ? new Uri(new Uri(RewardServerUrl!), path).ToString() : null;

    private void SetBusy(bool busy)
    {
        _operation++;
        _commerceBusy = busy;
        _operationDeadline = Time.UnscaledTime + OperationSeconds;
        RaiseChanged();
    }

    private IEnumerator WalletRequest(string url, CommerceRequest? request)
    {
        int operation = _operation;
        while (_walletInFlight)
            yield return null;
        _walletInFlight = true;
        bool accepted = false;
        try
        {
            string localId = _account!.Current.AccountId;
            string? token = AccessTokenProvider?.Invoke();
            // Checked again when the request leaves: the configuration or token may have changed while it waited.
            if (!string.IsNullOrEmpty(token) && RewardHttp.SameOrigin(url, RewardServerUrl))
            {
                _http ??= RewardHttp.Create(_rewardServer?.Certificate, TimeSpan.FromSeconds(RequestSeconds));
                var exchange = Send(_http, url, request, token, localId, _account.Current.RewardLedgerCursor);
                yield return exchange;
                if (exchange.Result is { Verified: true } wallet
                    && string.Equals(_account.Current.AccountId, localId, StringComparison.Ordinal)
                    && string.Equals(wallet.AccountId, localId, StringComparison.Ordinal))
                    accepted = _account.AcceptServerWallet(localId, wallet.Gold, wallet.Credits);
            }
        }
        finally
        {
            _walletInFlight = false;
        }

        // A request answered after its deadline was already reported as pending; it neither clears a later
        // operation's flag nor reports again.
        if (operation == _operation)
        {
            SetBusy(false);
            if (!accepted)
                RaiseFailed(ExchangeFailed);
        }

        RaiseChanged();
    }

    /// <summary>The wallet of a 2xx answer that reads as one, else none.</summary>
    private static async Task<ServerWallet?> Send(HttpClient http, string url, CommerceRequest? request, string token,
        string localId, string ledgerCursor)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(RequestSeconds));
        try
        {
            using var message = new HttpRequestMessage(request is null ? HttpMethod.Get : HttpMethod.Post, url);
            if (request is not null)
            {
                message.Content = new ByteArrayContent(request.ToJson());
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            }

            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            message.Headers.Add(AccountHeader, localId);
            message.Headers.Add(CursorHeader, ledgerCursor);
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token)
                .ConfigureAwait(false);
            if (!response.IsSuccessStatusCode || response.Content.Headers.ContentLength > MaxAnswerBytes)
                return null;
            byte[]? body = await RewardHttp.ReadBounded(response.Content, MaxAnswerBytes, timeout.Token).ConfigureAwait(false);
            return body is null ? null : ServerWallet.Read(body);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            return null;
        }
    }

    private void RaiseChanged() => Changed?.Invoke();

    private void RaiseFailed(string key) => Failed?.Invoke(key);
}
