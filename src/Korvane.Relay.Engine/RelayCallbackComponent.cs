/*
 * Registers a component with the relay client for as long as it is enabled and gives each callback
 * an empty body, so a subclass overrides only those it wants. The client found on enabling is
 * remembered and the same one is unregistered on disabling. A subclass that overrides either
 * lifecycle method must call the base version for this to keep working.
 */
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>A component that receives the relay client's callbacks while it is enabled: override what you need.</summary>
public abstract class RelayCallbackComponent : Component, IRelayConnectionCallbacks, IRelayLobbyCallbacks,
    IRelayMatchmakingCallbacks, IRelayRoomCallbacks, IRelayEventCallbacks
{
    private RelayClient? _client;

    protected override void OnEnabled()
    {
        // Null when the engine has no relay system; one added later is not noticed until the
        // component is enabled again.
        _client = Engine.GetSystem<RelayNetworkSystem>()?.Client;
        _client?.AddCallbackTarget(this);
    }

    protected override void OnDisabled()
    {
        // The stored client is used, not a new lookup, so removal reaches the client that was
        // given this target.
        _client?.RemoveCallbackTarget(this);
        _client = null;
    }

    public virtual void OnConnected() { }
    public virtual void OnReady() { }
    public virtual void OnDisconnected(RelayDisconnectCause cause) { }
    public virtual void OnRegionsMeasured(RegionList regions) { }
    public virtual void OnLobbyJoined() { }
    public virtual void OnLobbyLeft() { }
    public virtual void OnRoomListChanged(IReadOnlyList<LobbyRoom> rooms) { }
    public virtual void OnStatisticsChanged(RelayServiceStatistics statistics) { }
    public virtual void OnRoomCreated() { }
    public virtual void OnRoomCreateFailed(RelayError error, string message) { }
    public virtual void OnRoomJoined() { }
    public virtual void OnRoomJoinFailed(RelayError error, string message) { }
    public virtual void OnRandomJoinFailed(RelayError error, string message) { }
    public virtual void OnRoomLeft() { }
    public virtual void OnFriendsFound(IReadOnlyList<FriendStatus> friends) { }
    public virtual void OnPlayerJoined(RelayPlayer player) { }
    public virtual void OnPlayerLeft(RelayPlayer player) { }
    public virtual void OnRoomPropertiesChanged(PropertyTable changed) { }
    public virtual void OnPlayerPropertiesChanged(RelayPlayer player, PropertyTable changed) { }
    public virtual void OnMasterChanged(RelayPlayer newMaster) { }
    public virtual void OnEvent(RelayEvent e) { }
}
