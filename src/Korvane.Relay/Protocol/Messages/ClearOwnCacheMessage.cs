using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: drops the sender's buffered calls and cached events.</summary>
internal struct ClearOwnCacheMessage : IRelayMessage
{
    public static MessageKind Kind => MessageKind.ClearOwnCache;

    public readonly void Write(RelayWriter w, RelayCodec codec) { }

    public void Read(RelayReader r, RelayCodec codec) { }
}
