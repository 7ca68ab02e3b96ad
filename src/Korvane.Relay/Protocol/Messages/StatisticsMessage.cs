/*
 * Carries four counts as consecutive 32-bit integers with no field tags, so Write and Read must
 * agree on their order.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Protocol.Messages;

/// <summary>Server to client: the counts of the client's application, region and version.</summary>
internal struct StatisticsMessage : IRelayMessage
{
    public RelayServiceStatistics Statistics;

    public static MessageKind Kind => MessageKind.Statistics;

    public readonly void Write(RelayWriter w, RelayCodec codec)
    {
        w.WriteInt32(Statistics.Rooms);
        w.WriteInt32(Statistics.PlayersOnline);
        w.WriteInt32(Statistics.PlayersInRooms);
        w.WriteInt32(Statistics.PlayersInLobby);
    }

    public void Read(RelayReader r, RelayCodec codec)
    {
        // Arguments are evaluated left to right, so the constructor's parameters must follow the
        // order Write uses: rooms, online, in rooms, in lobby.
        Statistics = new RelayServiceStatistics(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
    }
}
