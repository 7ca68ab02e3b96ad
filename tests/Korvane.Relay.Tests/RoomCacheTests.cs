/*
 * Checks how many cached room events a late joiner receives, depending on who raised them and what
 * happened before the join. Each row fills the cache with 40 events, performs one clear or
 * departure, waits for proof that the server has handled it, and then connects a third client. A
 * marker event sent to that client ends the replay, so the final count is taken only when nothing
 * more is due.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay.Tests;

/// <summary>Room-owned cached events over UDP: what a joiner is replayed after the master's clears and after their
/// sender leaves.</summary>
public class RoomCacheTests
{
    /// <summary>
    /// The flag says whether the master raises the events, and the third value selects a branch of
    /// the test's switch by its exact text. "nothing" matches no branch, which leaves the cache as
    /// it was filled.
    /// </summary>
    public static TheoryData<string, bool, string, int> Clears() => new()
    {
        // Who raises 40 room-owned events, what happens next, how many a joiner is still replayed. A player's own
        // clear is of what it owns; the room's events are the master's to remove.
        { "another player's, kept", false, "nothing", 40 },
        { "another player's, removed by code", false, "the master removes code 30", 0 },
        { "another player's, all removed", false, "the master removes all", 0 },
        { "another player's, the master's own clear", false, "the master clears its own", 40 },
        { "another player's, the sender's own clear", false, "the sender clears its own", 40 },
        { "another player's, the sender leaves", false, "the sender leaves", 0 },
        { "the master's, the master leaves", true, "the master leaves", 40 },
    };

    [Theory]
    [MemberData(nameof(Clears))]
    public void A_joiner_is_replayed_room_events_until_the_master_clears_them_or_a_non_master_sender_leaves(string what, bool byMaster,
        string then, int replayed)
    {
        using var relay = new Relay();
        var c = relay.Room("cache", null, "master", "other");
        var (master, other) = (c[0], c[1]);
        var sender = byMaster ? master : other;
        var watcher = byMaster ? other : master;
        for (int i = 0; i < 40; i++) sender.Client.RaiseEvent(30, i, new EventOptions { Caching = EventCache.KeepForRoom }, RelayDelivery.Reliable);
        // Seeing all 40 on the other client shows that the server has handled them. Messages of
        // different clients have no order between them, so without this wait a clear by the master
        // could overtake some of the events and leave them cached.
        relay.Until(() => watcher.Recorder.Events.Count(e => e.Code == 30) == 40, $"{what}: the events reach the others");

        // Each client's messages are taken in order: once the clearer's next write is back, its clear is done.
        void Cleared(TestClient by)
        {
            Assert.True(by.Client.LocalPlayer.SetProperties(new PropertyTable { ["after"] = 1 }));
            int actor = by.Client.LocalPlayer.ActorNumber;
            // The write is looked for on the other client, which can learn of it only through the
            // server.
            var seer = by == master ? other : master;
            relay.Until(() => seer.Client.CurrentRoom!.GetPlayer(actor)!.CustomProperties.ContainsKey("after"), $"{what}: the clear has reached the server");
        }
        void Left(TestClient leaver, TestClient stayer)
        {
            Assert.True(leaver.Client.LeaveRoom());
            // Two players were in the room, so a count of 1 means the server has processed the
            // departure before anyone joins.
            relay.Until(() => stayer.Client.CurrentRoom!.PlayerCount == 1, $"{what}: the leaver is gone");
        }
        switch (then)
        {
            case "the master removes code 30": Assert.True(master.Client.RemoveRoomCachedEvents(30)); Cleared(master); break;
            case "the master removes all": Assert.True(master.Client.RemoveRoomCachedEvents()); Cleared(master); break;
            case "the master clears its own": Assert.True(master.Client.ClearOwnRoomCache()); Cleared(master); break;
            case "the sender clears its own": Assert.True(other.Client.ClearOwnRoomCache()); Cleared(other); break;
            // The same act has opposite results: the room's events go with an ordinary sender, but
            // stay at 40 when the master who raised them leaves.
            case "the sender leaves": Left(other, master); break;
            case "the master leaves": Left(master, other); break;
        }

        // The marker needs a sender who is still in the room; the master is, unless it was the one
        // to leave.
        var stayer = then == "the master leaves" ? other : master;
        var late = relay.Connected("late");
        Assert.True(late.Client.JoinRoom("cache"));
        relay.Until(() => late.Client.InRoom, $"{what}: the joiner is in");
        // Sent only after the join and to the joiner alone, under a code that the final count
        // ignores.
        stayer.Client.RaiseEvent(31, "after", new EventOptions { TargetActors = [late.Client.LocalPlayer.ActorNumber] }, RelayDelivery.Reliable);
        relay.Until(() => late.Recorder.Events.Any(e => e.Code == 31), $"{what}: the joiner has its replay");
        // Without the marker an expected 0 would pass simply because the replay had not arrived
        // yet. The exact count also catches events replayed twice.
        Assert.Equal(replayed, late.Recorder.Events.Count(e => e.Code == 30));
    }
}
