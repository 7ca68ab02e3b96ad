/*
 * Checks how a bot's brain picks its state, precision rate, look direction, posture, flank side
 * and strafe side. The usual start is Brain, which writes the bot's fields by hand; a test then
 * changes what its case is about, calls one decision method and reads the fields back. Time, frame
 * number and target distance are plain fields here, so a case can put the bot at any moment
 * without running frames. Two tests step the engine instead, and for that they add an update
 * manager to the scene. Work on scene objects goes through the engine's Do and In.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Bots;

/// <summary>The master's brain decisions on a bot without a network: states, range bands, look and posture.</summary>
public class BotBrainTests
{
    /// <summary>
    /// Carries nothing. Its one use is to make some spacer objects hold one component more than
    /// others, which shifts the instance ids handed out after them.
    /// </summary>
    private sealed class Marker : Component
    {
    }

    /// <summary>
    /// Gives the brain a health that stays at the number the test wrote. Damage and suicide throw,
    /// because the decisions tested here are expected to read health and never to change it.
    /// </summary>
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
        // The bot stays where it is created, at the origin, so a target put at (0, 0, distance) is
        // exactly that far away and straight ahead.
        var bot = new SceneObject("Bot", typeof(vx_AIShooterAgent)).GetComponent<vx_AIShooterAgent>()!;
        var target = new SceneObject("Enemy").AddComponent<vx_AIPlayerTarget>();
        target.Transform.Position = new Vector3(0f, 0f, distance);
        bot.AIHealth = bot.SceneObject.AddComponent<FixedHealth>();
        ((FixedHealth)bot.AIHealth).Value = health;
        // Both flags are set by hand because no room or match exists here to set them.
        bot.isMaster = bot.isGameStarted = true;
        bot.Target = target;
        // Sight is held in three separate flags. They start out true, so a case that needs a lost
        // target clears just the one it is about.
        bot.targetVisible = bot.IsTargetInSight = bot.IsTargetInFieldOfView = true;
        bot.observedPosition = target.Transform.Position;
        // The distance is stored apart from the positions. Tests rely on that: they write a new
        // distance here to move the bot into another range band while the target object stays put.
        bot.CachedTargetDistance = distance;
        bot.AgentState = state;
        // A rate of 1 is the starting value, so a test that expects 1 after a suspended decision
        // is checking that nothing wrote to it.
        bot.precisionRate = 1;
        // This slot is the look period: at 5, a look time of 5 ends the looking and 4.99 does not.
        bot.randomValues[0] = 5f;
        bot.randomValues[1] = 1f;
        // Age is time minus this value, 1 s here. The long shot cases set 6 against a time of 10
        // to get a bot 4 s old.
        bot.instanceTime = 0f;
        bot.time = 1f;
        // The frame length that timers grow by in a direct call, such as the look time going from
        // 4.99 to 5.01.
        bot.delta = 0.02f;
        bot.currentFrame = 1;
        bot.timeSinceVisual = 0f;
        return bot;
    }

    /// <summary>
    /// Each row holds the state before, the distance, the expected rate and the expected state. The
    /// same distance can give different results by state: at 20 m a following or covering bot gets
    /// rate 4, a looking one rate 1. A looking bot stays looking at 5 m but takes cover at 2 m, so
    /// a nearer threshold lies between the two.
    /// </summary>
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
            // Comparing both values as one tuple shows the rate and the state together when a row
            // fails.
            Assert.Equal((rate, after), (bot.precisionRate, bot.AgentState));
        });
    }

    /// <summary>
    /// The text of a row is also the key of the switch in the test below. A text that matches no
    /// case label runs the default branch, which is the situation of standing on top of the target,
    /// so a renamed row must be renamed in both places.
    /// </summary>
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
                // The look time equals the period of 5 s, which is already enough: the bot goes
                // off to follow and the timer starts again from zero.
                case "looked long enough":
                    bot = Brain(20f, AIAgentState.Looking);
                    bot.lookTime = 5f;
                    bot.CheckConfrontation();
                    Assert.Equal(0f, bot.lookTime);
                    break;
                case "still looking":
                    bot = Brain(20f, AIAgentState.Following);
                    // The period is compared before the frame is added. 4.99 is still under 5, so
                    // the bot looks on, and adding 0.02 then leaves 5.01.
                    bot.lookTime = 4.99f;
                    bot.CheckConfrontation();
                    Assert.Equal(5.01f, bot.lookTime, 4);
                    break;
                case "confronting in cover":
                    bot = Brain(20f, AIAgentState.Covering);
                    // 9 s is well over the look period, yet a bot in cover is not sent to follow
                    // by it.
                    bot.lookTime = 9f;
                    bot.CheckConfrontation();
                    break;
                case "confronted close and healthy":
                    bot = Brain(5f, AIAgentState.Looking, health: 80);
                    bot.OnDirectConfrontation();
                    // The stamp lies ahead of the clock: the time is 1, so 11 means ten seconds
                    // from now.
                    Assert.Equal(11f, bot.lastDestinationTime);
                    break;
                case "confronted close and hurt":
                    // Same distance and state as the healthy case. Only the health differs, 30
                    // against 80, and it turns holding the position into taking cover.
                    bot = Brain(5f, AIAgentState.Looking, health: 30);
                    bot.OnDirectConfrontation();
                    break;
                case "aggressive in cover without a path":
                    // No path has been given to the bot, and at 20 m an aggressive one then leaves
                    // its cover to follow.
                    bot = Brain(20f, AIAgentState.Covering);
                    bot.behaviorSettings.agentBehave = AIAgentBehave.Aggressive;
                    bot.OnCovering();
                    break;
                case "in cover, target far beyond the limit for 7 s":
                    bot = Brain(60f, AIAgentState.Covering);
                    // Time in cover is the clock minus CoverTime: 8 - 1 = 7 s, enough to give up a
                    // target at 60 m and search.
                    bot.time = 8f;
                    bot.CoverTime = 1f;
                    bot.OnCovering();
                    break;
                case "in cover, target far beyond the limit for 5 s":
                    bot = Brain(60f, AIAgentState.Covering);
                    // 6 - 1 = 5 s in cover, too short to start searching, so the bot stays even
                    // though the target is also out of sight.
                    bot.time = 6f;
                    bot.CoverTime = 1f;
                    bot.IsTargetInSight = false;
                    bot.OnCovering();
                    break;
                case "protective in cover at medium range":
                    bot = Brain(20f, AIAgentState.Covering);
                    bot.behaviorSettings.agentBehave = AIAgentBehave.Protective;
                    bot.OnCovering();
                    // Staying in cover must not come from a hold, since a hold would also suspend
                    // the decisions that follow.
                    Assert.False(bot.isHoldingState);
                    break;
                default:
                    bot = Brain(2f, AIAgentState.Following);
                    bot.Follow();
                    // CoverTime is still zero while the clock stands at 1, so the change to cover
                    // at 2 m happened without stamping a new cover decision.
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
            // Here the frames themselves must run the brain, so the scene needs the manager that
            // the tests calling a decision method directly go without.
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            vx_AIShooterAgent b = Brain(20f, AIAgentState.HoldingPosition);
            // Brain makes the target visible, so this has to be cleared before the first frame or
            // the bot would leave its hold at once.
            b.targetVisible = false;
            return b;
        });
        // Several frames pass without a sighting, which shows that the hold lasts and that the
        // later change is caused by the sighting and not by the mere passing of frames.
        for (int i = 0; i < 3; i++)
            game.Step(0.02f);
        Assert.Equal(AIAgentState.HoldingPosition, game.In(() => bot.AgentState));
        game.Do(() => bot.targetVisible = true);
        // One single frame must be enough. Stepping more here would hide a reaction that comes
        // late.
        game.Step(0.02f);
        Assert.Equal(AIAgentState.Following, game.In(() => bot.AgentState));
    }

    [Fact]
    public void A_hold_suspends_target_control_and_covering_until_it_expires()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            // Without a hold, a looking bot at 2 m goes to cover, so an unchanged state and a rate
            // still at 1 show that the decision was skipped.
            vx_AIShooterAgent bot = Brain(2f, AIAgentState.Looking);
            bot.isHoldingState = true;
            // The clock stays at 1 throughout this test, so the hold does not run out between the
            // two checks.
            bot.holdStateTimer = 5f;
            bot.TargetControl();
            Assert.Equal((1, AIAgentState.Looking), (bot.precisionRate, bot.AgentState));
            bot.AgentState = AIAgentState.Covering;
            // 20 m, aggressive and in cover is the situation that otherwise sends the bot to
            // follow, so staying in cover here is the work of the hold.
            bot.CachedTargetDistance = 20f;
            bot.behaviorSettings.agentBehave = AIAgentBehave.Aggressive;
            bot.OnCovering();
            Assert.Equal(AIAgentState.Covering, bot.AgentState);
        });
    }

    /// <summary>
    /// Reads the answers of AddCall: 0 for the first run of a key, -1 when the streak starts over,
    /// 1 for a run in an unbroken streak and 2 once the streak is at its limit. The last two
    /// arguments are the frames between runs and that limit.
    /// </summary>
    [Fact]
    public void The_execution_record_counts_unbroken_runs_and_reports_a_streak_at_its_limit()
    {
        var record = new AIStateExecutionRecord();
        // First run; the next at frame 10 is late against the stored frame, so the streak starts over.
        (int Frame, int Expected)[] runs = [(10, 0), (12, -1), (14, 1), (16, 2), (18, 2), (25, -1), (27, 1)];
        // The order of the runs matters, as each answer depends on the ones before. With a limit
        // of 2, frame 14 gives 1 and frame 16 gives 2; frame 18 is still at the limit. After 18
        // the next run is due at 20, so frame 25 is late and gives -1.
        foreach ((int frame, int expected) in runs)
            Assert.Equal(expected, record.AddCall("key", frame, 2, 2));
        // A new key starts with its own first run, although another key has already been counted
        // up to this frame.
        Assert.Equal(0, record.AddCall("other", 27, 2, -1));
        Assert.Equal(-1, record.AddCall("other", 29, 2, -1));
        // A limit of -1 means the streak is never reported: fifteen runs in a row, frames 31 to
        // 59, go on giving 1.
        for (int frame = 31; frame < 61; frame += 2)
            Assert.Equal(1, record.AddCall("other", frame, 2, -1));
        // A run before the expected frame still counts.
        Assert.Equal(1, record.AddCall("other", 60, 2, -1));
    }

    /// <summary>
    /// Each row holds the speed, the wanted yaw in degrees and whether the body turns. 30 degrees
    /// leaves a standing bot still but turns one moving at a speed of 3.
    /// </summary>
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
            // Turning the point 20 m ahead by the wanted yaw puts the target exactly at that
            // bearing, so the expected look angle is the input itself.
            bot.observedPosition = Vector3.Transform(new Vector3(0f, 0f, 20f), Quat.Euler(0f, wantedYaw, 0f));
            bot.forceUpdateRotation = true;
            bot.LookAtControl();
            // The look direction takes the full wanted yaw even when the body stays still. The two
            // are kept apart, and the body is read from the transform below.
            Assert.Equal(wantedYaw, bot.localRotation.Y, 2);
            float yaw = vx_AIShooterAgent.Yaw(bot.Transform.Forward);
            Assert.Equal(turns, MathF.Abs(yaw) > 0.01f);
            // One call turns the body toward the wanted side but not all the way: for 60 degrees
            // the yaw must end above 0 and below 60.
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
            // The last move went along +Z, so its inverse points along -Z, straight behind a bot
            // that faces +Z.
            bot.lastMoveDir = Vector3.UnitZ;
            bot.soldierSettings.maxBodyHeadAngleDifference = 50f;
            bot.forceUpdateRotation = true;
            bot.LookAtControl();
            // Looking back along the last move: the look point lies behind, and the direction points back too.
            Assert.Equal(180f, MathF.Abs(bot.localRotation.Y), 2);
            // The look point lies 2 m from the bot at the origin, against the last move.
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
            // This request is turned down because of the state, but it still starts the wait: the
            // next one is measured from time 1.
            bot.SetCrouch(true, 0f);
            Assert.False(bot.IsCrouch);

            bot.AgentState = AIAgentState.Covering;
            bot.time = 1.2f;
            bot.SetCrouch(true, 0f);
            Assert.False(bot.IsCrouch, "less than 0.5 s had passed since the last request");
            // 0.5 s after the request at time 1, which is just enough. The refused one at 1.2 did
            // not restart the wait, or this one would have been too early as well.
            bot.time = 1.5f;
            bot.SetCrouch(true, 0f);
            Assert.True(bot.IsCrouch);

            bot.time = 2f;
            // The second argument lengthens the wait that follows. From time 2, a hold of 3 s
            // still blocks a change at 4 and no longer does at 5.6.
            bot.SetCrouch(false, 3f);
            Assert.False(bot.IsCrouch);
            bot.time = 4f;
            bot.SetCrouch(true, 0f);
            Assert.False(bot.IsCrouch, "the hold of 3 s delays the next change");
            bot.time = 5.6f;
            bot.SetCrouch(true, 0f);
            Assert.True(bot.IsCrouch);

            // Crouched in cover, then following: the next crouch request stands it up.
            bot.AgentState = AIAgentState.Following;
            // 0.6 s after the last change, so the usual wait is over and the outcome depends on
            // the state alone.
            bot.time = 6.2f;
            bot.SetCrouch(true, 0f);
            Assert.False(bot.IsCrouch, "a following bot stays crouched");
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
            // The last sighting is 0.8 s old, more than the reaction time of 0.5 s, so the bot
            // keeps looking along its path.
            bot.timeSinceVisual = 0.8f;
            bot.SetLookAtState(AILookAt.Target);
            Assert.Equal(AILookAt.PathToTarget, bot.LookingAt);
            // Now the sighting is recent enough, and the hampered view is the one thing left that
            // can stop the turn.
            bot.timeSinceVisual = 0.4f;
            bot.IsTargetHampered = true;
            bot.SetLookAtState(AILookAt.Target);
            Assert.Equal(AILookAt.PathToTarget, bot.LookingAt);
            bot.IsTargetHampered = false;
            bot.SetLookAtState(AILookAt.Target);
            Assert.Equal(AILookAt.Target, bot.LookingAt);
            // An accepted change also asks for the rotation to be updated.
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
            // Recording is switched on per bot; the second half of the test switches it off again
            // to check that nothing more is written.
            b.DebugStates = true;
            return b;
        });
        string Trail() => game.In(() => bot.DebugLineBuilder.ToString());
        // Close range while following: the band, then the chase that fires (no flank decision is due yet).
        const string close = "10 > 13  > 45 ";
        // The same text after each of four frames shows that a frame replaces the trail; appending
        // would make it longer every time.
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
            // State, positions and stored distance are moved together. A mix of old and new values
            // could lead the next frame through other steps than the ones expected below.
            bot.AgentState = AIAgentState.Looking;
            bot.Target!.Transform.Position = bot.observedPosition = new Vector3(0f, 0f, 20f);
            bot.CachedTargetDistance = 20f;
        });
        // The test waits for the trail to change instead of counting on a fixed number of frames,
        // and it steps the engine between the looks.
        Wait.Until(() => Trail() != close + " > 87 ", "a frame starts a new trail", () => game.Step(0.02f), 5000, 200);
        // Medium range, not following: the contest faces the target, which is not close, and the bot keeps looking.
        Assert.Equal("10 > 12  > 35  > 52  > 56 ", Trail());

        game.Do(() =>
        {
            bot.DebugStates = false;
            bot.DebugLineBuilder.Clear();
            // The builder is emptied and a new trail is marked as due, so a handler that ignored
            // the switch would have every reason to write.
            bot.isNewDebug = true;
            long allocated = Allocations.FewestPerRound(() =>
            {
                bot.TargetControl();
                bot.OnGetHit(new Vector3(0f, 0f, 20f));
            });
            // With recording off, the handlers must not even build the text they would have added,
            // because these calls run during play.
            Assert.Equal(0, allocated);
        });
        game.Step(0.02f);
        Assert.Equal(string.Empty, Trail());
    }

    /// <summary>
    /// Each row holds the distance, the health, whether the bot is already well placed and the
    /// expected answer. The refusals each break one condition of the first row.
    /// </summary>
    public static TheoryData<string, float, int, bool, bool> Flanks => new()
    {
        // A God bot (chance 1) at 15 m: the band runs from the close range (10) to the far range (20), health from the
        // critical health (30) up, and never from an advantageous position.
        { "in the band and healthy", 15f, 100, false, true },
        { "at the critical health", 15f, 30, false, true },
        { "nearer than the close range", 9f, 100, false, false },
        { "beyond the far range", 21f, 100, false, false },
        { "hurt below the critical health", 15f, 29, false, false },
        { "already placed well", 15f, 100, true, false },
    };

    [Theory]
    [MemberData(nameof(Flanks))]
    public void A_flank_is_decided_within_its_band_and_the_answer_holds_for_8_s(string situation, float distance, int health,
        bool advantageous, bool flanks)
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot = Brain(distance, AIAgentState.Following, health);
            // With a chance of 1 the tier leaves nothing to luck, so the answer depends on the
            // conditions alone.
            bot.tuning = BotAISettings.Current.Get(BotTier.God);
            bot.isInAdvantageousPosition = advantageous;
            // Late enough for a first decision to be due, given the 8 s that an answer lasts.
            bot.time = 10f;
            Assert.True(flanks == bot.ShouldAttemptFlank(), situation);
            // A refusal is stamped just like an acceptance, so it also holds for 8 s.
            Assert.Equal(10f, bot.lastFlankDecisionTime);
            // Within 8 s the answer stands whatever changed; after them it is decided again.
            bot.CachedTargetDistance = flanks ? 5f : 15f;
            // The conditions are now the reverse of the answer given: a bot that agreed stands at
            // 5 m, outside the band, and one that refused is healthy, at 15 m and not well placed.
            // A fresh decision would therefore give the opposite.
            bot.isInAdvantageousPosition = false;
            ((FixedHealth)bot.AIHealth!).Value = 100;
            // 7.9 s after the decision the old answer is still returned; at 18.1, 8.1 s after it,
            // the new conditions count.
            bot.time = 17.9f;
            Assert.Equal(flanks, bot.ShouldAttemptFlank());
            bot.time = 18.1f;
            Assert.Equal(!flanks, bot.ShouldAttemptFlank());
        });
    }

    [Fact]
    public void Bots_of_odd_and_even_ids_flank_the_same_target_from_opposite_sides_first()
    {
        using var field = new BotField();
        vx_AITarget target = field.Target(new Vector3(0f, 0f, 4f), field.EnemyTeam);
        // The loop ends as soon as both an odd and an even id are present, or at six bots. Finding
        // neither parity missing matters below, as First throws when no bot matches.
        var bots = new List<vx_AIShooterAgent>();
        // Spacers between the bots that differ by one component every other time: whatever number of ids a bot takes,
        // the third bot's parity is not the first's.
        for (float x = -4f; bots.Select(b => b.InstanceId & 1).Distinct().Count() < 2 && bots.Count < 6; x += 2f)
        {
            bots.Add(field.Bot(new Vector3(x, 0f, -8f), 0f, field.PlayerTeam));
            var spacer = new SceneObject("spacer");
            if (bots.Count % 2 == 1)
                spacer.AddComponent<Marker>();
        }
        vx_AIShooterAgent odd = bots.First(b => (b.InstanceId & 1) != 0), even = bots.First(b => (b.InstanceId & 1) == 0);
        float SideOf(vx_AIShooterAgent bot)
        {
            // Sets what the flank point is worked out from: the target, the sight of it and the
            // place where it was seen.
            bot.Target = target;
            bot.targetVisible = true;
            bot.observedPosition = target.position;
            Vector3 flank = bot.GetFlankingPosition();
            // A point close to the bot counts as no flank found, and is reported before the side
            // is measured.
            Assert.True(Vector3.Distance(flank, bot.Transform.Position) > 5f, $"no flank point for the bot at {bot.Transform.Position}");
            // The bots look along +Z at the target, so the two sides lie either way along X.
            return flank.X - target.position.X;
        }
        // The bots stand at different X, so sides are measured from the target they share and not
        // from each bot.
        float oddSide = SideOf(odd), evenSide = SideOf(even);
        Assert.True(oddSide > 5f && evenSide < -5f, $"the odd bot's flank lies {oddSide} m across, the even bot's {evenSide} m");
    }

    /// <summary>
    /// The first row matches no case in the switch and runs the setup unchanged. The others each
    /// spoil one condition, so a failing row names the condition that is not kept.
    /// </summary>
    public static TheoryData<string, AIAgentState> LongShots => new()
    {
        { "takes it", AIAgentState.HoldingPosition },
        { "target within the medium range", AIAgentState.Looking },
        { "target hampered", AIAgentState.Looking },
        { "holding", AIAgentState.Looking },
        { "created 4 s ago", AIAgentState.Looking },
        { "no long shots in its settings", AIAgentState.Looking },
        { "not a scheduled frame", AIAgentState.Looking },
    };

    [Theory]
    [MemberData(nameof(LongShots))]
    public void A_long_shot_holds_the_position_only_on_a_scheduled_frame_at_long_range_with_a_clear_view(string situation,
        AIAgentState expected)
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot = Brain(30f, AIAgentState.Looking);
            bot.behaviorSettings.longShotsProbility = 1f;
            bot.time = 10f;
            // A scheduled frame is one where the frame number plus the bot's offset is a multiple
            // of 10. With an offset of 13 this gives 10 - 3 = 7, and 7 + 13 = 20.
            bot.currentFrame = 10 - bot.updateFrameOffset % 10;
            switch (situation)
            {
                case "target within the medium range":
                    bot.CachedTargetDistance = 24f;
                    break;
                case "target hampered":
                    bot.IsTargetHampered = true;
                    break;
                case "holding":
                    bot.isHoldingState = true;
                    break;
                case "created 4 s ago":
                    bot.instanceTime = 6f;
                    break;
                case "no long shots in its settings":
                    bot.behaviorSettings.longShotsProbility = 0f;
                    break;
                case "not a scheduled frame":
                    bot.currentFrame++;
                    break;
            }
            bot.CheckLongDistanceShot();
            Assert.Equal(expected, bot.AgentState);
            // The position is held until 15, five seconds past the clock of 10.
            if (expected == AIAgentState.HoldingPosition)
                Assert.Equal(15f, bot.lastDestinationTime);
        });
    }

    public static TheoryData<string> Hits => new()
    {
        "in cover seeing the target",
        "in cover not seeing the target",
        "holding its position",
        "following a target in view",
        "following a hampered target",
        "target out of view",
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_turns_a_bot_in_cover_to_the_shot_or_to_new_cover_and_otherwise_to_its_target_or_cover(string situation)
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot = Brain(15f, AIAgentState.Following);
            // A clock of 10 lets a fresh stamp in CoverTime be told from its untouched value.
            bot.time = 10f;
            var from = new Vector3(6f, 1f, 2f);
            // Set by each case and compared once at the end, so the compiler makes a new case say
            // whether cover is chosen.
            bool coverChosen;
            switch (situation)
            {
                case "in cover seeing the target":
                    bot.AgentState = AIAgentState.Covering;
                    bot.OnGetHit(from);
                    Assert.Equal((true, AILookAt.HitDirection, from), (bot.ForceCoverFire, bot.LookingAt, bot.LastHitDirection));
                    coverChosen = false;
                    break;
                case "in cover not seeing the target":
                    bot.AgentState = AIAgentState.Covering;
                    bot.IsTargetInSight = false;
                    bot.OnGetHit(from);
                    Assert.Equal((false, AILookAt.Target), (bot.ForceCoverFire, bot.LookingAt));
                    coverChosen = true;
                    break;
                case "holding its position":
                    bot.AgentState = AIAgentState.HoldingPosition;
                    bot.isHoldingState = true;
                    // The hold would last beyond the present time of 10, so it is the hit that
                    // ends it and not its expiry.
                    bot.holdStateTimer = 20f;
                    bot.OnGetHit(from);
                    Assert.False(bot.isHoldingState);
                    coverChosen = true;
                    break;
                case "following a target in view":
                    bot.OnGetHit(from);
                    Assert.Equal(AILookAt.Target, bot.LookingAt);
                    coverChosen = false;
                    break;
                case "following a hampered target":
                    bot.IsTargetHampered = true;
                    bot.OnGetHit(from);
                    coverChosen = true;
                    break;
                default:
                    // Out of view the hit is also an alert, at the origin snapped to the 4 m grid (halves to even).
                    bot.targetVisible = false;
                    bot.OnGetHit(from);
                    // The shot came from (6, 1, 2). 6 / 4 = 1.5 rounds to 2 and gives 8; 2 / 4 =
                    // 0.5 rounds to 0; the height stays 1.
                    Assert.Equal(new Vector3(8f, 1f, 0f), bot.pendingAlert);
                    Assert.True(float.IsFinite(bot.pendingAlertAt));
                    coverChosen = false;
                    break;
            }
            // A cover decision stamps its time.
            Assert.True(coverChosen == (bot.CoverTime == 10f), $"{situation}: cover decided at {bot.CoverTime}");
        });
    }

    public static TheoryData<string, bool> Strafes => new()
    {
        { "looking", true },
        { "following", true },
        { "covering", false },
        { "changed a second ago", false },
        { "target within 3 m", false },
        { "timer still low", false },
    };

    [Theory]
    [MemberData(nameof(Strafes))]
    public void Strafing_switches_sides_while_looking_or_following_once_its_timer_runs_out(string situation, bool switches)
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            vx_AIShooterAgent bot = Brain(8f, AIAgentState.Looking);
            bot.time = 10f;
            // High enough for a switch to be due, so the refusing rows are stopped by their own
            // condition.
            bot.strafeTimer = 31f;
            switch (situation)
            {
                case "following":
                    bot.AgentState = AIAgentState.Following;
                    break;
                case "covering":
                    bot.AgentState = AIAgentState.Covering;
                    break;
                case "changed a second ago":
                    bot.lastStrafeChangeTime = 9f;
                    break;
                case "target within 3 m":
                    bot.CachedTargetDistance = 2.5f;
                    break;
                case "timer still low":
                    bot.strafeTimer = 0f;
                    break;
            }
            int before = bot.strafeDirection;
            bot.UpdateCombatStrafing();
            // The two sides are opposite signs of one number. The starting side must not be zero,
            // as zero equals its own negative.
            Assert.Equal(switches, bot.strafeDirection == -before);
            // A switch stamps the clock. Without one the stamp keeps what it had: 9 where the case
            // wrote it, otherwise 0.
            Assert.Equal(switches ? 10f : situation == "changed a second ago" ? 9f : 0f, bot.lastStrafeChangeTime);
        });
    }
}
