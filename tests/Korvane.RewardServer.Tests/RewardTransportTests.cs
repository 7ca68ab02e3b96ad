using System.Net;
using System.Net.Sockets;
using System.Text;
using Korvane.Services;
using Microsoft.AspNetCore.Http;

namespace Korvane.RewardServer.Tests;

/// <summary>The client against servers that fail: how often it asks, how long it waits between, and that it reports
/// the failure and changes nothing.</summary>
public sealed class RewardTransportTests
{
    private static readonly float[] Doubling = [1f, 2f, 4f];

    /// <summary>A server misbehaving one way, what the client should do about it, and what it should tell.</summary>
    public sealed record Fault(string Name, RequestDelegate? Answer, float[] Pauses, int Requests, string Failure)
    {
        public override string ToString() => Name;
    }

    private static RequestDelegate Status(int status, string? json = null) => async context =>
    {
        context.Response.StatusCode = status;
        if (json is null)
            return;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(json);
    };

    public static TheoryData<Fault> Faults() =>
    [
        new("nothing listens", null, Doubling, 0, RewardServerClient.ServerUnavailable),
        new("500 three times", Status(500), Doubling, 3, RewardServerClient.ServerUnavailable),
        new("500 with a code", Status(500, """{"status":"error","code":"db_down","api_version":1}"""), Doubling, 3, "db_down"),
        new("503 waits 10 s", Status(503), [10f, 10f, 10f], 3, RewardServerClient.ServerUnavailable),
        new("429 waits a minute", Status(429), [60f, 60f, 60f], 3, RewardServerClient.ServerUnavailable),
        new("404 is final", Status(404), [], 1, RewardServerClient.ServerUnavailable),
        new("a refusal is final", Status(401, """{"status":"error","code":"unauthorized","api_version":1}"""), [], 1, "unauthorized"),
        new("200 that is not ok", Status(200, """{"status":"busy","code":"busy","api_version":1}"""), Doubling, 3, "busy"),
        new("200 of another version", Status(200, """{"status":"ok","api_version":2,"account_id":"00000000000000000000000000000001"}"""), Doubling, 3, RewardServerClient.ServerUnavailable),
        new("200 of broken JSON", Status(200, """{"status":"ok","api_version":1,"""), Doubling, 3, RewardServerClient.ServerUnavailable),
        new("200 with a wrong type", Status(200, """{"status":"ok","api_version":"1"}"""), Doubling, 3, RewardServerClient.ServerUnavailable),
        new("a redirect is not followed", context =>
        {
            context.Response.StatusCode = 302;
            context.Response.Headers.Location = "/elsewhere";
            return Task.CompletedTask;
        }, Doubling, 3, RewardServerClient.ServerUnavailable),
        new("slower than the time-out", async context =>
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }, Doubling, 3, RewardServerClient.ServerUnavailable),
        new("closes in the middle of the answer", async context =>
        {
            context.Response.StatusCode = 200;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength = 4000;
            await context.Response.WriteAsync("""{"status":"ok","api_version":1,"account_id":""");
            await context.Response.Body.FlushAsync();
            context.Abort();
        }, Doubling, 3, RewardServerClient.ServerUnavailable),
        new("an answer of 300 KB", Status(200, """{"status":"ok","api_version":1,"account_id":"00000000000000000000000000000001","pad":"""
            + "\"" + new string('x', 300 * 1024) + "\"}"), Doubling, 3, RewardServerClient.ServerUnavailable),
        new("another certificate", Status(200), Doubling, 0, RewardServerClient.ServerUnavailable),
    ];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_server_is_asked_as_the_status_allows_and_the_failure_is_reported(Fault fault)
    {
        using var server = new FaultServer(fault.Answer ?? Status(200));
        using var other = new FaultServer(Status(200));
        string url = fault.Answer is null ? $"https://127.0.0.1:{ClosedPort()}/korvane/api.php" : server.Url;
        var pinned = fault.Name == "another certificate" ? other.Certificate : server.Certificate;
        using var rig = new RewardClientRig(url, pinned, TimeSpan.FromSeconds(1));
        int calls = 0;
        RewardServerResponse? result = new();

        rig.Run(rig.Client.Prepare("credits", null, answer =>
        {
            calls++;
            result = answer;
        }));

        Assert.Equal(1, calls);
        Assert.Null(result);
        Assert.Equal(fault.Pauses, rig.Pauses);
        Assert.Equal(fault.Requests, server.Requests);
        Assert.Equal(0, server.Elsewhere);
        Assert.Equal(fault.Failure, rig.Client.LastFailure);
        Assert.False(rig.Client.Ready);
        Assert.Empty(rig.Account.Current.RewardServerAccountId);
        Assert.Empty(rig.Account.Current.ServerRewardIntents);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5056/korvane/api.php")]
    [InlineData("https://user:pass@127.0.0.1:5056/korvane/api.php")]
    [InlineData("https://127.0.0.1:5056/korvane/api.php?x=1")]
    [InlineData("https://127.0.0.1:5056/korvane/api.php#top")]
    [InlineData("/korvane/api.php")]
    [InlineData("")]
    public void An_endpoint_that_is_not_plain_https_is_never_asked(string url)
    {
        using var rig = new RewardClientRig(url, null);

        rig.Run(rig.Client.StartMatch(new string('a', 32)));

        Assert.Equal(RewardServerClient.InvalidEndpoint, rig.Client.LastFailure);
        Assert.Empty(rig.Pauses);
    }

    [Fact]
    public void The_request_carries_every_key_in_order_and_the_credential_only_as_a_bearer_token()
    {
        string? body = null;
        string? authorization = null;
        string? type = null;
        using var server = new FaultServer(async context =>
        {
            using var reader = new StreamReader(context.Request.Body, Encoding.UTF8);
            body = await reader.ReadToEndAsync();
            authorization = context.Request.Headers.Authorization;
            type = context.Request.ContentType;
            context.Response.StatusCode = 404;
        });
        using var rig = new RewardClientRig(server.Url, server.Certificate);
        Assert.True(rig.Account.EnsureRewardIdentity());
        string secret = rig.Account.Current.RewardInstallSecret;
        Assert.True(rig.Account.BindRewardIdentity(rig.Account.Current.AccountId, secret, new string('5', 32)));
        string match = new('c', 32);
        Assert.True(rig.Account.TrackRewardMatch(match));

        rig.Run(rig.Client.StartMatch(match));

        Assert.Equal("application/json", type);
        Assert.Equal("Bearer " + secret, authorization);
        Assert.Equal("""{"action":"match_start","install_secret":"","placement":"","request_key":"","match_id":"cccccccccccccccccccccccccccccccc","after":"","rules_version":"","score":0,"seconds":0,"winner":false}""", body);
    }

    private static int ClosedPort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
