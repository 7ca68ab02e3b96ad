using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>How a relay server runs.</summary>
public sealed record RelayServerOptions
{
    /// <summary>Region codes this server hosts; empty hosts whatever region a client names.</summary>
    public IReadOnlyList<string> Regions { get; init; } = [];
    /// <summary>The only application id accepted; none accepts any (each id is its own partition).</summary>
    public string? AppId { get; init; }
    public int MaxConnections { get; init; } = 4096;
    /// <summary>Workers of a UDP server: each a socket sharing the port, with its own threads that read and send for
    /// the clients the system gives it, and a logic thread serving the rooms placed on it and the players in them,
    /// so rooms on different workers run on different cores. More than one takes effect on Linux only.</summary>
    public int Workers { get; init; } = 1;
    /// <summary>A cap on any room's maximum players; 0 leaves it to the room.</summary>
    public int MaxPlayersPerRoom { get; init; }
    public RelayLimits Limits { get; init; } = RelayLimits.Default;
    public int DisconnectTimeoutMs { get; init; } = 10_000;
    public int LobbyUpdateIntervalMs { get; init; } = 100;
    public int StatisticsIntervalMs { get; init; } = 5_000;
    public int ChatHistoryLength { get; init; } = 20;
    /// <summary>Chat lines (channel and private) one user may send at once; the budget refills at this many per
    /// <see cref="ChatLineWindowMs"/>. A line past it is dropped and counted, and the sender is told once per run.</summary>
    public int MaxChatLines { get; init; } = 20;
    public int ChatLineWindowMs { get; init; } = 30_000;
    /// <summary>The player property that names a player's team, for events raised to <see cref="EventReceivers.Team"/>.</summary>
    public string TeamProperty { get; init; } = "Team";
    /// <summary>Player property keys only that player writes: not even the master client may write them for another
    /// player (what a player chose to show of himself, which no peer may pass off as his).</summary>
    public IReadOnlyList<string> OwnerOnlyPlayerKeys { get; init; } = [];
    /// <summary>Connections from one address at once.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 64;
    /// <summary>A connection that has not greeted within this time is dropped.</summary>
    public int GreetingTimeoutMs { get; init; } = 5_000;
    /// <summary>A greeted game session outside any room that sends nothing but pings for this long is dropped.</summary>
    public int IdleSessionTimeoutMs { get; init; } = 15 * 60_000;
    /// <summary>Rooms at once on the whole server.</summary>
    public int MaxRooms { get; init; } = 10_000;
    /// <summary>Rooms created from one address that exist at once (empty rooms waiting out their lifetime count).</summary>
    public int MaxRoomsPerAddress { get; init; } = 32;
    /// <summary>The longest empty-room lifetime a client may ask for: an empty room still counts against the limits,
    /// so a long one lets a few addresses hold every room of the server.</summary>
    public int MaxEmptyRoomLifetimeMs { get; init; } = 60_000;
    /// <summary>Encoded bytes of a room's properties and all its players' properties together: what a joiner's
    /// snapshot carries. A write past it is refused.</summary>
    public int MaxRoomStateBytes { get; init; } = 256 * 1024;
    /// <summary>Cached events, instantiations and buffered calls a room keeps.</summary>
    public int MaxCachedPerRoom { get; init; } = 4_096;
    /// <summary>Cached entries one player may send to a room's cache.</summary>
    public int MaxCachedPerSender { get; init; } = 1_024;
    /// <summary>Bytes of a room's cache together: what a joiner is sent after its snapshot.</summary>
    public int MaxCacheBytes { get; init; } = 4 * 1024 * 1024;
    /// <summary>What one player's events, calls, streams and objects may make the server send in a second: bytes over
    /// every receiver, with a burst of twice as much. What goes past it is dropped and counted, so one room's flood
    /// cannot take the time of every room on its worker.</summary>
    public int MaxRelayedBytesPerSecond { get; init; } = 2 * 1024 * 1024;
    /// <summary>Messages one player's sending may make the server deliver in a second (a message to each receiver
    /// counts once), with a burst of twice as many.</summary>
    public int MaxRelayedPerSecond { get; init; } = 5_000;
    /// <summary>Keys a room may list in the lobby.</summary>
    public int MaxLobbyKeys { get; init; } = 16;
    /// <summary>Largest lobby room-list message; longer lists go out in several pages.</summary>
    public int LobbyPageBytes { get; init; } = 16 * 1024;
    /// <summary>Rooms a lobby join lists at most (the oldest visible ones): what one tiny request may cost.</summary>
    public int MaxListedRooms { get; init; } = 500;
    /// <summary>Encoded bytes of the rooms a lobby join lists at most, over all its pages.</summary>
    public int MaxListingBytes { get; init; } = 64 * 1024;
    /// <summary>Wrong room passwords one connection may give within <see cref="WrongPasswordWindowMs"/>; past them its
    /// password joins are refused unchecked until the window ends, so a password cannot be guessed at the speed of
    /// the network.</summary>
    public int MaxWrongPasswords { get; init; } = 5;
    /// <summary>Wrong room passwords all connections from one address may give within <see cref="WrongPasswordWindowMs"/>,
    /// so reconnecting does not give a guesser a new allowance; larger than the connection's, as players behind one
    /// address share it.</summary>
    public int MaxWrongPasswordsPerAddress { get; init; } = 20;
    public int WrongPasswordWindowMs { get; init; } = 60_000;
    /// <summary>Where the server reports (refused messages with their peer, failures with their exception); none
    /// keeps it silent.</summary>
    public RelayLog? Log { get; init; }
    /// <summary>The server's time in microseconds (timers, time stamps, the time clients sync to); none: a stopwatch
    /// started with the server. A client's offline server reads the client's offline clock.</summary>
    public Func<long>? Clock { get; init; }
}
