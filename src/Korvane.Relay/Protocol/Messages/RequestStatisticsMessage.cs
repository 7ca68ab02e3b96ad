using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Client to server: asks for the counts of its application, region and version.</summary>
internal struct RequestStatisticsMessage : IRelayMessage
{
    public static MessageKind Kind => MessageKind.RequestStatistics;

    public readonly void Write(RelayWriter w, RelayCodec codec) { }

    public void Read(RelayReader r, RelayCodec codec) { }
}
