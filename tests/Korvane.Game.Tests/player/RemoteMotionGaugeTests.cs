/*
 * Runs ana and ben in one match and reads the motion gauge on ana's client while ben's body moves.
 * Ben first walks six metres in small steps, which must add many steps and no jumps, and is then
 * put back at once, which must add a jump. The gauge is read as a difference from counts taken
 * before the walk, so motion from spawning does not matter.
 */
using System.Numerics;
using Korvane.Game.Tests.UiMatch;
using Korvane.Relay;

namespace Korvane.Game.Tests.Player;

/// <summary>The gauge of how smoothly a client shows another player's body, on two clients over loopback UDP.</summary>
public class RemoteMotionGaugeTests
{
    [Fact]
    public void A_remote_copy_of_a_running_player_moves_in_small_steps_and_a_teleport_shows_as_a_jump()
    {
        using var room = new MatchRoom(d => d.coreSettings.SpawnProtectedTime = 0) { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 8, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        ana.Do(() => ana.Manager.SetGameState(MatchState.Playing, true));
        foreach (MatchClient x in c)
            room.ChooseTeam(x, "Alpha");
        foreach (MatchClient x in c)
            x.Do(vx_EventHandler.CallOnMatchStart);
        Vector3 Own() => ben.In(() => PlayerRoom.Hub(ben, ben.Actor)!.Transform.Position);
        // With no live copy the distance is the largest float, so the waits below go on until one
        // appears.
        float Apart() => ana.In(() => PlayerRoom.Hub(ana, ben.Actor) is { } copy ? Vector3.Distance(copy.Transform.Position, Own()) : float.MaxValue);
        room.UntilDelivered(() => Apart() < 0.3f, "ana sees ben where he stands");
        (int steps, int jumps) = ana.In(() => (RemoteMotionGauge.Current.Steps, RemoteMotionGauge.Current.Jumps));

        // Three metres a second for two seconds of the wall clock, which the records' times follow, frame by frame.
        Vector3 start = Own();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 2)
        {
            // The place is worked out from the start and the elapsed time, not added up per frame,
            // so a slow frame does not change the speed: after 1.5 s ben is 4.5 m along.
            Vector3 at = start + new Vector3(3f * (float)clock.Elapsed.TotalSeconds, 0f, 0f);
            ben.Do(() => PlayerRoom.Hub(ben, ben.Actor)!.Transform.Position = at);
            room.Run(MatchRoom.FrameTime);
        }
        // The copy trails its owner, so the last steps are let in before the counts are read.
        room.UntilDelivered(() => Apart() < 0.3f, "ana's copy of ben arrives where he stopped");
        RemoteMotionGauge ran = ana.In(() => RemoteMotionGauge.Current);
        Assert.True(ana.In(() => ran.Steps) - steps > 60, $"ana's copy was placed in only {ana.In(() => ran.Steps) - steps} frames of the walk");
        Assert.True(ana.In(() => ran.Jumps) == jumps, $"a walk showed {ana.In(() => ran.Jumps) - jumps} jumps, the largest step {ana.In(() => ran.LargestStep)} m");

        ben.Do(() => PlayerRoom.Hub(ben, ben.Actor)!.Transform.Position = start);
        room.UntilDelivered(() => Apart() < 0.3f, "ana's copy of ben arrives back where his walk began");
        Assert.True(ana.In(() => ran.Jumps) > jumps, "six metres at once did not show as a jump");
    }
}
