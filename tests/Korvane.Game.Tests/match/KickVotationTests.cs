/*
 * Puts a kick to the vote among real clients and checks how ballots are counted, how a vote ends
 * and who may end it. RequestKick opens the vote on the clients, ballots arrive as raised events
 * and show in each client's tally, and the master closes the vote with a result for the room.
 * Windows must run before the first request, because it puts in the recorders whose calls the
 * tests read. Time comes from DrivenServerTime, and the tests wait for a step to show on the
 * clients before they build on it.
 */
using Korvane.Platform;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

/// <summary>The vote kick over raised event 114 between four real clients.</summary>
public class KickVotationTests
{
    /// <summary>
    /// The instance is fetched inside the client's scope, since each client has its own.
    /// </summary>
    private static vx_KickVotation Vote(MatchClient c) => c.In(() => vx_KickVotation.Instance)!;

    /// <summary>The vote window of every client, in the order of the clients.</summary>
    private static VoteWindowRecorder[] Windows(MatchClient[] c) => c.Select(x =>
    {
        var window = x.Add<VoteWindowRecorder>("VoteWindow");
        Vote(x).UI = window;
        return window;
    }).ToArray();

    private static void Press(MatchClient c, params KeyCode[] keys)
    {
        SimulatedInputDevice keyboard = InputSystem.Of(c.Engine).Simulated!;
        foreach (KeyCode key in keys)
            keyboard.TapKey(key);
    }

    /// <summary>
    /// The array names the clients that must see the vote open, so a test passes just those still
    /// in the room.
    /// </summary>
    private static void Ask(MatchRoom room, MatchClient[] c, MatchClient by, MatchClient target)
    {
        by.Do(() => Vote(by).RequestKick(by.PlayerOf(target)));
        room.Until(() => c.All(x => Vote(x).IsOpen), "the vote opens everywhere");
    }

    /// <summary>
    /// The comparison is strict: 1 of 2 and 2 of 4 are exactly half and fail, while 2 of 3 and 3 of
    /// 4 pass.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(2, 3, true)]
    [InlineData(1, 3, false)]
    [InlineData(2, 4, false)]
    [InlineData(3, 4, true)]
    public void A_kick_needs_more_yes_votes_than_half_of_the_other_players(int yes, int allVoters, bool kicked) =>
        Assert.Equal(kicked, vx_KickVotation.KickOutcome(yes, allVoters));

