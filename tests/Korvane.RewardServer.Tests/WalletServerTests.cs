/*
 * Checks that the game's wallet and the server's wallet agree through exchanges, restarts, wrong
 * credentials, malformed requests and a stalled link. Player builds a rig without an advertisement
 * plug-in, Bind synchronises it with the server, and Ask runs one wallet operation to its end. Raw
 * sends hand-made requests beside the game, for answers and refusals the game itself would not
 * show. The server keeps its data in a folder that belongs to the test instance, so a second
 * server started on it carries on from the first.
 */
using Korvane.Services;

namespace Korvane.RewardServer.Tests;

/// <summary>The game's wallet against the reward server's wallet over HTTPS on loopback, on a driven clock.</summary>
public sealed class WalletServerTests : IDisposable
{
    /// <summary>
    /// Enough for two exchanges at 10 gold each: 25, 15, 5. A third cannot be paid, and the first
    /// test relies on that.
    /// </summary>
    private const int OpeningGold = 25;
    private const int Score = 2400;
    private const int Seconds = 300;

    private static readonly int MatchCreditsWon = MatchCredits.Of(Score, Seconds, winner: true);

    private readonly TempFolder _serverFolder = new();
    /// <summary>
    /// Not readonly, because the restart test replaces the host.
    /// </summary>
    private RewardServerHost _host;

    public WalletServerTests() => _host = StartServer();

    public void Dispose()
    {
        _host.Dispose();
        _serverFolder.Dispose();
    }

    private RewardServerHost StartServer() =>
        RewardServerHost.StartEmbedded(_serverFolder.Path, new RewardServerOptions
        {
            DataDirectory = _serverFolder.Path,
            OpeningGold = OpeningGold,
        });

    private AdsRig Player(string? url = null) => new(url ?? _host.Endpoint.ToString(), _host.Certificate, null);

    private static (int Gold, int Credits) Balances(AdsRig rig) => (rig.Account.Current.Gold, rig.Account.Current.Credits);

    /// <summary>
    /// Synchronises until the client is ready. It leaves the game's gold at zero, since the
    /// balances come with a wallet refresh.
    /// </summary>
    private static void Bind(AdsRig rig)
    {
        rig.Player.Run(rig.Player.Client.Synchronize());
        Assert.True(rig.Player.Client.Ready);
    }

    /// <summary>Asks the wallet <paramref name="operation"/> and waits until it is free again.</summary>
    private static void Ask(AdsRig rig, Action operation)
    {
        rig.Do(operation);
        // Without this check, an operation that never started would pass the wait below at once.
        Assert.True(rig.Wallet.Busy);
        rig.Until(() => !rig.Wallet.Busy, "the wallet request ended");
    }

    /// <summary>
    /// The defaults are the rate the server accepts, 10 gold for 100 credits; the bounds test
    /// alters one side at a time.
    /// </summary>
    private static string Exchange(string nonce, int gold = 10, int credits = 100) =>
        $$"""{"nonce":"{{nonce}}","gold":{{gold}},"credits":{{credits}}}""";

    /// <summary>
    /// Reads the endpoint at the time of the call, so a client made before a restart must not be
    /// reused after it.
    /// </summary>
    private RawRewardClient Raw() => new(_host.Endpoint, _host.Certificate);

