using System.Collections.Concurrent;
using Korvane.Relay.Server;
using Korvane.Relay.Transport;

namespace Korvane.Relay.Tests;

/// <summary>A client with its recorder.</summary>
internal sealed class TestClient : IDisposable
{
    public TestClient(string nick, RelaySettings settings)
    {
        Client = new RelayClient(settings) { NickName = nick };
        Client.AddCallbackTarget(Recorder);
        Client.OperationFailed += (op, error, _) => Failures.Add((op, error));
    }

    public RelayClient Client { get; }
    public Recorder Recorder { get; } = new();
    public List<(RelayOperation Op, RelayError Error)> Failures { get; } = new();

    public void Dispose() => Client.Dispose();
}

/// <summary>A live server (UDP on loopback by default) and helpers to drive clients against it with bounded
/// waits.</summary>
internal sealed class Relay : IDisposable
{
    /// <summary>The wall-time bound of a wait for delivery: as long as the match room's, since on a loaded machine a
    /// handshake and a round trip through the server thread take seconds.</summary>
    public const int TimeoutMs = 15000;
    private readonly List<TestClient> _clients = new();

    public Relay(bool udp = true, RelayServerOptions? options = null)
    {
        options ??= new RelayServerOptions();
        options = options with { Log = (level, m, e) => ServerLog.Enqueue(e == null ? $"{level}: {m}" : $"{level}: {m}: {e.Message}") };
        Host = udp ? RelayServerHost.StartEmbedded(0, options) : RelayServerHost.StartInProcess(options);
    }

    public RelayServerHost Host { get; }
    public ConcurrentQueue<string> ServerLog { get; } = new();
    public RelayEndpoint Endpoint => Host.Endpoint;

    public RelaySettings Settings(string version = "v1") => new()
    {
        GameVersion = version,
        SendRate = 200,
        SerializationRate = 50,
        Regions = { new RelayRegionConfig { Code = "eu", Endpoint = Host.Endpoint } },
        FixedRegion = "eu",
        AllowClosingConnections = true,
    };

    public TestClient Client(string nick, RelaySettings? settings = null)
    {
        var c = new TestClient(nick, settings ?? Settings());
        _clients.Add(c);
        return c;
    }

    /// <summary>A client connected and ready.</summary>
    public TestClient Connected(string nick, RelaySettings? settings = null)
    {
        var c = Client(nick, settings);
        Assert.True(c.Client.Connect());
        Until(() => c.Client.IsConnectedAndReady, $"{nick} connects");
        return c;
    }

    /// <summary>Services every client until the condition holds; fails the test after the time-out.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = TimeoutMs) =>
        Wait.Until(condition, what, ServiceAll, timeoutMs);

    /// <summary>Services every client for a while, for checks that something does not happen.</summary>
    public void For(int milliseconds) => Wait.For(milliseconds, ServiceAll);

    /// <summary>A raw peer the server has taken in. Its first packets must not go out before that: they could
    /// overtake the server's filing of the peer and be answered with "peer not found".</summary>
    public RawPeer Raw()
    {
        int before = Host.SessionCount;
        var raw = new RawPeer(Host.UdpEndPoint!);
        try
        {
            Until(() => Host.SessionCount > before, "the server takes the raw peer in");
        }
        catch
        {
            raw.Dispose();
            throw;
        }
        return raw;
    }

    /// <summary>A room made by the first client and joined by the rest, in order.</summary>
    public TestClient[] Room(string name, RoomOptions? options, params string[] nicks)
    {
        var clients = nicks.Select(n => Connected(n)).ToArray();
        Assert.True(clients[0].Client.CreateRoom(name, options ?? new RoomOptions()));
        Until(() => clients[0].Client.InRoom, "the room exists");
        foreach (var c in clients.Skip(1))
        {
            Assert.True(c.Client.JoinRoom(name));
            Until(() => c.Client.InRoom, $"{c.Client.NickName} joins");
        }
        Until(() => clients.All(c => c.Client.CurrentRoom!.PlayerCount == clients.Length), "everyone sees everyone");
        return clients;
    }

    public void Dispose()
    {
        foreach (var c in _clients) c.Dispose();
        Host.Dispose();
    }

    private void ServiceAll()
    {
        foreach (var c in _clients) c.Client.Service();
    }
}
