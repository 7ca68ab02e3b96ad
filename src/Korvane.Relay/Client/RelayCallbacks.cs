using Korvane.Relay.Values;

namespace Korvane.Relay;

// Callback interfaces: register any object with RelayClient.AddCallbackTarget; it receives the callbacks of
// every interface it implements, only from RelayClient.Service(). Members have empty defaults.

public interface IRelayConnectionCallbacks
{
    void OnConnected() { }
    /// <summary>Connected and identified: lobby and room operations may start. Also after leaving a room.</summary>
    void OnConnectedToMaster() { }
    void OnDisconnected(RelayDisconnectCause cause) { }
    /// <summary>The configured regions with their measured round-trip times.</summary>
    void OnRegionListReceived(RegionList regions) { }
}

public interface IRelayLobbyCallbacks
{
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    /// <summary>Rooms that appeared, changed or went (<see cref="RoomInfo.RemovedFromList"/>); the first update
    /// after joining the lobby lists every room.</summary>
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnStatisticsUpdate(RelayServiceStatistics statistics) { }
}

public interface IRelayMatchmakingCallbacks
{
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(RelayError error, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(RelayError error, string message) { }
    void OnJoinRandomFailed(RelayError error, string message) { }
    void OnLeftRoom() { }
    void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends) { }
}

public interface IRelayRoomCallbacks
{
    void OnPlayerEnteredRoom(RelayPlayer player) { }
    /// <summary>A player left, or became inactive (<see cref="RelayPlayer.IsInactive"/>).</summary>
    void OnPlayerLeftRoom(RelayPlayer player) { }
    /// <summary>Only the keys that changed; a null value means the key was removed.</summary>
    void OnRoomPropertiesUpdate(PropertyTable changed) { }
    void OnPlayerPropertiesUpdate(RelayPlayer player, PropertyTable changed) { }
    void OnMasterClientSwitched(RelayPlayer newMaster) { }
}

public interface IRelayEventCallbacks
{
    void OnEvent(RelayEvent e);
}
