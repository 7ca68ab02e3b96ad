using Korvane.Relay.Protocol;
using Korvane.Relay.Transport;

namespace Korvane.Relay.Tests;

/// <summary>A server transport driven by the test itself: it records what the server sends to each peer and can be
/// told to refuse one kind of message, as a transport refuses what it cannot carry.</summary>
internal sealed class RecordingTransport : IServerTransport
{
    public string Address => "recording";
    public Dictionary<int, List<byte[]>> Sent { get; } = new();
    /// <summary>Sending this kind to this peer throws, as long as it is set.</summary>
    public (int Peer, MessageKind Kind)? Refuse { get; set; }

    public IEnumerable<byte[]> To(int peer, MessageKind kind) =>
        Sent.GetValueOrDefault(peer, []).Where(m => m[0] == (byte)kind);

    public void Poll(IServerTransportHandler handler) { }

    public void Send(int peerId, ReadOnlySpan<byte> data, RelayDelivery delivery)
    {
        if (Refuse is var (peer, kind) && peer == peerId && data[0] == (byte)kind)
            throw new InvalidOperationException($"a message of {data.Length} bytes is too big for the transport");
        if (!Sent.TryGetValue(peerId, out var list)) Sent[peerId] = list = new List<byte[]>();
        list.Add(data.ToArray());
    }

    public void Disconnect(int peerId, ReadOnlySpan<byte> reason) { }
    public void Flush() { }
    public void Wait(int milliseconds) { }
    public void Dispose() { }
}
