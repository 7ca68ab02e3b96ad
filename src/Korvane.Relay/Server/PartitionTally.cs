namespace Korvane.Relay.Server;

/// <summary>
/// What the statistics report for one partition, kept as sessions come, go and enter lobbies, so answering costs
/// nothing per session. The room figures come from the directory, counted again at most once per room tick.
/// </summary>
internal sealed class PartitionTally
{
    public int Online { get; set; }
    public int InLobby { get; set; }
    public int Rooms { get; set; }
    public int PlayersInRooms { get; set; }
    /// <summary>The room-change count the room figures were taken at; -1 before the first count.</summary>
    public long RoomsVersion { get; set; } = -1;
    public long RoomsTick { get; set; } = -1;
}
