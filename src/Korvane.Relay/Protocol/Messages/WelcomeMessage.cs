using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: the greeting accepted, with the user id, the server clock and the region.</summary>
internal struct WelcomeMessage : IRelayMessage
{
    public string UserId;
    public long ServerMicros;
    public string Region;

    public static MessageKind Kind => MessageKind.Welcome;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteString(UserId);
        w.WriteInt64(ServerMicros);
        w.WriteString(Region);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        UserId = r.ReadString(Wire.MaxNameBytes);
        ServerMicros = r.ReadInt64();
        Region = r.ReadString(Wire.MaxNameBytes);
    }
}
