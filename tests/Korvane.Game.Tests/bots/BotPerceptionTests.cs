/*
 * Checks bot perception in a small physics field: what a bot sees, which noises it hears and how
 * an alert turns into an investigation. A test builds a BotField, adds walls, bots and targets,
 * and steps it before asking for line casts. Most tests call the bot's methods by hand and read
 * its fields, while the hearing theory lets a thinking bot run its own ticks. Noises travel
 * through the static BotNoise board, which a bot reads from its own noiseSequence onwards.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Game.Tests.Bots;

/// <summary>What bots see and hear: sight past walls and through gaps by line casts from the head, hearing of shots
/// and steps within range, and the alerts both raise.</summary>
public class BotPerceptionTests
{
    private static readonly Vector3 Watcher = new(0f, 0f, -10f);

    /// <summary>A wall across the bot's view 4 m ahead, with a gap 0.6 m wide straight ahead.</summary>
    private static void WallWithGap()
    {
        // Each block is 3.7 m wide, so its inner side lies at 2.15 - 1.85 = 0.30 m from the
        // middle, which leaves the gap from x -0.3 to 0.3. The Sightings offsets depend on these
        // numbers.
        BotField.Wall(new Vector3(-2.15f, 1.5f, -6f), new Vector3(3.7f, 3f, 0.3f));
        BotField.Wall(new Vector3(2.15f, 1.5f, -6f), new Vector3(3.7f, 3f, 0.3f));
    }

    /// <summary>
    /// The edge case works because a second line is tried beside the aim point. From x 0 to a
    /// target at x 0.68, 8 m ahead, the centre line is at about 0.33 on reaching the wall 3.85 m
    /// out and is blocked. Shifted by -0.15 it aims at 0.53 and leaves the wall 4.15 m out at about
    /// 0.27, inside the gap's 0.30.
    /// </summary>
    public static TheoryData<string, Vector3, bool, Vector3> Sightings => new()
    {
        // name, the target's feet, seen, where the first clear line ends relative to the aim point
        { "through the gap", new Vector3(0f, 0f, -2f), true, Vector3.Zero },
        { "behind the wall", new Vector3(2f, 0f, -2f), false, Vector3.Zero },
        { "at the gap's edge, past its side", new Vector3(0.68f, 0f, -2f), true, new Vector3(-0.15f, 0f, 0f) },
        { "behind the bot", new Vector3(0f, 0f, -14f), false, Vector3.Zero },
        { "beside the bot, outside its cone", new Vector3(6f, 0f, -9f), false, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void A_bot_sees_through_a_gap_and_never_through_a_wall(string name, Vector3 feet, bool seen, Vector3 offset)
    {
        using var field = new BotField();
        WallWithGap();
        vx_AIShooterAgent bot = field.Bot(Watcher, 0f, field.EnemyTeam);
        vx_AIPlayerTarget target = field.Target(feet, Team.None);
        field.Step();

        Assert.True(seen == bot.TryObserveTarget(target, out Vector3 point), name);
        // A failed sighting must hand back a zero point, so a caller cannot pick up a position the
        // bot did not see.
        if (seen)
            Assert.True(Vector3.Distance(point, target.position + offset) < 1e-3f, $"{name}: the line ended at {point}");
        else
            Assert.Equal(Vector3.Zero, point);
    }

    [Fact]
    public void Sight_ends_at_the_vision_range_and_never_takes_the_bots_own_spot_or_a_dead_target()
    {
        using var field = new BotField();
        vx_AIShooterAgent bot = field.Bot(Watcher, 0f, field.EnemyTeam);
        // The target is sqrt(36 + 324), about 19 m, away: within the range the bot starts with but
        // beyond the 15 m set below. The range field holds a square, hence 15 * 15.
        vx_AIPlayerTarget target = field.Target(Watcher + new Vector3(-6f, 0f, 18f), Team.None);
        field.Step();
        Assert.True(bot.TryObserveTarget(target, out _));
        // At zero distance there is no direction to test, and the two checks answer differently:
        // sight refuses the bot's own spot, the field of view accepts it.
        Assert.False(bot.IsInSight(bot.Transform.Position));
        Assert.True(bot.IsInFieldOfView(bot.Transform.Position));

        bot.visionRangeSqr = 15f * 15f;
        Assert.False(bot.TryObserveTarget(target, out _), "beyond the vision range");
        Assert.True(bot.IsInFieldOfView(target.position), "the field of view has no range");
        bot.visionRangeSqr = 70f * 70f;
        target.MarkAsDeath();
        Assert.False(bot.TryObserveTarget(target, out _), "dead");
    }

    /// <summary>
    /// The bot stands at (-14, 0, -4), so the open steps are 8 m and 12 m away against a radius of
    /// 10. Behind the block the same radius reaches less far: 8 m is no longer heard and 5 m still
    /// is. The shot is about 33 m away, which ShotRadius has to cover.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, bool> Noises => new()
    {
        // name, where the noise is, its radius, from the bot's own team, heard (team deathmatch; the bot west of the
        // west cover block, which is 2 m tall)
        { "a step in the open within range", new Vector3(-14f, 0f, 4f), 10f, false, true },
        { "a step in the open beyond range", new Vector3(-14f, 0f, 8f), 10f, false, false },
        { "a step behind the block, beyond the muffled range", new Vector3(-6f, 0f, -4f), 10f, false, false },
        { "a step just behind the block, within the muffled range", new Vector3(-9f, 0f, -4f), 10f, false, true },
        { "a team-mate's step", new Vector3(-14f, 0f, 2f), 10f, true, false },
        { "a shot across the map", new Vector3(14f, 0f, 14f), BotNoise.ShotRadius, false, true },
    };

    [Theory]
    [MemberData(nameof(Noises))]
    public void A_bot_hears_noises_within_range_and_goes_to_look(string name, Vector3 at, float radius, bool ownTeam, bool heard)
    {
        using var field = new BotField();
        BotField.UseTeams();
        vx_AIShooterAgent bot = field.Bot(new Vector3(-14f, 0f, -4f), 180f, Team.Team1, BotTier.Normal, thinking: true);
        field.Step(10);
        BotNoise.Emit(at, radius, ownTeam ? Team.Team1 : Team.Team2);
        int sequence = BotNoise.sequence;

        // Waiting until the bot's own counter reaches the board's number proves the signal was
        // read; without it, a noise not yet read would pass for one not heard.
        Assert.True(field.StepUntil(() => bot.noiseSequence == sequence, 1f), name + ": read at a perception tick");
        // Infinity means that no alert is pending. A heard noise may already have moved on from
        // pending to investigating, so either state counts.
        bool alerted = !float.IsPositiveInfinity(bot.pendingAlertAt) || bot.investigating;
        Assert.True(heard == alerted, name);
        if (!heard)
        {
            field.Step(50);
            Assert.False(bot.investigating, name);
            return;
        }
        // The bot goes to the snapped spot, not the noise itself: x and z are rounded to multiples
        // of 4, so (-14, 0, 4) becomes (-16, 0, 4), as -3.5 rounds to the even -4.
        Vector3 snapped = vx_AIShooterAgent.SnapToAlertGrid(at);
        Assert.True(field.StepUntil(() => bot.investigating, 2f), name + ": investigates after the alert delay");
        Assert.Equal(snapped, bot.investigationPosition);
        Assert.Equal(AIAgentState.Searching, bot.AgentState);
    }

    [Fact]
    public void Old_noises_and_noises_read_before_are_not_heard_and_alerts_snap_to_the_grid()
    {
        using var field = new BotField();
        vx_AIShooterAgent bot = field.Bot(new Vector3(-14f, 0f, -4f), 0f, Team.Team1);
        BotNoise.Emit(new Vector3(-13f, 0f, -2f), 10f, Team.Team2);
        field.Step(80);
        bot.ListenForNoise();
        Assert.True(float.IsPositiveInfinity(bot.pendingAlertAt), "older than 1.5 s");

        BotNoise.Emit(new Vector3(-13f, 0f, -2f), 10f, Team.None);
        // Team.None counts as foreign to a Team1 bot, so this noise is heard. Its x of -13 is
        // -3.25 cells and snaps to -12; its z of -2 is half a cell and snaps to 0.
        bot.ListenForNoise();
        Assert.Equal(new Vector3(-12f, 0f, 0f), bot.pendingAlert);
        // Clearing the pending alert by hand makes a second reading of the same signal visible, as
        // it would set the time again.
        bot.pendingAlertAt = float.PositiveInfinity;
        bot.ListenForNoise();
        Assert.True(float.IsPositiveInfinity(bot.pendingAlertAt), "a signal is read once");

        // Halves go to the even multiple: 2 -> 0, 6 -> 8, -2 -> 0, -6 -> -8.
        Assert.Equal(new Vector3(0f, 1.5f, 8f), vx_AIShooterAgent.SnapToAlertGrid(new Vector3(2f, 1.5f, 6f)));
        Assert.Equal(new Vector3(0f, 0f, -8f), vx_AIShooterAgent.SnapToAlertGrid(new Vector3(-2f, 0f, -6f)));
    }

    [Fact]
    public void An_alert_waits_out_the_tier_delay_and_a_second_one_is_dropped_until_the_first_falls_due()
    {
        using var field = new BotField();
        vx_AIShooterAgent bot = field.Bot(new Vector3(-14f, 0f, -4f), 0f, Team.Team1, BotTier.Noob);
        bot.ReceiveAlert(new Vector3(4f, 0f, 4f));
        float due = bot.pendingAlertAt;
        Assert.Equal(0.9f, due - bot.time, 3);
        bot.ReceiveAlert(new Vector3(8f, 0f, 8f));
        Assert.Equal(new Vector3(4f, 0f, 4f), bot.pendingAlert);
        Assert.Equal(due, bot.pendingAlertAt);

        // 50 steps outlast the 0.9 s delay of the Noob tier, so the first alert is due and no
        // longer blocks a new one.
        field.Step(50);
        bot.ReceiveAlert(new Vector3(8f, 0f, 8f));
        Assert.Equal(new Vector3(8f, 0f, 8f), bot.pendingAlert);
    }

    [Fact]
    public void What_a_brain_asks_each_tick_allocates_nothing()
    {
        using var field = new BotField();
        BotField.UseTeams();
        WallWithGap();
        vx_AIShooterAgent bot = field.Bot(Watcher, 0f, Team.Team1);
        vx_AIShooterAgent mate = field.Bot(new Vector3(-6f, 0f, -12f), 0f, Team.Team1);
        vx_AIPlayerTarget seen = field.Target(new Vector3(0f, 0f, -2f), Team.Team2);
        vx_AIPlayerTarget hidden = field.Target(new Vector3(2f, 0f, -2f), Team.Team2);
        bot.availableTargets.AddRange([seen, hidden]);
        mate.Target = seen;
        mate.targetVisible = true;
        bot.Target = seen;
        bot.observedPosition = seen.position;
        BotNoise.Emit(new Vector3(-4f, 0f, -8f), 10f, Team.Team2);
        field.Step();

        long bytes = Allocations.FewestPerRound(() =>
        {
            bot.TryObserveTarget(seen, out _);
            bot.TryObserveTarget(hidden, out _);
            bot.GetNearestPlayer(true);
            bot.GetTargetOnRange(-1f);
            bot.HasClearShotTo(seen.position);
            // Rewinding the counter makes every round read the signal again; otherwise later
            // rounds would measure a listener with nothing to do.
            bot.noiseSequence = 0;
            bot.ListenForNoise();
            bot.PositionOccupied(Vector3.Zero);
            bot.GetTacticalCoverPoint(Watcher, 25f);
            bot.TryReachable(new Vector3(5f, 0f, 5f), 2f, out _);
        });
        Assert.Equal(0, bytes);
    }
}
