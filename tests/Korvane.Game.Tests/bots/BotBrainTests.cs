using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Bots;

/// <summary>The master's brain decisions on a bot without a network: states, range bands, look and posture.</summary>
public class BotBrainTests
{
    private sealed class FixedHealth : HealthStandIn
    {
        public int Value = 100;

        public override int GetHealth() => Value;

        public override void DoDamage(DamageData damageData) => throw new NotSupportedException();

        public override bool Suicide() => throw new NotSupportedException();
    }

    /// <summary>A master brain at the origin facing +Z with a visible target straight ahead at <paramref name="distance"/>;
    /// ranges close 10, medium 25, far 20, limit 50; its look period is 5 s; one second after creation.</summary>
    private static vx_AIShooterAgent Brain(float distance, AIAgentState state, int health = 100)
    {
        var bot = new SceneObject("Bot", typeof(vx_AIShooterAgent)).GetComponent<vx_AIShooterAgent>()!;
        var target = new SceneObject("Enemy").AddComponent<vx_AIPlayerTarget>();
        target.Transform.Position = new Vector3(0f, 0f, distance);
        bot.AIHealth = bot.SceneObject.AddComponent<FixedHealth>();
        ((FixedHealth)bot.AIHealth).Value = health;
        bot.isMaster = bot.isGameStarted = true;
        bot.Target = target;
        bot.targetVisible = bot.IsTargetInSight = bot.IsTargetInFieldOfView = true;
        bot.observedPosition = target.Transform.Position;
        bot.CachedTargetDistance = distance;
        bot.AgentState = state;
        bot.precisionRate = 1;
        bot.randomValues[0] = 5f;
        bot.randomValues[1] = 1f;
        bot.instanceTime = 0f;
        bot.time = 1f;
        bot.delta = 0.02f;
        bot.currentFrame = 1;
        bot.timeSinceVisual = 0f;
        return bot;
    }

