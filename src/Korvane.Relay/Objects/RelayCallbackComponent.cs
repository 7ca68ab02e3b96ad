/*
 * Ties a component's enabled state to its registration with the relay client. Enabling looks up
 * the client through the engine's network system and adds the component as a callback target;
 * disabling removes it from that same client. The callbacks have empty bodies, so a subclass
 * overrides only those it handles.
 */
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>A component that receives the relay client's callbacks while it is enabled: override what you need.</summary>
public abstract class RelayCallbackComponent : Component, IRelayConnectionCallbacks, IRelayLobbyCallbacks,
    IRelayMatchmakingCallbacks, IRelayRoomCallbacks, IRelayEventCallbacks
{
    /// <summary>
    /// The client registered with, kept so that removal reaches the same instance; null while
    /// disabled.
    /// </summary>
    private RelayClient? _client;

    /// <summary>
    /// A subclass that overrides this must call the base method, or it is not registered.
    /// </summary>
    protected override void OnEnabled()
    {
        // Without a network system or client this stays null, and registration is not tried again
        // until the next enabling.
        _client = Engine.GetSystem<RelayNetworkSystem>()?.Client;
        _client?.AddCallbackTarget(this);
    }

    protected override void OnDisabled()
    {
        _client?.RemoveCallbackTarget(this);
        _client = null;
    }

    public virtual void OnConnected() { }
    public virtual void OnConnectedToMaster() { }
    public virtual void OnDisconnected(RelayDisconnectCause cause) { }
    public virtual void OnRegionListReceived(RegionList regions) { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnLeftLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    public virtual void OnStatisticsUpdate(RelayServiceStatistics statistics) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnCreateRoomFailed(RelayError error, string message) { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnJoinRoomFailed(RelayError error, string message) { }
    public virtual void OnJoinRandomFailed(RelayError error, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends) { }
    public virtual void OnPlayerEnteredRoom(RelayPlayer player) { }
    public virtual void OnPlayerLeftRoom(RelayPlayer player) { }
    public virtual void OnRoomPropertiesUpdate(PropertyTable changed) { }
    public virtual void OnPlayerPropertiesUpdate(RelayPlayer player, PropertyTable changed) { }
    public virtual void OnMasterClientSwitched(RelayPlayer newMaster) { }
    public virtual void OnEvent(RelayEvent e) { }
}
