using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>
/// The room callbacks hub: one scene component that takes the service's room callbacks while it is enabled and
/// passes each to a static delegate, so any object can listen without being a callback receiver itself. The
/// delegates are static (per engine): a listener removes itself before it goes.
/// </summary>
public class vx_RelayCallbacks : RelayCallbackComponent
{
    private sealed class Statics
    {
        public Action<RelayPlayer, PropertyTable>? PlayerPropertiesUpdate;
        public Action<RelayPlayer>? PlayerLeftRoom;
        public Action<RelayPlayer>? PlayerEnteredRoom;
        public Action? PlayerEnteredRoomNoRef;
        public Action<PropertyTable>? RoomPropertiesUpdate;
        public Action? LeftRoom;
        public Action? JoinRoom;
        public Action<RelayPlayer>? MasterClientSwitched;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>A player's custom properties changed (the changed keys only).</summary>
    public static Action<RelayPlayer, PropertyTable>? PlayerPropertiesUpdate
    {
        get => State.Value.PlayerPropertiesUpdate;
        set => State.Value.PlayerPropertiesUpdate = value;
    }

    public static Action<RelayPlayer>? PlayerLeftRoom
    {
        get => State.Value.PlayerLeftRoom;
        set => State.Value.PlayerLeftRoom = value;
    }

    public static Action<RelayPlayer>? PlayerEnteredRoom
    {
        get => State.Value.PlayerEnteredRoom;
        set => State.Value.PlayerEnteredRoom = value;
    }

    /// <summary>A player entered the room; raised right after <see cref="PlayerEnteredRoom"/>.</summary>
    public static Action? PlayerEnteredRoomNoRef
    {
        get => State.Value.PlayerEnteredRoomNoRef;
        set => State.Value.PlayerEnteredRoomNoRef = value;
    }

    /// <summary>The room's custom properties changed (the changed keys only).</summary>
    public static Action<PropertyTable>? RoomPropertiesUpdate
    {
        get => State.Value.RoomPropertiesUpdate;
        set => State.Value.RoomPropertiesUpdate = value;
    }

    /// <summary>The local client left the room.</summary>
    public static Action? LeftRoom
    {
        get => State.Value.LeftRoom;
        set => State.Value.LeftRoom = value;
    }

    /// <summary>The local client joined a room.</summary>
    public static Action? JoinRoom
    {
        get => State.Value.JoinRoom;
        set => State.Value.JoinRoom = value;
    }

    public static Action<RelayPlayer>? MasterClientSwitched
    {
        get => State.Value.MasterClientSwitched;
        set => State.Value.MasterClientSwitched = value;
    }

    public override void OnPlayerPropertiesChanged(RelayPlayer player, PropertyTable changed) =>
        PlayerPropertiesUpdate?.Invoke(player, changed);

    public override void OnPlayerLeft(RelayPlayer player) => PlayerLeftRoom?.Invoke(player);

    public override void OnPlayerJoined(RelayPlayer player)
    {
        PlayerEnteredRoom?.Invoke(player);
        PlayerEnteredRoomNoRef?.Invoke();
    }

    public override void OnRoomPropertiesChanged(PropertyTable changed) => RoomPropertiesUpdate?.Invoke(changed);

    public override void OnRoomLeft() => LeftRoom?.Invoke();

    public override void OnRoomJoined() => JoinRoom?.Invoke();

    public override void OnMasterChanged(RelayPlayer newMaster) => MasterClientSwitched?.Invoke(newMaster);
}
