using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>What happens in the room joined, delivered like <see cref="IRelayConnectionCallbacks"/>.</summary>
public interface IRelayRoomCallbacks
{
    void OnPlayerJoined(RelayPlayer player) { }
    /// <summary>A player left, or became inactive (<see cref="RelayPlayer.IsInactive"/>).</summary>
    void OnPlayerLeft(RelayPlayer player) { }
    /// <summary>Only the keys that changed; a null value means the key was removed.</summary>
    void OnRoomPropertiesChanged(PropertyTable changed) { }
    void OnPlayerPropertiesChanged(RelayPlayer player, PropertyTable changed) { }
    void OnMasterChanged(RelayPlayer newMaster) { }
}