    public static TheoryData<AIAgentState, float, int, AIAgentState> Bands => new()
    {
        // At exactly the close range the bot follows (rate 2); at exactly the limit range the target is out of range.
        { AIAgentState.Following, 10f, 2, AIAgentState.Following },
        { AIAgentState.Looking, 5f, 2, AIAgentState.Looking },
        { AIAgentState.Looking, 2f, 2, AIAgentState.Covering },
        { AIAgentState.Following, 20f, 4, AIAgentState.Following },
        { AIAgentState.Covering, 20f, 4, AIAgentState.Covering },
        { AIAgentState.Looking, 20f, 1, AIAgentState.Looking },
        { AIAgentState.Looking, 30f, 1, AIAgentState.Looking },
        { AIAgentState.Following, 50f, 8, AIAgentState.Following },
        { AIAgentState.Patroling, 60f, 8, AIAgentState.Patroling },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void The_target_s_range_band_sets_the_precision_rate_and_the_next_state(AIAgentState before, float distance, int rate,
        AIAgentState after)
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot = Brain(distance, before);
            bot.TargetControl();
            Assert.Equal((rate, after), (bot.precisionRate, bot.AgentState));
        });
    }

    public static TheoryData<string, AIAgentState> Transitions => new()
    {
        { "looked long enough", AIAgentState.Following },
        { "still looking", AIAgentState.Looking },
        { "confronting in cover", AIAgentState.Covering },
        { "confronted close and healthy", AIAgentState.HoldingPosition },
        { "confronted close and hurt", AIAgentState.Covering },
        { "aggressive in cover without a path", AIAgentState.Following },
        { "in cover, target far beyond the limit for 7 s", AIAgentState.Searching },
        { "in cover, target far beyond the limit for 5 s", AIAgentState.Covering },
        { "protective in cover at medium range", AIAgentState.Covering },
        { "on top of the target", AIAgentState.Covering },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_situation_leads_to_its_state(string situation, AIAgentState expected)
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot;
            switch (situation)
            {
                case "looked long enough":
                    bot = Brain(20f, AIAgentState.Looking);
                    bot.lookTime = 5f;
                    bot.CheckConfrontation();
                    Assert.Equal(0f, bot.lookTime);
                    break;
                case "still looking":
                    bot = Brain(20f, AIAgentState.Following);
                    bot.lookTime = 4.99f;
                    bot.CheckConfrontation();
                    Assert.Equal(5.01f, bot.lookTime, 4);
                    break;
                case "confronting in cover":
                    bot = Brain(20f, AIAgentState.Covering);
                    bot.lookTime = 9f;
                    bot.CheckConfrontation();
                    break;
                case "confronted close and healthy":
                    bot = Brain(5f, AIAgentState.Looking, health: 80);
                    bot.OnDirectConfrontation();
                    Assert.Equal(11f, bot.lastDestinationTime);
                    break;
                case "confronted close and hurt":
                    bot = Brain(5f, AIAgentState.Looking, health: 30);
                    bot.OnDirectConfrontation();
                    break;
                case "aggressive in cover without a path":
                    bot = Brain(20f, AIAgentState.Covering);
                    bot.behaviorSettings.agentBehave = AIAgentBehave.Aggressive;
                    bot.OnCovering();
                    break;
                case "in cover, target far beyond the limit for 7 s":
                    bot = Brain(60f, AIAgentState.Covering);
                    bot.time = 8f;
                    bot.CoverTime = 1f;
                    bot.OnCovering();
                    break;
                case "in cover, target far beyond the limit for 5 s":
                    bot = Brain(60f, AIAgentState.Covering);
                    bot.time = 6f;
                    bot.CoverTime = 1f;
                    bot.IsTargetInSight = false;
                    bot.OnCovering();
                    break;
                case "protective in cover at medium range":
                    bot = Brain(20f, AIAgentState.Covering);
                    bot.behaviorSettings.agentBehave = AIAgentBehave.Protective;
                    bot.OnCovering();
                    Assert.False(bot.isHoldingState);
                    break;
                default:
                    bot = Brain(2f, AIAgentState.Following);
                    bot.Follow();
                    Assert.Equal(0f, bot.CoverTime);
                    break;
            }
            Assert.Equal(expected, bot.AgentState);
        });
    }

    [Fact]
    public void A_bot_holding_its_position_follows_on_the_first_frame_it_sees_its_target()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        vx_AIShooterAgent bot = game.In(() =>
        {
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            vx_AIShooterAgent b = Brain(20f, AIAgentState.HoldingPosition);
            b.targetVisible = false;
            return b;
        });
        for (int i = 0; i < 3; i++)
            game.Step(0.02f);
        Assert.Equal(AIAgentState.HoldingPosition, game.In(() => bot.AgentState));
        game.Do(() => bot.targetVisible = true);
        game.Step(0.02f);
        Assert.Equal(AIAgentState.Following, game.In(() => bot.AgentState));
    }

    [Fact]
    public void A_hold_suspends_target_control_and_covering_until_it_expires()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot = Brain(2f, AIAgentState.Looking);
            bot.isHoldingState = true;
            bot.holdStateTimer = 5f;
            bot.TargetControl();
            Assert.Equal((1, AIAgentState.Looking), (bot.precisionRate, bot.AgentState));
            bot.AgentState = AIAgentState.Covering;
            bot.CachedTargetDistance = 20f;
            bot.behaviorSettings.agentBehave = AIAgentBehave.Aggressive;
            bot.OnCovering();
            Assert.Equal(AIAgentState.Covering, bot.AgentState);
        });
    }

    [Fact]
    public void The_execution_record_counts_unbroken_runs_and_reports_a_streak_at_its_limit()
    {
        var record = new AIStateExecutionRecord();
        // First run; the next at frame 10 is late against the stored frame, so the streak starts over.
        (int Frame, int Expected)[] runs = [(10, 0), (12, -1), (14, 1), (16, 2), (18, 2), (25, -1), (27, 1)];
        foreach ((int frame, int expected) in runs)
            Assert.Equal(expected, record.AddCall("key", frame, 2, 2));
        Assert.Equal(0, record.AddCall("other", 27, 2, -1));
        Assert.Equal(-1, record.AddCall("other", 29, 2, -1));
        for (int frame = 31; frame < 61; frame += 2)
            Assert.Equal(1, record.AddCall("other", frame, 2, -1));
        // A run before the expected frame still counts.
        Assert.Equal(1, record.AddCall("other", 60, 2, -1));
    }

    public static TheoryData<float, float, bool> Turns => new()
    {
        { 0f, 30f, false },
        { 0f, -44f, false },
        { 0f, 60f, true },
        { 0f, -120f, true },
        { 3f, 30f, true },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void A_standing_bot_turns_only_past_45_degrees_and_a_moving_one_always(float speed, float wantedYaw, bool turns)
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot = Brain(20f, AIAgentState.Looking);
            bot.velocityMagnitud = speed;
            bot.LookingAt = AILookAt.Target;
            bot.observedPosition = Vector3.Transform(new Vector3(0f, 0f, 20f), Quat.Euler(0f, wantedYaw, 0f));
            bot.forceUpdateRotation = true;
            bot.LookAtControl();
            Assert.Equal(wantedYaw, bot.localRotation.Y, 2);
            float yaw = vx_AIShooterAgent.Yaw(bot.Transform.Forward);
            Assert.Equal(turns, MathF.Abs(yaw) > 0.01f);
            if (turns)
                Assert.True(MathF.Sign(yaw) == MathF.Sign(wantedYaw) && MathF.Abs(yaw) < MathF.Abs(wantedYaw), $"turned to {yaw}");
        });
    }

    [Fact]
    public void The_body_keeps_within_the_head_body_angle_of_where_the_bot_looks()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot = Brain(20f, AIAgentState.Looking);
            bot.LookingAt = AILookAt.LastMoveInverseDirection;
            bot.lastMoveDir = Vector3.UnitZ;
            bot.soldierSettings.maxBodyHeadAngleDifference = 50f;
            bot.forceUpdateRotation = true;
            bot.LookAtControl();
            // Looking back along the last move: the look point lies behind, and the direction points back too.
            Assert.Equal(180f, MathF.Abs(bot.localRotation.Y), 2);
            Assert.Equal(new Vector3(0f, 0f, -2f), bot.LookAtPosition);
        });
    }

    [Fact]
    public void Crouching_waits_between_changes_and_never_happens_while_following_or_looking()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot = Brain(20f, AIAgentState.Following);
            bot.SetCrouch(true, 0f);
            Assert.False(bot.IsCrouch);

            bot.AgentState = AIAgentState.Covering;
            bot.time = 1.2f;
            bot.SetCrouch(true, 0f);
            Assert.False(bot.IsCrouch, "less than 0.5 s had passed since the last request");
            bot.time = 1.5f;
            bot.SetCrouch(true, 0f);
            Assert.True(bot.IsCrouch);

            bot.time = 2f;
            bot.SetCrouch(false, 3f);
            Assert.False(bot.IsCrouch);
            bot.time = 4f;
            bot.SetCrouch(true, 0f);
            Assert.False(bot.IsCrouch, "the hold of 3 s delays the next change");
            bot.time = 5.6f;
            bot.SetCrouch(true, 0f);
            Assert.True(bot.IsCrouch);
        });
    }

    [Fact]
    public void Turning_to_the_target_from_the_path_toward_it_waits_for_the_reaction_time_and_a_clear_view()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot = Brain(20f, AIAgentState.Following);
            bot.soldierSettings.reactionTime = 0.5f;
            bot.LookingAt = AILookAt.PathToTarget;
            bot.timeSinceVisual = 0.8f;
            bot.SetLookAtState(AILookAt.Target);
            Assert.Equal(AILookAt.PathToTarget, bot.LookingAt);
            bot.timeSinceVisual = 0.4f;
            bot.IsTargetHampered = true;
            bot.SetLookAtState(AILookAt.Target);
            Assert.Equal(AILookAt.PathToTarget, bot.LookingAt);
            bot.IsTargetHampered = false;
            bot.SetLookAtState(AILookAt.Target);
            Assert.Equal(AILookAt.Target, bot.LookingAt);
            Assert.True(bot.forceUpdateRotation);
        });
    }

    [Fact]
    public void The_debug_trail_holds_the_step_ids_of_the_latest_frame_and_stays_empty_and_free_when_off()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        vx_AIShooterAgent bot = game.In(() =>
        {
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            vx_AIShooterAgent b = Brain(5f, AIAgentState.Following);
            b.DebugStates = true;
            return b;
        });
        string Trail() => game.In(() => bot.DebugLineBuilder.ToString());
        // Close range while following: the band, then the chase that fires (no flank decision is due yet).
        const string close = "10 > 13  > 45 ";
        for (int i = 0; i < 4; i++)
        {
            game.Step(0.02f);
            Assert.Equal(close, Trail());
        }
        // A hit between frames adds to the trail; the next frame's first line-starting handler begins a new one.
        game.Do(() => bot.OnGetHit(new Vector3(0f, 0f, 5f)));
        Assert.Equal(close + " > 87 ", Trail());
        game.Do(() =>
        {
            bot.AgentState = AIAgentState.Looking;
            bot.Target!.Transform.Position = bot.observedPosition = new Vector3(0f, 0f, 20f);
            bot.CachedTargetDistance = 20f;
        });
        Wait.Until(() => Trail() != close + " > 87 ", "a frame starts a new trail", () => game.Step(0.02f), 5000, 200);
        // Medium range, not following: the contest faces the target, which is not close, and the bot keeps looking.
        Assert.Equal("10 > 12  > 35  > 52  > 56 ", Trail());

        game.Do(() =>
        {
            bot.DebugStates = false;
            bot.DebugLineBuilder.Clear();
            bot.isNewDebug = true;
            long allocated = Allocations.FewestPerRound(() =>
            {
                bot.TargetControl();
                bot.OnGetHit(new Vector3(0f, 0f, 20f));
            });
            Assert.Equal(0, allocated);
        });
        game.Step(0.02f);
        Assert.Equal(string.Empty, Trail());
    }
}
