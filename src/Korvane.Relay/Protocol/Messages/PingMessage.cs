using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: a clock sample the server answers at once.</summary>
internal struct PingMessage : IRelayMessage
{
    public long ClientMicros;

    public static MessageKind Kind => MessageKind.Ping;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt64(ClientMicros);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        ClientMicros = r.ReadInt64();
    }
}
