namespace Korvane.Relay.Server;

/// <summary>
/// What the statistics report for one partition, kept as sessions come, go and enter lobbies, so answering costs
/// nothing per session. The room figures come from the directory, counted again at most once per room tick.
/// Every worker's sessions count here: the figures are read and written under the server's shared lock, the lobby
/// count (changed wherever a session enters a room) atomically.
/// </summary>
internal sealed class PartitionTally
{
    private int _inLobby;
    public int Online { get; set; }
    public int InLobby => Volatile.Read(ref _inLobby);
    public int Rooms { get; set; }
    public int PlayersInRooms { get; set; }
    /// <summary>The room-change count the room figures were taken at; -1 before the first count.</summary>
    public long RoomsVersion { get; set; } = -1;
    /// <summary>When the room figures were taken.</summary>
    public long RoomsCountedMicros { get; set; } = long.MinValue / 2;

    public void AddInLobby(int delta) => Interlocked.Add(ref _inLobby, delta);
}
