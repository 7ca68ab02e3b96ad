/*
 * Pins the rules of the shared noise board that bots listen to: which signals it keeps, how it
 * numbers them, how it thins out rapid fire and who may write to it. Each test first opens an
 * OfflineMaster, then feeds the static board through Emit or Shot and reads Signals, sequence and
 * lastShot directly. Stepping the master advances the time by which a shooter's shots are spaced.
 */
using System.Numerics;
using Korvane.Characters;

namespace Korvane.Game.Tests.Bots;

public class BotNoiseTests
{
    [Fact]
    public void The_board_keeps_the_last_32_signals_with_rising_numbers_and_drops_silent_ones()
    {
        using var master = new OfflineMaster();
        BotNoise.Emit(Vector3.One, 0f, Team.Team1);
        BotNoise.Emit(Vector3.One, -3f, Team.Team1);
        BotNoise.Emit(Vector3.One, float.NaN, Team.Team1);
        Assert.Empty(BotNoise.Signals);
        // A rejected signal must not use up a number, because listeners compare sequence numbers
        // to tell what they have already read.
        Assert.Equal(0, BotNoise.sequence);

        // 33 signals against room for 32 push out number 1, so the list runs from 2 to 33.
        for (int i = 1; i <= 33; i++)
            BotNoise.Emit(new Vector3(i, 0f, 0f), 10f, Team.Team2);

        Assert.Equal(32, BotNoise.Signals.Count);
        Assert.Equal(2, BotNoise.Signals[0].sequence);
        Assert.Equal(2f, BotNoise.Signals[0].position.X);
        Assert.Equal(33, BotNoise.Signals[^1].sequence);
        Assert.Equal(33, BotNoise.sequence);
        Assert.Equal((Team.Team2, 10f), (BotNoise.Signals[^1].team, BotNoise.Signals[^1].radius));

        BotNoise.Reset();
        Assert.Empty(BotNoise.Signals);
        Assert.Empty(BotNoise.lastShot);
        BotNoise.Emit(Vector3.Zero, 5f, Team.None);
        Assert.Equal(1, BotNoise.Signals.Single().sequence);
    }

    [Fact]
    public void Of_one_shooter_s_burst_only_the_first_shot_is_heard_while_two_shooters_are_each_heard()
    {
        using var master = new OfflineMaster();
        var at = new Vector3(3f, 1f, 2f);
        BotNoise.Shot(at, 1001, Team.Team1);
        BotNoise.Shot(at, 2001, Team.Team2);
        // The burst's shots come 0, 2 and 4 steps after the first. The one at step 7 is heard
        // although a suppressed shot lies just 3 steps back, so the interval runs from the last
        // heard shot, not from the last attempt.
        master.Step(2);
        BotNoise.Shot(at, 1001, Team.Team1);
        master.Step(2);
        BotNoise.Shot(at, 1001, Team.Team1);
        Assert.Equal(2, BotNoise.Signals.Count);
        Assert.Equal([Team.Team1, Team.Team2], BotNoise.Signals.Select(s => s.team));
        Assert.All(BotNoise.Signals, s => Assert.Equal(BotNoise.ShotRadius, s.radius));

        master.Step(3);
        BotNoise.Shot(at, 1001, Team.Team1);
        Assert.Equal(3, BotNoise.Signals.Count);
        Assert.True(BotNoise.Signals[2].time - BotNoise.Signals[0].time >= BotNoise.ShotInterval);
    }

    [Fact]
    public void Shooters_that_respawn_under_new_views_do_not_grow_the_board_and_a_burst_is_still_heard_once()
    {
        using var master = new OfflineMaster();
        // Every respawned body fires under a view id of its own, one after another for a long match.
        for (int view = 1; view <= 500; view++)
        {
            BotNoise.Shot(Vector3.Zero, view, Team.Team1);
            master.Step();
        }
        // Entries of old view ids must be pruned, but not that of view 500: it fired one step ago,
        // so its next shot still belongs to a burst.
        Assert.InRange(BotNoise.lastShot.Count, 1, BotNoise.Capacity + 1);

        int heard = BotNoise.sequence;
        BotNoise.Shot(Vector3.Zero, 500, Team.Team1);
        Assert.Equal(heard, BotNoise.sequence);
        master.Step(10);
        BotNoise.Shot(Vector3.Zero, 500, Team.Team1);
        Assert.Equal(heard + 1, BotNoise.sequence);
    }

    [Fact]
    public void A_client_that_is_not_the_master_writes_nothing()
    {
        using var client = new OfflineMaster(master: false);
        BotNoise.Emit(Vector3.Zero, 80f, Team.None);
        BotNoise.Shot(Vector3.Zero, 1001, Team.Team1);
        Assert.Empty(BotNoise.Signals);
        Assert.Empty(BotNoise.lastShot);
        Assert.Equal(0, BotNoise.sequence);
    }
}
