using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>How a room is created.</summary>
public sealed class RoomOptions
{
    /// <summary>Most players at once, inactive ones included; 0 means no limit.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public PropertyTable? Properties { get; set; }
    /// <summary>Keys of the room properties shown in lobby room lists and used by random-join filters.</summary>
    public string[]? PropertiesListedInLobby { get; set; }
    /// <summary>Milliseconds a player who left as inactive (or lost the connection) keeps the slot; 0 none, -1 forever.</summary>
    public int PlayerLifetimeMs { get; set; }
    /// <summary>Milliseconds an empty room stays before it is removed.</summary>
    public int EmptyRoomLifetimeMs { get; set; }
    /// <summary>Remove a leaving player's networked objects, buffered calls and cached events.</summary>
    public bool CleanUpAfterLeavers { get; set; } = true;
    /// <summary>Let every player see the others' user ids.</summary>
    public bool ShareUserIds { get; set; }
    /// <summary>Property changes come back to the sender too, in the server's order (otherwise the sender applies
    /// its own change at once and only the others hear of it).</summary>
    public bool EchoPropertyChanges { get; set; } = true;
    /// <summary>The lobby the room is listed in; none means the lobby the client is in, else the default lobby.</summary>
    public string? Lobby { get; set; }
    /// <summary>Room keys every player may change, but only by adding to them (team scores, counters). Every other
    /// room property is set by the master client alone, and a player's properties by that player or the master.</summary>
    public string[]? AddOnlyKeys { get; set; }
    /// <summary>Add-only keys that each belong to one team: a player other than the master client adds to one only by
    /// one at a time, and only while the server's copy of its team property holds the key's team, so no client can
    /// score for a team it is not in or several points at once. The master client adds to them freely.</summary>
    public RoomTeamKey[]? TeamKeys { get; set; }
    /// <summary>Room keys every player may write with the key's expected value (a compare-and-set the server
    /// arbitrates), for claims several players race for.</summary>
    public string[]? CompareAndSetKeys { get; set; }
    /// <summary>What a joiner must give to enter by name (empty: none). The server keeps only a salted hash of it, never
    /// lists or sends it, and random joins pass such a room by; a player returning to its slot needs only its slot
    /// secret.</summary>
    public string? Password { get; set; }
}
