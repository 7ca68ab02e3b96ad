/*
 * Returns the client's clock value beside the server's, so a client can work out the round trip:
 * sent at 1000 and answered at 1600 gives 600 microseconds.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: a clock sample answered, with the server's clock.</summary>
internal struct PongMessage : IRelayMessage
{
    public long ClientMicros;
    public long ServerMicros;

    public static MessageKind Kind => MessageKind.Pong;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt64(ClientMicros);
        w.WriteInt64(ServerMicros);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        ClientMicros = r.ReadInt64();
        ServerMicros = r.ReadInt64();
    }
}
