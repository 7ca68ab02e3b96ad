using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>A player of the current room (or the local player outside a room).</summary>
public sealed class RelayPlayer : IRelayPlayerRef
{
    private readonly RelayClient _client;

    internal RelayPlayer(RelayClient client, int actorNumber, bool isLocal, PropertyTable? properties = null)
    {
        _client = client;
        ActorNumber = actorNumber;
        IsLocal = isLocal;
        CustomProperties = properties ?? new PropertyTable();
    }

    /// <summary>The player's number in the room, from 1; -1 for the local player outside a room.</summary>
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; } = "";
    /// <summary>The user id, when the room publishes user ids (always for the local player).</summary>
    public string? UserId { get; internal set; }
    public bool IsLocal { get; }
    /// <summary>Left the room as inactive, or lost the connection; the slot is kept for the player lifetime.</summary>
    public bool IsInactive { get; internal set; }
    public PropertyTable CustomProperties { get; internal set; }
    public bool IsMasterClient => _client.CurrentRoom is { } r && r.MasterActorNumber == ActorNumber;

    /// <summary>Changes properties; a null value removes its key. With expected values the server applies the
    /// change only when every expected key holds exactly the expected value (null: absent). Outside a room the
    /// local player's properties change at once and travel with the next join.</summary>
    public bool SetProperties(PropertyTable properties, PropertyTable? expected = null) =>
        _client.SetPlayerProperties(this, properties, expected);

    /// <summary>Adds to a numeric property on the server, so concurrent additions all count.</summary>
    public bool AddToProperty(object key, object amount) => _client.AddToProperty(ActorNumber, key, amount);

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}
