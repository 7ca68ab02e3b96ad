/*
 * Collects what a client reports so that tests can wait on it and assert afterwards. Callbacks
 * that mark a step add a short text to one shared log, which shows their order relative to each
 * other, and those with arguments worth checking also store them in a typed list. Events, property
 * changes, friend answers and statistics go to their lists alone, so the log does not show when
 * they came. Nothing is cleared here: counts run over the recorder's whole life.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Records every callback a client makes, in order.</summary>
internal sealed class Recorder : IRelayConnectionCallbacks, IRelayLobbyCallbacks, IRelayMatchmakingCallbacks,
    IRelayRoomCallbacks, IRelayEventCallbacks
{
    public List<string> Log { get; } = new();
    public List<RelayEvent> Events { get; } = new();
    public List<IReadOnlyList<LobbyRoom>> RoomLists { get; } = new();
    public List<PropertyTable> RoomChanges { get; } = new();
    public List<(RelayPlayer Player, PropertyTable Changed)> PlayerChanges { get; } = new();
    /// <summary>
    /// Shared by failed creates, joins and random joins; the log entry written with each one tells
    /// which it was.
    /// </summary>
    public List<(RelayError Error, string Message)> JoinFailures { get; } = new();
    public List<RelayDisconnectCause> Disconnects { get; } = new();
    public List<IReadOnlyList<FriendStatus>> Friends { get; } = new();
    public List<RegionList> Regions { get; } = new();
    public List<RelayServiceStatistics> Statistics { get; } = new();
    public List<RelayPlayer> Entered { get; } = new();
    public List<RelayPlayer> Left { get; } = new();
    public List<RelayPlayer> MasterSwitches { get; } = new();

    /// <summary>
    /// Matches the whole entry, so "master" finds the ready callback but not "master 2", which
    /// records a change of master.
    /// </summary>
    public bool Has(string entry) => Log.Contains(entry);
    public int Count(string entry) => Log.Count(e => e == entry);

    public void OnConnected() => Log.Add("connected");
    /// <summary>
    /// Logged as "master" without a number, unlike the entry for a master change.
    /// </summary>
    public void OnReady() => Log.Add("master");
    public void OnDisconnected(RelayDisconnectCause cause)
    {
        Log.Add("disconnected");
        Disconnects.Add(cause);
    }
    public void OnRegionsMeasured(RegionList regions)
    {
        Log.Add("regions");
        Regions.Add(regions);
    }
    public void OnLobbyJoined() => Log.Add("joined lobby");
    public void OnLobbyLeft() => Log.Add("left lobby");
    public void OnRoomListChanged(IReadOnlyList<LobbyRoom> rooms)
    {
        Log.Add("room list");
        RoomLists.Add(rooms);
    }
    public void OnStatisticsChanged(RelayServiceStatistics statistics) => Statistics.Add(statistics);
    public void OnRoomCreated() => Log.Add("created");
    public void OnRoomCreateFailed(RelayError error, string message)
    {
        Log.Add("create failed");
        JoinFailures.Add((error, message));
    }
    public void OnRoomJoined() => Log.Add("joined");
    public void OnRoomJoinFailed(RelayError error, string message)
    {
        Log.Add("join failed");
        JoinFailures.Add((error, message));
    }
    public void OnRandomJoinFailed(RelayError error, string message)
    {
        Log.Add("random failed");
        JoinFailures.Add((error, message));
    }
    public void OnRoomLeft() => Log.Add("left room");
    public void OnFriendsFound(IReadOnlyList<FriendStatus> friends) => Friends.Add(friends);
    public void OnPlayerJoined(RelayPlayer player)
    {
        Log.Add("entered " + player.ActorNumber);
        Entered.Add(player);
    }
    public void OnPlayerLeft(RelayPlayer player)
    {
        // A player who goes inactive is logged under a different word but still lands in Left, so
        // the length of that list counts both kinds of departure.
        Log.Add((player.IsInactive ? "inactive " : "left ") + player.ActorNumber);
        Left.Add(player);
    }
    public void OnRoomPropertiesChanged(PropertyTable changed) => RoomChanges.Add(changed);
    public void OnPlayerPropertiesChanged(RelayPlayer player, PropertyTable changed) => PlayerChanges.Add((player, changed));
    public void OnMasterChanged(RelayPlayer newMaster)
    {
        Log.Add("master " + newMaster.ActorNumber);
        MasterSwitches.Add(newMaster);
    }
    /// <summary>
    /// Kept out of the log, so tests look for events by code or count in their own list.
    /// </summary>
    public void OnEvent(RelayEvent e) => Events.Add(e);
}