    [Fact]
    public void The_server_holds_the_balances_and_an_exchange_pays_once_per_nonce_and_outlives_a_restart()
    {
        using var rig = Player();
        // The wallet has no backend until the game has been in contact with the server; the match
        // calls below bring that about.
        Assert.False(rig.Wallet.HasBackend);
        string match = AccountIds.NewId();
        Assert.True(rig.Account.TrackRewardMatch(match));
        rig.Player.Run(rig.Player.Client.StartMatch(match));
        Assert.True(rig.Account.RecordMatch(match, MatchCreditsWon, 1, 10, 3, 2, Seconds,
            new PlayerExperienceMatch(10, 2, 2, Seconds, true),
            new ServerMatchReport { MatchId = match, Score = Score, Seconds = Seconds, Credits = MatchCreditsWon, Winner = true, Finished = true }));
        rig.Player.Run(rig.Player.Client.FinishMatch(match));
        Assert.True(rig.Wallet.HasBackend);
        Assert.Equal(new Uri(_host.Endpoint, "/korvane/wallet").ToString(), rig.Wallet.AccountUrl);
        Assert.Equal(new Uri(_host.Endpoint, "/korvane/exchange").ToString(), rig.Wallet.ExchangeUrl);

        Ask(rig, rig.Wallet.RefreshWallet);
        Assert.Equal((OpeningGold, MatchCreditsWon), Balances(rig));
        Ask(rig, rig.Wallet.Exchange);
        // 25 - 10 leaves 15 gold, and 100 credits are added to those won in the match.
        Assert.Equal((OpeningGold - 10, MatchCreditsWon + 100), Balances(rig));
        Assert.Empty(rig.Failures);

        using (var raw = Raw())
        {
            string credential = "Bearer " + rig.Account.Current.RewardInstallSecret;
            string exchange = Exchange(AccountIds.NewId());
            var first = raw.Wallet("/korvane/exchange", exchange, credential, rig.Account.Current.AccountId);
            Assert.Equal((200, "true", "5", (MatchCreditsWon + 200).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (first.Status, first.Answer["verified"], first.Answer["gold"], first.Answer["credits"]));
            // The identical body, nonce included, is sent again. The first answer left 5 gold, too
            // little for another exchange, so an equal answer means the stored result was returned
            // and nothing was charged.
            var replayed = raw.Wallet("/korvane/exchange", exchange, credential, rig.Account.Current.AccountId);
            Assert.Equal(first.Status, replayed.Status);
            Assert.Equal(first.Answer, replayed.Answer);
        }

        // The raw exchange went past the game, which learns of it through this refresh.
        Ask(rig, rig.Wallet.RefreshWallet);
        Assert.Equal((5, MatchCreditsWon + 200), Balances(rig));
        // 5 gold does not cover the price of 10, so the exchange fails and both balances stay as
        // they were.
        Ask(rig, rig.Wallet.Exchange);
        Assert.Equal((5, MatchCreditsWon + 200), Balances(rig));
        Assert.Equal([MobileCommerceService.ExchangeFailed], rig.Failures);

        // The old host is disposed before the new one opens the same folder. The 5 gold read back
        // comes from what was stored there.
        _host.Dispose();
        _host = StartServer();
        using (var raw = Raw())
        {
            var kept = raw.Wallet("/korvane/wallet", null, "Bearer " + rig.Account.Current.RewardInstallSecret,
                rig.Account.Current.AccountId);
            Assert.Equal((200, "5"), (kept.Status, kept.Answer["gold"]));
        }
    }

    [Fact]
    public void A_view_paid_while_the_game_was_away_is_counted_once()
    {
        using var rig = Player();
        Bind(rig);
        RewardServerResponse? prepared = null;
        // Prepares a reward without showing anything, to get the user id and custom data needed to
        // confirm a view directly at the server.
        rig.Player.Run(rig.Player.Client.Prepare("credits", null, answer => prepared = answer));
        Assert.True(_host.ConfirmView(prepared!.UserId!, prepared.CustomData!));

        // The row is the client's to pull: the wallet leaves it out until then.
        Ask(rig, rig.Wallet.RefreshWallet);
        Assert.Equal((OpeningGold, 0), Balances(rig));
        // Synchronising pulls the reward row and adds 5 credits. The wallet refresh after it must
        // not add them a second time.
        rig.Player.Run(rig.Player.Client.Synchronize());
        Assert.Equal((OpeningGold, 5), Balances(rig));
        Ask(rig, rig.Wallet.RefreshWallet);
        Assert.Equal((OpeningGold, 5), Balances(rig));
        Assert.Empty(rig.Failures);
    }

    [Fact]
    public void Another_install_credential_or_account_changes_no_wallet()
    {
        using var owner = Player();
        using var other = Player();
        Bind(owner);
        Bind(other);
        Ask(owner, owner.Wallet.RefreshWallet);
        Assert.Equal((OpeningGold, 0), Balances(owner));
        string ownerSecret = owner.Account.Current.RewardInstallSecret;

        // The other player's game holding the owner's credential: the server answers for the owner's account, not
        // vouched for, and the other game takes none of it.
        other.Wallet.AccessTokenProvider = () => ownerSecret;
        Ask(other, other.Wallet.RefreshWallet);
        Ask(other, other.Wallet.Exchange);
        // Not even the opening gold is there, because this game has not refreshed its wallet with
        // its own credential. Both the refresh and the exchange report ExchangeFailed.
        Assert.Equal((0, 0), Balances(other));
        Assert.Equal([MobileCommerceService.ExchangeFailed, MobileCommerceService.ExchangeFailed], other.Failures);

        using var raw = Raw();
        // Sent directly, a valid credential paired with another local account gets a 409 that
        // names the credential's own account.
        var mismatch = raw.Wallet("/korvane/exchange", Exchange(AccountIds.NewId()), "Bearer " + ownerSecret,
            other.Account.Current.AccountId);
        Assert.Equal((409, "account_mismatch", "false", owner.Account.Current.AccountId),
            (mismatch.Status, mismatch.Answer["code"], mismatch.Answer["verified"], mismatch.Answer["accountId"]));
        // In order: an unknown secret, the right secret in capitals, the scheme in lower case, the
        // secret without a scheme, and no credential. The comparison is exact, and a refusal
        // carries no balance.
        foreach (string? forged in new[]
        {
            "Bearer " + AccountIds.NewSecret(), "Bearer " + ownerSecret.ToUpperInvariant(), "bearer " + ownerSecret,
            ownerSecret, null,
        })
        {
            var refused = raw.Wallet("/korvane/exchange", Exchange(AccountIds.NewId()), forged, owner.Account.Current.AccountId);
            Assert.Equal((401, "unauthorized", false), (refused.Status, refused.Answer["code"], refused.Answer.ContainsKey("gold")));
        }

        // The owner's balances are read last, to show that none of the requests above took gold or
        // paid credits.
        Ask(owner, owner.Wallet.RefreshWallet);
        Assert.Equal((OpeningGold, 0), Balances(owner));
        Assert.Empty(owner.Failures);
    }

    [Fact]
    public void A_request_out_of_bounds_is_refused_and_changes_nothing()
    {
        using var rig = Player();
        Bind(rig);
        string credential = "Bearer " + rig.Account.Current.RewardInstallSecret;
        string local = rig.Account.Current.AccountId;
        string nonce = AccountIds.NewId();
        using var raw = Raw();
        // A null body is sent as a GET and a body as a POST, which is how the first two rows reach
        // the wrong method. The well-formed exchanges share one nonce, so the payment at the end
        // can show that no refusal used it up.
        var cases = new (string Name, string Path, string? Json, string? Account, string? Cursor, int Status, string Code)[]
        {
            ("a read by POST", "/korvane/wallet", Exchange(nonce), local, "0", 405, "method_not_allowed"),
            ("an exchange by GET", "/korvane/exchange", null, local, "0", 405, "method_not_allowed"),
            ("no local account", "/korvane/wallet", null, null, "0", 400, "invalid_account"),
            ("a local account in capitals", "/korvane/wallet", null, local.ToUpperInvariant(), "0", 400, "invalid_account"),
            ("no cursor", "/korvane/wallet", null, local, null, 400, "invalid_cursor"),
            ("a cursor that is not a number", "/korvane/wallet", null, local, "-1", 400, "invalid_cursor"),
            ("a short nonce", "/korvane/exchange", Exchange(nonce[..31]), local, "0", 400, "invalid_nonce"),
            ("gold as text", "/korvane/exchange", $$"""{"nonce":"{{nonce}}","gold":"10","credits":100}""", local, "0", 400, "invalid_request"),
            ("no credits", "/korvane/exchange", $$"""{"nonce":"{{nonce}}","gold":10}""", local, "0", 400, "invalid_request"),
            ("not an object", "/korvane/exchange", "[]", local, "0", 400, "invalid_request"),
            ("more credits for the gold", "/korvane/exchange", Exchange(nonce, credits: 1000), local, "0", 409, "exchange_rate"),
            ("less gold for the credits", "/korvane/exchange", Exchange(nonce, gold: 1), local, "0", 409, "exchange_rate"),
        };
        foreach (var c in cases)
        {
            var (status, answer) = raw.Wallet(c.Path, c.Json, credential, c.Account, c.Cursor);
            // The case name is on both sides so that a failure says which row broke. An answer
            // without "verified" counts as not verified.
            Assert.Equal((c.Name, c.Status, c.Code, "false"),
                (c.Name, status, answer["code"], answer.GetValueOrDefault("verified", "false")));
        }

        // The nonce of a refused exchange is not spent.
        var paid = raw.Wallet("/korvane/exchange", Exchange(nonce), credential, local);
        // 25 - 10 = 15 gold and 0 + 100 credits, which also shows that no refused row changed the
        // balances.
        Assert.Equal((200, "15", "100"), (paid.Status, paid.Answer["gold"], paid.Answer["credits"]));
    }

    [Fact]
    public void A_stalled_server_frees_the_wallet_at_ninety_seconds_and_its_late_answer_still_lands_once()
    {
        using var relay = new StallingRelay(_host.Endpoint);
        using var rig = Player(relay.Url(_host.Endpoint));
        // Binding needs the server's answers, so it comes before the relay is held.
        Bind(rig);

        relay.Hold = true;
        rig.Do(rig.Wallet.RefreshWallet);
        float began = rig.Now;
        // One second short of the limit the wallet must still be busy and silent; the next wait
        // then sees it freed by the deadline alone, as no answer can arrive.
        rig.Until(() => rig.Now - began >= MobileCommerceService.OperationSeconds - 1, "almost the deadline");
        Assert.True(rig.Wallet.Busy);
        Assert.Empty(rig.Failures);
        rig.Until(() => !rig.Wallet.Busy, "the deadline passed");
        Assert.True(rig.Now - began > MobileCommerceService.OperationSeconds);
        Assert.Equal([MobileCommerceService.PurchasePending], rig.Failures);

        relay.Hold = false;
        // Gold was still zero, so reaching the opening amount shows that the held answer was
        // applied after its request had been given up.
        rig.Until(() => rig.Account.Current.Gold == OpeningGold, "the late answer landed");
        Assert.False(rig.Wallet.Busy);
        // A new exchange works normally after the late answer: 15 gold, 100 credits, and no
        // failure beyond the one from the deadline.
        Ask(rig, rig.Wallet.Exchange);
        Assert.Equal((OpeningGold - 10, 100), Balances(rig));
        Assert.Equal([MobileCommerceService.PurchasePending], rig.Failures);
    }
}
