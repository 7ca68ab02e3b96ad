using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>A room as a lobby lists it.</summary>
public sealed record LobbyRoom
{
    public required string Name { get; init; }
    /// <summary>Slots in use, inactive players included.</summary>
    public int PlayerCount { get; init; }
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    /// <summary>Set in an update when the room is gone from the list (removed, hidden).</summary>
    public bool Removed { get; init; }
    /// <summary>The lobby-listed room properties.</summary>
    public PropertyTable CustomProperties { get; init; } = new();
}

/// <summary>Counts of one application, region and game version.</summary>
public readonly record struct RelayServiceStatistics(int Rooms, int PlayersOnline, int PlayersInRooms, int PlayersInLobby);

/// <summary>The answer of a friend look-up for one user id.</summary>
public sealed record FriendStatus(string UserId, bool IsOnline, string Room)
{
    public bool IsInRoom => Room.Length > 0;
}

/// <summary>A raised event as a receiver sees it. The sender is stamped by the server.</summary>
public sealed record RelayEvent(byte Code, int SenderActorNumber, RelayPlayer? Sender, object? Payload);

/// <summary>Receivers and caching of a raised event.</summary>
public sealed record EventOptions
{
    public static EventOptions Default { get; } = new();
    public EventReceivers Receivers { get; init; } = EventReceivers.Others;
    /// <summary>When given, exactly these actors receive the event and <see cref="Receivers"/> is ignored.</summary>
    public int[]? TargetActors { get; init; }
    public EventCache Caching { get; init; } = EventCache.None;
}

/// <summary>Bytes and messages this client sent and received.</summary>
public sealed class RelayTrafficStats
{
    public long BytesIn { get; internal set; }
    public long BytesOut { get; internal set; }
    public long PacketsIn { get; internal set; }
    public long PacketsOut { get; internal set; }
    /// <summary>Operations this client sent.</summary>
    public long OperationsOut { get; internal set; }
    /// <summary>Messages dispatched to the game.</summary>
    public long MessagesIn { get; internal set; }

    public void Reset()
    {
        BytesIn = BytesOut = PacketsIn = PacketsOut = OperationsOut = MessagesIn = 0;
    }
}
