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

    public RawPeer(IPEndPoint server)
    {
        _manager = new NetManager(_listener) { IPv6Enabled = false };
        _listener.NetworkReceiveEvent += (_, reader, _, _) => Received.Enqueue(reader.GetRemainingBytes());
        _listener.PeerDisconnectedEvent += (_, _) => Disconnected = true;
        _manager.Start();
        _peer = _manager.Connect(server, Wire.ConnectionKey);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (_peer.ConnectionState != ConnectionState.Connected)
        {
            Assert.True(DateTime.UtcNow < deadline, "the raw peer could not connect");
            _manager.PollEvents();
            Thread.Sleep(1);
        }
    }

    public ConcurrentQueue<byte[]> Received { get; } = new();
    public bool Disconnected { get; private set; }
    public int LocalPort => _manager.LocalPort;

    public void Send(byte[] data)
    {
        _peer!.Send(data, DeliveryMethod.ReliableOrdered);
        _manager.TriggerUpdate();
    }

    public void Poll() => _manager.PollEvents();

    public static byte[] Hello(string version = "v1")
    {
        var hello = HelloMessage.For(SessionKind.Game, "korvane", version, "eu", "raw", "");
        return WireMessage.Write(new RelayWriter(), hello, RelayCodec.Raw).ToArray();
    }

    public void Dispose() => _manager.Stop();
}
