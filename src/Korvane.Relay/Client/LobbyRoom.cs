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
    /// <summary>The room asks a joiner for its password (<see cref="RelayClient.JoinRoom(string, string?)"/>).</summary>
    public bool HasPassword { get; init; }
    /// <summary>The lobby-listed room properties.</summary>
    public PropertyTable CustomProperties { get; init; } = new();
}
