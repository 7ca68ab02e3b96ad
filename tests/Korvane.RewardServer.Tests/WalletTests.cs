/*
 * Runs the game's wallet inside a rig against local HTTPS fault servers and checks balances,
 * reported failures and the requests that arrive. Rig points both wallet endpoints at one server's
 * origin and supplies the token; each test then starts an operation with Do and steps frames with
 * Until. Server handlers run outside the test's own flow, so what they share with it goes through
 * concurrent collections, interlocked counters or a captured account id that is set before the
 * first request.
 */
using System.Collections.Concurrent;
using Korvane.Services;
using Microsoft.AspNetCore.Http;

namespace Korvane.RewardServer.Tests;

/// <summary>The wallet's server side: what it accepts, where its credential may go, and its busy deadline.</summary>
public sealed class WalletTests
{
    private const string Token = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>An answer of the wallet server (given the local account id) and whether the wallet takes it.</summary>
    public sealed record Answer(string Name, Func<string, RequestDelegate> Reply, bool Accepted)
    {
        /// <summary>
        /// Names the theory case by its short description, since the delegate has no readable text.
        /// </summary>
        public override string ToString() => Name;
    }

    private static RequestDelegate Json(int status, string json) => async context =>
    {
        // Status and headers have to be set before the body is written, because the first write
        // starts the response and fixes them.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(json);
    };

    /// <summary>
    /// The gold text goes into the JSON unquoted, so a caller can pass -1 for a negative number or
    /// a quoted 7 to get a string where a number belongs.
    /// </summary>
    private static string Wallet(string account, bool verified = true, string gold = "7") =>
        $$"""{"verified":{{(verified ? "true" : "false")}},"accountId":"{{account}}","gold":{{gold}},"credits":42}""";

    /// <summary>
    /// Apart from the redirect, each refused case still carries a wallet body and differs from the
    /// accepted one in a single respect, so a refusal can be traced to that respect.
    /// </summary>
    public static TheoryData<Answer> Answers() =>
    [
        new("verified for this account", a => Json(200, Wallet(a)), true),
        new("not verified", a => Json(200, Wallet(a, verified: false)), false),
        new("for another account", _ => Json(200, Wallet(AccountIds.NewId())), false),
        new("a failure status with a wallet", a => Json(500, Wallet(a)), false),
        new("a refusal with a wallet", a => Json(403, Wallet(a)), false),
        new("a balance of the wrong type", a => Json(200, Wallet(a, gold: "\"7\"")), false),
        new("a negative balance", a => Json(200, Wallet(a, gold: "-1")), false),
        new("a redirect", _ => context =>
        {
            context.Response.StatusCode = 307;
            context.Response.Headers.Location = "/elsewhere";
            return Task.CompletedTask;
        }, false),
    ];

