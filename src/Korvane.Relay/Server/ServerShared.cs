using System.Collections.Concurrent;
using System.Diagnostics;

namespace Korvane.Relay.Server;

/// <summary>
/// What the workers of one server share: the room directory and the figures its limits and statistics count over
/// every worker. Everything here is guarded by <see cref="Gate"/> (the directory takes it itself) and touched only
/// when sessions come and go, rooms open and close or listings change, never per relayed message.
/// </summary>
internal sealed class ServerShared
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Func<long>? _readClock;

    /// <param name="directory">The rooms.</param>
    /// <param name="clock">The time in microseconds; none: a stopwatch started with the server.</param>
    public ServerShared(IRoomDirectory directory, Func<long>? clock = null)
    {
        Directory = new LockedRoomDirectory(directory, Gate);
        _readClock = clock;
    }

    public object Gate { get; } = new();
    public IRoomDirectory Directory { get; }
    /// <summary>One clock for every worker: a session keeps its time line when it moves to another worker.</summary>
    public long NowMicros => _readClock is { } clock ? clock() : _clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency;
    /// <summary>The workers in index order; the first also serves lobbies, matchmaking and chat.</summary>
    public RelayServer[] Workers { get; set; } = [];
    /// <summary>The worker serving each room.</summary>
    public ConcurrentDictionary<long, RelayServer> RoomOwners { get; } = new();
    public Dictionary<string, int> ConnectionsPerAddress { get; } = new();
    public Dictionary<string, int> RoomsPerAddress { get; } = new();
    /// <summary>Wrong room passwords per address in its current window: what a guesser who reconnects still carries.</summary>
    public Dictionary<string, (int Count, long SinceMicros)> WrongPasswordsPerAddress { get; } = new();
    public Dictionary<Partition, PartitionTally> Tallies { get; } = new();
    public UserIndex Friends { get; } = new();
    public int Connections { get; set; }
    public int Rooms { get; set; }
    /// <summary>Moves whenever a room is made, removed or publishes a new listing: room figures of the statistics
    /// are current while they were taken at this count.</summary>
    public long RoomsVersion => Volatile.Read(ref _roomsVersion);
    private long _roomsVersion;
    private long _nextRoomId;

    public void RoomsChanged() => Interlocked.Increment(ref _roomsVersion);
    public long NextRoomId() => Interlocked.Increment(ref _nextRoomId);
}
