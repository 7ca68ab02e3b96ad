/*
 * Checks who may change the match state and the shared room values, and how joiners receive them.
 * The master sets a value, the tests step frames until the other clients hold it, and then a
 * joiner, a non-master or a new master comes into play. Values travel by two routes: state changes
 * and room data go to clients already present, while a joiner gets the state and the game sync
 * data from whoever is master at that time. Waits come before asserts because delivery takes a
 * varying number of frames.
 */
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

public class MatchStateTests
{
    [Fact]
    public void The_masters_state_reaches_every_client_and_a_late_joiner_learns_it_without_a_change_event()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        var seenByBen = new List<MatchState>();
        c[1].Do(() => vx_EventHandler.onMatchStateChanged += seenByBen.Add);

        c[0].Do(() => c[0].Manager.SetGameState(MatchState.Playing, true));
        room.Until(() => c.All(x => x.Manager.GameMatchState == MatchState.Playing), "both play");

        var seenByCid = new List<MatchState>();
        // The handler is added in the join callback, so a change event raised by the sync itself
        // would be recorded; adding it once Join has returned could miss that event.
        MatchClient cid = room.Join("cid", j => j.Do(() => vx_EventHandler.onMatchStateChanged += seenByCid.Add));
        room.Until(() => cid.Manager.GameMatchState == MatchState.Playing, "the late joiner is synced");

        Assert.Equal(new[] { MatchState.Playing }, seenByBen);
        Assert.Empty(seenByCid);
    }

    [Fact]
    public void State_calls_and_room_data_from_a_client_that_is_not_the_master_are_ignored()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben", "cid");
        c[0].Do(() => vx_RoomSettings.SetRoomData("round", 1, true));
        // The master's value must be everywhere before the forged calls go out, or the final check
        // could not tell a refused write from one that was overwritten.
        room.Until(() => c.All(x => x.In(() => vx_RoomSettings.TryGetRoomData("round", out object? v) && v is 1)), "the master's value arrives");

        c[1].Do(() =>
        {
            RelayView manager = vx_GameManager.Instance!.View!;
            manager.Call("SetGameState", CallTarget.All, MatchState.Finishing, false);
            // This call goes to cid alone, while the other two go to everybody.
            manager.Call("RPCSyncGame", c[2].Client.CurrentRoom!.GetPlayer(c[2].Actor)!, MatchState.Waiting, new PropertyTable());
            vx_RoomSettings.Instance!.View!.Call("SetRoomData", CallTarget.All, "round", 9, false);
        });
        // Seven refusals are due: three clients for SetGameState, one for RPCSyncGame and three
        // for SetRoomData.
        room.Until(() => log.Lines.Count(l => l.Message.Contains("who is not the master client")) >= 7, "every receiver refuses");
        room.Run(0.3f);

        Assert.All(c, x => Assert.Equal(MatchState.Starting, x.Manager.GameMatchState));
        Assert.All(c, x => Assert.Equal(1, x.In(() => vx_RoomSettings.TryGetRoomData("round", out object? v) ? v : null)));
    }

    [Fact]
    public void After_the_master_leaves_the_new_master_drives_the_state_and_syncs_joiners()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben", "cid");
        c[0].Do(() => c[0].Manager.SetGameState(MatchState.Playing, true));
        room.Until(() => c.All(x => x.Manager.GameMatchState == MatchState.Playing), "all play");

        c[0].Client.Disconnect();
        c[0].Dispose();
        // Both sides must agree on the new master first; cid would refuse ben's state call if he
        // still took ana for the master.
        room.Until(() => c[1].Client.IsMasterClient && c[2].Client.CurrentRoom!.MasterActorNumber == c[1].Actor, "ben is master");
        // Set only after the switch, so dan can have learned it from nobody but ben.
        c[1].Do(() => vx_GameManager.SetGameSyncData("flag", "red"));
        c[1].Do(() => c[1].Manager.SetGameState(MatchState.Finishing, true));
        room.Until(() => c[2].Manager.GameMatchState == MatchState.Finishing, "cid follows the new master");

        Dictionary<string, object?>? synced = null;
        MatchClient dan = room.Join("dan", j => j.Do(() => vx_EventHandler.Match.onGameStateSync += d => synced = d));
        room.Until(() => dan.Manager.GameMatchState == MatchState.Finishing, "the joiner learns the state from the new master");
        Assert.Equal("red", synced?["flag"]);
    }

    [Fact]
    public void Values_the_old_master_shared_reach_a_joiner_after_a_master_switch()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        c[0].Do(() => vx_GameManager.SetGameSyncData("round", 3));
        // Ben has to hold the value before ana goes, since he is the one left to pass it on.
        room.Until(() => Equals(3, c[1].In(() => vx_GameManager.GetGameSyncData("round"))), "ben holds the shared value");

        c[0].Client.Disconnect();
        c[0].Dispose();
        room.Until(() => c[1].Client.IsMasterClient, "ben is master");
        Dictionary<string, object?>? synced = null;
        MatchClient cid = room.Join("cid", j => j.Do(() => vx_EventHandler.Match.onGameStateSync += d => synced = d));
        room.Until(() => synced != null, "cid is synced by the new master");

        Assert.Equal(3, synced!["round"]);
        // The sync event and the stored value are checked separately: a joiner must be told the
        // value and also keep it for later reads.
        Assert.Equal(3, cid.In(() => vx_GameManager.GetGameSyncData("round")));
    }

    [Fact]
    public void A_mode_that_unlists_started_games_closes_the_room_when_the_master_starts_it()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        // Switched on once everyone is in: the arena's mode and countdown already asked for Starting when the map loaded.
        c[0].Do(() => vx_VEKT.RoomGameMode.CurrentGameModeData!.UnlistGameAfterStarted = true);

        // Ben makes the same call that ana makes below, so the sender's role is the only
        // difference between the room staying open and closing.
        c[1].Do(() => c[1].Manager.SetGameState(MatchState.Starting, true));
        room.Run(0.2f);
        Assert.True(c[0].Client.CurrentRoom!.IsOpen);

        c[0].Do(() => c[0].Manager.SetGameState(MatchState.Starting, true));
        // Closed means neither open nor visible, and ben's copy of the room must show it as well
        // as the master's.
        room.Until(() => c.All(x => !x.Client.CurrentRoom!.IsOpen && !x.Client.CurrentRoom.IsVisible), "the room is closed");
    }
}