    private static AdsRig Rig(FaultServer server, Action<MainMenuConfiguration>? configure = null)
    {
        // Keeps scheme, host and port only. A URL without the marker gives index -1, and the slice
        // throws.
        string origin = server.Url[..server.Url.IndexOf("/korvane/", StringComparison.Ordinal)];
        var configuration = new MainMenuConfiguration
        {
            forceTestAds = false,
            accountEndpoint = origin + "/korvane/wallet",
            exchangeEndpoint = origin + "/korvane/exchange",
        };
        // Runs after the defaults and before the rig is built, so a test can override one endpoint
        // and keep the other.
        configure?.Invoke(configuration);
        var rig = new AdsRig(server.Url, server.Certificate, null, configuration);
        rig.Wallet.AccessTokenProvider = () => Token;
        return rig;
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_verified_successful_answer_for_this_account_replaces_the_balances(Answer answer)
    {
        // The server must exist before the rig, and the rig before the account id. The handler
        // captures this variable and reads it per request, so filling it in before the refresh is
        // enough.
        string account = string.Empty;
        var seen = new ConcurrentQueue<(string Path, string Authorization)>();
        using var server = new FaultServer(context =>
        {
            seen.Enqueue((context.Request.Path.Value!, context.Request.Headers.Authorization.ToString()));
            return answer.Reply(account)(context);
        });
        using var rig = Rig(server);
        account = rig.Account.Current.AccountId;
        Assert.True(rig.Wallet.HasBackend);

        rig.Do(rig.Wallet.RefreshWallet);
        Assert.True(rig.Wallet.Busy);
        rig.Until(() => !rig.Wallet.Busy, "the wallet request ended");

        // A refused answer must leave both balances at 0: with gold of the wrong type, the valid
        // 42 credits may not slip through either.
        Assert.Equal(answer.Accepted ? (7, 42) : (0, 0), (rig.Account.Current.Gold, rig.Account.Current.Credits));
        Assert.Equal(answer.Accepted ? [] : [MobileCommerceService.ExchangeFailed], rig.Failures);
        // Exactly one request is expected. In the redirect case, following the Location header to
        // this server would add a second entry.
        Assert.Equal([("/korvane/wallet", "Bearer " + Token)], seen);
    }

    [Fact]
    public void The_token_goes_to_no_address_but_the_reward_server()
    {
        int reached = 0;
        using var rewardServer = new FaultServer(Json(200, "{}"));
        using var elsewhere = new FaultServer(context =>
        {
            Interlocked.Increment(ref reached);
            return Json(200, "{}")(context);
        });
        string other = elsewhere.Url[..elsewhere.Url.IndexOf("/korvane/", StringComparison.Ordinal)];

        using (var rig = Rig(rewardServer, c => c.accountEndpoint = other + "/korvane/wallet"))
        {
            Assert.False(rig.Wallet.HasBackend);
            rig.Do(rig.Wallet.RefreshWallet);
            rig.Do(rig.Wallet.Exchange);
            Assert.False(rig.Wallet.Busy);
            // Two operations were asked for, yet a single failure is expected.
            Assert.Equal([MobileCommerceService.ExchangeFailed], rig.Failures);
        }

        using (var rig = Rig(rewardServer, c => c.exchangeEndpoint = other + "/korvane/exchange"))
        {
            // The account endpoint still lies on the reward server, so the backend counts as
            // present and the exchange must be refused for its own address.
            Assert.True(rig.Wallet.HasBackend);
            rig.Do(rig.Wallet.Exchange);
            Assert.False(rig.Wallet.Busy);
            Assert.Equal([MobileCommerceService.ExchangeFailed], rig.Failures);
        }

        // Dropping the first five characters removes "https" and leaves the part from the colon
        // on, so the result is a plain http address.
        using (var rig = Rig(rewardServer, c => c.accountEndpoint = "http" + other[5..] + "/korvane/wallet"))
            Assert.False(rig.Wallet.HasBackend);
        using (var rig = Rig(rewardServer))
        {
            rig.Wallet.AccessTokenProvider = null;
            Assert.False(rig.Wallet.HasBackend);
            rig.Do(rig.Wallet.Exchange);
            Assert.Equal([MobileCommerceService.ExchangeFailed], rig.Failures);
        }

        Assert.Equal(0, Volatile.Read(ref reached));
        Assert.Equal(0, rewardServer.Elsewhere);
    }

    [Fact]
    public void The_busy_flag_gives_up_at_its_deadline_and_a_late_answer_leaves_the_next_operation_busy()
    {
        var gates = new BlockingCollection<TaskCompletionSource>();
        int arrived = 0;
        string account = string.Empty;
        using var server = new FaultServer(async context =>
        {
            Interlocked.Increment(ref arrived);
            // Without this option, SetResult could run the handler's reply on the test's thread.
            var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            gates.Add(gate);
            await gate.Task;
            await Json(200, Wallet(account))(context);
        });
        using var rig = Rig(server);
        account = rig.Account.Current.AccountId;

        rig.Do(rig.Wallet.RefreshWallet);
        float began = rig.Now;
        // Stops one second short of the limit, measured on the rig's clock, to show that the flag
        // is not dropped early.
        rig.Until(() => rig.Now - began >= MobileCommerceService.OperationSeconds - 1, "almost the deadline");
        Assert.True(rig.Wallet.Busy);
        Assert.Empty(rig.Failures);
        rig.Until(() => !rig.Wallet.Busy, "the deadline passed");
        Assert.True(rig.Now - began > MobileCommerceService.OperationSeconds);
        Assert.Equal([MobileCommerceService.PurchasePending], rig.Failures);

        rig.Do(rig.Wallet.RefreshWallet);
        Assert.True(rig.Wallet.Busy);
        Assert.True(gates.TryTake(out var first, TimeSpan.FromSeconds(20)));
        first!.SetResult();
        // The handler counts a request before queuing its gate, so reaching 2 doesn't mean the
        // second gate is there yet; the later TryTake therefore waits for it.
        rig.Until(() => Volatile.Read(ref arrived) == 2, "the second request reached the server");
        rig.Step();
        Assert.True(rig.Wallet.Busy);
        // The second request is still held at its gate, so these balances can only come from the
        // first, late answer.
        Assert.Equal((7, 42), (rig.Account.Current.Gold, rig.Account.Current.Credits));

        Assert.True(gates.TryTake(out var second, TimeSpan.FromSeconds(20)));
        second!.SetResult();
        rig.Until(() => !rig.Wallet.Busy, "the second request ended");
        // Still the one entry from the first deadline: neither the late answer nor the second
        // operation added a failure.
        Assert.Equal([MobileCommerceService.PurchasePending], rig.Failures);
    }
}
