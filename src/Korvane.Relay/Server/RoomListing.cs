using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>
/// What the directory knows of a room: enough to list it and to match it, nothing of its players or state. A
/// room publishes a new listing whenever one of these values changes.
/// </summary>
public sealed record RoomListing
{
    public required RoomKey Key { get; init; }
    /// <summary>The room host's own handle for the room.</summary>
    public required long RoomId { get; init; }
    public required string Lobby { get; init; }
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    /// <summary>Slots in use: active and inactive players.</summary>
    public int PlayerCount { get; init; }
    /// <summary>Players connected to the room now.</summary>
    public int ActivePlayerCount { get; init; }
    public int MaxPlayers { get; init; }
    /// <summary>A joiner must give the room's password: random joins pass it by.</summary>
    public bool HasPassword { get; init; }
    /// <summary>The lobby-listed subset of the room properties.</summary>
    public PropertyTable LobbyProperties { get; init; } = new();
    /// <summary>Creation order, oldest first.</summary>
    public long Sequence { get; init; }
    public bool IsFull => MaxPlayers > 0 && PlayerCount >= MaxPlayers;
}
