using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Records every callback a client makes, in order.</summary>
internal sealed class Recorder : IRelayConnectionCallbacks, IRelayLobbyCallbacks, IRelayMatchmakingCallbacks,
    IRelayRoomCallbacks, IRelayEventCallbacks
{
    public List<string> Log { get; } = new();
    public List<RelayEvent> Events { get; } = new();
    public List<IReadOnlyList<RoomInfo>> RoomLists { get; } = new();
    public List<PropertyTable> RoomChanges { get; } = new();
    public List<(RelayPlayer Player, PropertyTable Changed)> PlayerChanges { get; } = new();
    public List<(RelayError Error, string Message)> JoinFailures { get; } = new();
    public List<RelayDisconnectCause> Disconnects { get; } = new();
    public List<IReadOnlyList<FriendInfo>> Friends { get; } = new();
    public List<RegionList> Regions { get; } = new();
    public List<RelayServiceStatistics> Statistics { get; } = new();
    public List<RelayPlayer> Entered { get; } = new();
    public List<RelayPlayer> Left { get; } = new();
    public List<RelayPlayer> MasterSwitches { get; } = new();

    public bool Has(string entry) => Log.Contains(entry);
    public int Count(string entry) => Log.Count(e => e == entry);

    public void OnConnected() => Log.Add("connected");
    public void OnConnectedToMaster() => Log.Add("master");
    public void OnDisconnected(RelayDisconnectCause cause)
    {
        Log.Add("disconnected");
        Disconnects.Add(cause);
    }
    public void OnRegionListReceived(RegionList regions)
    {
        Log.Add("regions");
        Regions.Add(regions);
    }
    public void OnJoinedLobby() => Log.Add("joined lobby");
    public void OnLeftLobby() => Log.Add("left lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        Log.Add("room list");
        RoomLists.Add(rooms);
    }
    public void OnStatisticsUpdate(RelayServiceStatistics statistics) => Statistics.Add(statistics);
    public void OnCreatedRoom() => Log.Add("created");
    public void OnCreateRoomFailed(RelayError error, string message)
    {
        Log.Add("create failed");
        JoinFailures.Add((error, message));
    }
    public void OnJoinedRoom() => Log.Add("joined");
    public void OnJoinRoomFailed(RelayError error, string message)
    {
        Log.Add("join failed");
        JoinFailures.Add((error, message));
    }
    public void OnJoinRandomFailed(RelayError error, string message)
    {
        Log.Add("random failed");
        JoinFailures.Add((error, message));
    }
    public void OnLeftRoom() => Log.Add("left room");
    public void OnFriendListUpdate(IReadOnlyList<FriendInfo> friends) => Friends.Add(friends);
    public void OnPlayerEnteredRoom(RelayPlayer player)
    {
        Log.Add("entered " + player.ActorNumber);
        Entered.Add(player);
    }
    public void OnPlayerLeftRoom(RelayPlayer player)
    {
        Log.Add((player.IsInactive ? "inactive " : "left ") + player.ActorNumber);
        Left.Add(player);
    }
    public void OnRoomPropertiesUpdate(PropertyTable changed) => RoomChanges.Add(changed);
    public void OnPlayerPropertiesUpdate(RelayPlayer player, PropertyTable changed) => PlayerChanges.Add((player, changed));
    public void OnMasterClientSwitched(RelayPlayer newMaster)
    {
        Log.Add("master " + newMaster.ActorNumber);
        MasterSwitches.Add(newMaster);
    }
    public void OnEvent(RelayEvent e) => Events.Add(e);
}