    [Fact]
    public void A_majority_of_yes_votes_kicks_the_target_and_closes_the_vote_everywhere()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 6, "ana", "ben", "cid", "dan");
        VoteWindowRecorder[] windows = Windows(c);

        Ask(room, c, c[1], c[3]);
        Assert.All(windows, w => Assert.Equal("open dan by ben", w.Calls[0]));
        Assert.True(Vote(c[3]).isAgainMy);
        // Four players less the target leave three voters.
        Assert.All(c.Take(3), x => Assert.Equal(3, Vote(x).AllVoters));

        // Dan's key must do nothing, as he is the target; of ana's F1, F2 and later F1 only the
        // first counts, so the tally stays 1:0.
        Press(c[3], KeyCode.F1);
        Press(c[0], KeyCode.F1, KeyCode.F2);
        room.Until(() => c.Take(3).All(x => Vote(x).YesCount == 1), "ana's one vote arrives");
        Press(c[0], KeyCode.F1);
        // Leaves time for a wrongly sent ballot to arrive before the tally is checked.
        room.Run(0.2f);
        Assert.Equal(new[] { "open dan by ben", "voted yes", "tally 1:0" }, windows[0].Calls);
        Assert.All(c.Take(3), x => Assert.Equal((1, 0), (Vote(x).YesCount, Vote(x).NoCount)));

        // The second yes of three voters passes half, so the vote is decided without cid.
        c[1].Do(() => Vote(c[1]).SendVote(true));
        room.Until(() => !c[3].Client.InRoom, "dan is kicked");
        room.Until(() => c.Take(3).All(x => !Vote(x).IsOpen), "the vote closes");

        Assert.All(windows.Take(3), w => Assert.Equal("kicked", w.Calls[^1]));
        // The kicked client keeps a mark of the kick in its own preferences, readable after it has
        // left the room.
        Assert.Equal(1, c[3].In(() => c[3].Engine.Prefs.GetInt(vx_RelayNetwork.KickPreferenceKey)));
        Assert.All(c.Take(3), x => Assert.Null(Vote(x).TargetPlayer));
    }

    [Fact]
    public void Too_many_no_votes_keep_the_target_and_a_target_who_leaves_ends_the_next_vote_as_kicked()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 6, "ana", "ben", "cid", "dan");
        VoteWindowRecorder[] windows = Windows(c);

        Ask(room, c, c[1], c[3]);
        Press(c[0], KeyCode.F2);
        c[2].Do(() => Vote(c[2]).SendVote(false));
        // Two no votes leave at most one yes of three, which cannot be a majority, so the vote
        // ends without ben's ballot.
        room.Until(() => c.All(x => !Vote(x).IsOpen), "two no votes of three decide it");
        Assert.All(windows, w => Assert.Equal("not kicked", w.Calls[^1]));
        Assert.True(c[3].Client.InRoom);

        Ask(room, c, c[2], c[3]);
        c[3].Client.Disconnect();
        c[3].Dispose();
        MatchClient[] left = c[..3];
        room.Until(() => left.All(x => !Vote(x).IsOpen), "the vote ends when its target leaves");
        Assert.All(windows.Take(3), w => Assert.Equal(new[] { "open dan by cid", "kicked" }, w.Calls.TakeLast(2)));

        // A further vote shows that the earlier ending left no state that blocks a new target.
        Ask(room, left, c[0], c[1]);
        Assert.All(windows.Take(3), w => Assert.Equal("open ben by ana", w.Calls[^1]));
    }

    [Fact]
    public void Ballots_count_once_per_player_who_is_not_the_target_only_while_a_vote_is_open_and_only_the_master_closes_it()
    {
        var time = new DrivenServerTime();
        using var log = Log.Capture();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 6, "ana", "ben", "cid", "dan");
        VoteWindowRecorder[] windows = Windows(c);
        var ballot = new PropertyTable { [vx_KickVotation.TypeKey] = (int)vx_KickVotation.CallType.Vote, ["vote"] = true };

        // No vote is open yet, so this ballot must be ignored, and the request against oneself is
        // refused before it opens anything.
        c[2].Raise(PropertiesKeys.VoteEvent, ballot);
        c[1].Do(() => Vote(c[1]).RequestKick(c[1].PlayerOf(c[1])));
        room.Run(0.3f);
        Assert.All(windows, w => Assert.Empty(w.Calls));
        Assert.Contains(log.Lines, l => l.Message == "You can not send a vote for yourself.");

        Ask(room, c, c[1], c[3]);
        // Three ballots go out but a single one counts: ben's second is a repeat, and dan is the
        // target.
        c[1].Raise(PropertiesKeys.VoteEvent, ballot);
        c[1].Raise(PropertiesKeys.VoteEvent, ballot);
        c[3].Raise(PropertiesKeys.VoteEvent, ballot);
        // Cid is not the master, so his result is refused by all four clients, himself included;
        // the wait counts those four log lines.
        c[2].Raise(PropertiesKeys.VoteEvent, new PropertyTable { [vx_KickVotation.TypeKey] = (int)vx_KickVotation.CallType.VoteEnd, ["kick"] = true });
        room.Until(() => log.Lines.Count(l => l.Message.StartsWith("A vote result from actor", StringComparison.Ordinal)) >= 4, "everyone refuses the result");
        room.Run(0.3f);

        Assert.All(c, x => Assert.Equal((true, 1, 0), (Vote(x).IsOpen, Vote(x).YesCount, Vote(x).NoCount)));
        Assert.All(windows, w => Assert.Equal("tally 1:0", Assert.Single(w.Calls, call => call.StartsWith("tally", StringComparison.Ordinal))));
        Assert.True(c[3].Client.InRoom);
    }

    [Fact]
    public void A_vote_whose_time_runs_out_is_closed_by_the_master_with_its_tally_also_after_a_master_switch()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 6, "ana", "ben", "cid", "dan");
        VoteWindowRecorder[] windows = Windows(c);
        // Set on every client and not just the master, since ana leaves later and ben then has to
        // time the vote.
        foreach (MatchClient x in c)
            Vote(x).VoteDuration = 2f;

        Ask(room, c, c[1], c[3]);
        c[0].Do(() => Vote(c[0]).SendVote(true));
        room.Until(() => c.All(x => Vote(x).YesCount == 1), "ana's vote arrives");
        // One second is short of the two-second limit, so the vote must still be open.
        room.Run(1f);
        Assert.All(c, x => Assert.True(Vote(x).IsOpen));
        room.Until(() => c.All(x => !Vote(x).IsOpen), "the time runs out", 200);
        // One yes of three voters is no majority when the time runs out.
        Assert.All(windows, w => Assert.Equal("not kicked", w.Calls[^1]));
        Assert.True(c[3].Client.InRoom);

        // The master who saw the vote open leaves: the next master closes it.
        Ask(room, c, c[2], c[3]);
        c[0].Client.LeaveRoom();
        MatchClient[] rest = c[1..];
        room.Until(() => c[1].Client.IsMasterClient, "ben is the master");
        room.Until(() => rest.All(x => !Vote(x).IsOpen), "the new master closes the vote in time", 200);
        Assert.All(windows[1..], w => Assert.Equal("not kicked", w.Calls[^1]));
    }

    [Fact]
    public void A_voter_who_leaves_no_longer_counts_neither_his_ballot_nor_as_a_voter()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 6, "ana", "ben", "cid", "dan");
        VoteWindowRecorder[] windows = Windows(c);

        Ask(room, c, c[1], c[3]);
        c[2].Do(() => Vote(c[2]).SendVote(true));
        room.Until(() => c.All(x => Vote(x).YesCount == 1), "cid's yes arrives");
        // Kept before he leaves, so the others can be asked for the same number afterwards.
        int cid = c[2].Actor;
        c[2].Client.LeaveRoom();
        MatchClient[] rest = [c[0], c[1], c[3]];
        room.Until(() => rest.All(x => x.Client.CurrentRoom!.GetPlayer(cid) == null), "cid is gone");
        // Cid's yes is taken back and the voters drop from three to two.
        Assert.All(rest, x => Assert.Equal((0, 2), (Vote(x).YesCount, Vote(x).AllVoters)));

        // Ben's yes alone is not more than half of the two voters left; ana's no decides it.
        c[1].Do(() => Vote(c[1]).SendVote(true));
        room.Until(() => rest.All(x => Vote(x).YesCount == 1), "ben's yes arrives");
        Assert.All(rest, x => Assert.True(Vote(x).IsOpen));
        // Now both remaining voters have voted, and 1 yes of 2 is not more than half.
        c[0].Do(() => Vote(c[0]).SendVote(false));
        room.Until(() => rest.All(x => !Vote(x).IsOpen), "the vote closes");
        Assert.Equal("not kicked", windows[0].Calls[^1]);
        Assert.True(c[3].Client.InRoom);
    }

    [Fact]
    public void In_a_room_of_two_no_vote_can_be_asked_for()
    {
        var time = new DrivenServerTime();
        using var log = Log.Capture();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 4, "ana", "ben");
        VoteWindowRecorder[] windows = Windows(c);

        // Without the target a single voter would remain, so the request is refused and no window
        // opens.
        c[1].Do(() => Vote(c[1]).RequestKick(c[1].PlayerOf(c[0])));
        room.Run(0.3f);

        Assert.Contains(log.Lines, l => l.Message == "there are not enough players.");
        Assert.All(windows, w => Assert.Empty(w.Calls));
        Assert.All(c, x => Assert.False(Vote(x).IsOpen));
    }
}
