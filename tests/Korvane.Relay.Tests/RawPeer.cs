using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>A bare LiteNetLib peer that speaks whatever bytes a test gives it.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private NetPeer? _peer;

    /// <summary>Connects; <paramref name="whileWaiting"/> runs at every step of the wait, so the clients of a test
    /// are serviced meanwhile.</summary>
    public RawPeer(IPEndPoint server, Action? whileWaiting = null)
    {
        _manager = new NetManager(_listener) { IPv6Enabled = false, EnableStatistics = true };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Enqueue(reader.GetRemainingBytes());
        _listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
        bool connected = false;
        _listener.PeerConnectedEvent += _ => connected = true;
        _manager.Start();
        _peer = _manager.Connect(server, Wire.ConnectionKey);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // A server may close the connection as soon as it is made, even before the accept is seen: either ends the wait.
        while (!connected && !Disconnected)
        {
            Assert.True(DateTime.UtcNow < deadline, "the raw peer could not connect");
            _manager.PollEvents();
            whileWaiting?.Invoke();
            Thread.Sleep(1);
        }
    }

    public ConcurrentQueue<byte[]> Received { get; } = new();
    public bool Disconnected { get; private set; }
    public int LocalPort => _manager.LocalPort;
    /// <summary>Datagrams that reached this peer's socket, however many messages each held.</summary>
    public long DatagramsReceived => _manager.Statistics.PacketsReceived;

    public void Send(byte[] data)
    {
        _peer!.Send(data, DeliveryMethod.ReliableOrdered);
        _manager.TriggerUpdate();
    }

    public void Poll() => _manager.PollEvents();

    /// <summary>Stops at once without telling the server, as a machine that loses its network would.</summary>
    public void Vanish() => _manager.Stop(false);

    public static byte[] Hello(string version = "v1", string userId = "")
    {
        var hello = HelloMessage.For(SessionKind.Game, "korvane", version, "eu", "raw", userId);
        return WireMessage.Write(new RelayWriter(), hello, RelayCodec.Raw).ToArray();
    }

    /// <summary>Greets the server and polls until it has greeted this peer back.</summary>
    public void Greet(Relay relay, string userId = "")
    {
        Send(Hello(userId: userId));
        relay.Until(() => { Poll(); return Received.Any(m => m[0] == (byte)MessageKind.Welcome); }, "the raw peer is greeted");
    }

    public void Dispose() => _manager.Stop();
}
