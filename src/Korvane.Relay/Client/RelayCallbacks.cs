using Korvane.Relay.Values;

namespace Korvane.Relay;

// Callback interfaces: register any object with RelayClient.AddCallbackTarget; it receives the callbacks of
// every interface it implements, only from RelayClient.Service(). Members have empty defaults.

public interface IRelayConnectionCallbacks
{
    void OnConnected() { }
    /// <summary>Connected and identified: lobby and room operations may start. Also after leaving a room.</summary>
    void OnReady() { }
    void OnDisconnected(RelayDisconnectCause cause) { }
    /// <summary>The configured regions with their measured round-trip times.</summary>
    void OnRegionsMeasured(RegionList regions) { }
}

public interface IRelayLobbyCallbacks
{
    void OnLobbyJoined() { }
    void OnLobbyLeft() { }
    /// <summary>Rooms that appeared, changed or went (<see cref="LobbyRoom.Removed"/>); the first update
    /// after joining the lobby lists every room.</summary>
    void OnRoomListChanged(IReadOnlyList<LobbyRoom> rooms) { }
    void OnStatisticsChanged(RelayServiceStatistics statistics) { }
}

public interface IRelayMatchmakingCallbacks
{
    void OnRoomCreated() { }
    void OnRoomCreateFailed(RelayError error, string message) { }
    void OnRoomJoined() { }
    void OnRoomJoinFailed(RelayError error, string message) { }
    void OnRandomJoinFailed(RelayError error, string message) { }
    void OnRoomLeft() { }
    void OnFriendsFound(IReadOnlyList<FriendStatus> friends) { }
}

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

public interface IRelayEventCallbacks
{
    void OnEvent(RelayEvent e);
}
