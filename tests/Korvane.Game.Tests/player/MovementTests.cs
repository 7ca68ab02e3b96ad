/*
 * Drives the first-person controller over the arena course and checks gaits, climbing, crouching,
 * sliding, jumping, falling and stamina. A test places the body, lets it settle for a few frames,
 * then sets the stick or presses a button and advances time with Step, Run, RunUntil or StepAt.
 * The stick keeps its value until it is changed or released, so releasing it is a step of its own.
 * Run times are in seconds and Step counts are in frames. Results are read from the controller's
 * state, the capsule height and the distance covered, mostly as ranges.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

/// <summary>The local player's controller on the greybox arena itself, driven through the touch stick and buttons.</summary>
public class MovementTests
{
    /// <summary>
    /// How far the stick is pushed picks the gait: 0.7 walks and 1 runs. Once crouched, a full push
    /// still only gives the crouched speed.
    /// </summary>
    public static TheoryData<string, float, bool, PlayerState, float, float> Gaits => new()
    {
        // name, stick forward, crouched first, state, lowest and highest ground speed (m/s) once settled
        { "walk", 0.7f, false, PlayerState.Walking, 2.0f, 2.7f },
        { "run", 1f, false, PlayerState.Running, 6.5f, 7.1f },
        { "crouched", 1f, true, PlayerState.Crouching, 1.6f, 1.8f },
    };

    [Theory]
    [MemberData(nameof(Gaits))]
    public void The_stick_walks_runs_and_moves_crouched_at_the_gaits_speed(string name, float forward, bool crouched,
        PlayerState state, float slowest, float fastest)
    {
        using var arena = new ArenaPlayer();
        arena.Place(ArenaCourse.OpenGround);
        arena.Step(5);
        if (crouched)
        {
            arena.Crouch();
            // Half a second lets the capsule shrink fully to crouchHeight before its height is
            // compared.
            arena.Run(0.5f);
            Assert.Equal(PlayerState.Crouching, arena.Controller.State);
            Assert.Equal(arena.Controller.crouchHeight, arena.Capsule.Height, 2);
        }

        arena.Stick(new Vector2(0f, forward));
        // The first 1.5 seconds bring the body up to speed; speed is then taken from the last half
        // second alone, so the acceleration doesn't lower it.
        arena.Run(1.5f);
        Vector3 from = arena.Position;
        arena.Run(0.5f);
        float speed = Vector3.Distance(from, arena.Position) / 0.5f;

        Assert.Equal(state, arena.Controller.State);
        Assert.InRange(speed, slowest, fastest);
        Assert.True(arena.Position.Z > from.Z, name + " moves forward");
        // The stick has no sideways part, so any drift in x is an error.
        Assert.Equal(0f, arena.Position.X - ArenaCourse.OpenGround.X, 2);
    }

    /// <summary>
    /// Three steps of 0.3 m end at 0.9 m, hence 0.85 to 0.95. Obstacles that must not be climbed
    /// are given by a low upper bound on the final height instead.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, float> Terrain => new()
    {
        // name, where the walk starts, seconds walking along +z, lowest and highest height at the end
        { "three 0.3 m steps up to the platform", ArenaCourse.StepsFoot - new Vector3(0f, 0f, 1.5f), 2f, 0.85f, 0.95f },
        { "a 0.6 m ledge is no step", ArenaCourse.LedgeFace - new Vector3(0f, 0f, 1.5f), 2f, 0f, 0.1f },
        { "a 30 degree ramp walks up", ArenaCourse.WalkRampFoot - new Vector3(0f, 0f, 1f), 2.5f, 1.9f, 2.1f },
        { "a 55 degree ramp stays too steep", ArenaCourse.SteepRampFoot - new Vector3(0f, 0f, 1f), 2.5f, 0f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Terrain))]
    public void Walking_into_the_course_climbs_steps_and_gentle_slopes_only(string name, Vector3 start, float seconds,
        float lowest, float highest)
    {
        using var arena = new ArenaPlayer();
        arena.Place(start);
        arena.Step(5);

        arena.Stick(new Vector2(0f, 0.7f));
        arena.Run(seconds);

        Assert.True(arena.Position.Y >= lowest && arena.Position.Y <= highest, $"{name}: ended at height {arena.Position.Y:0.00}");
    }

    [Fact]
    public void A_low_roof_lets_a_crouched_body_under_and_keeps_it_crouched_until_it_is_clear()
    {
        using var arena = new ArenaPlayer();
        Vector3 front = ArenaCourse.UnderRoof - new Vector3(0f, 0f, 3f);
        arena.Place(front);
        arena.Step(5);
        arena.Stick(new Vector2(0f, 0.7f));
        arena.Run(2f);
        // UnderRoof is the middle of the roof, so its near edge lies half the roof's size before
        // it.
        float roofEdge = ArenaCourse.UnderRoof.Z - ArenaCourse.RoofSize / 2f;
        Assert.True(arena.Position.Z < roofEdge, $"standing, the body got under the roof to z {arena.Position.Z:0.00}");

        arena.ReleaseStick();
        arena.Crouch();
        arena.Run(0.5f);
        arena.Stick(new Vector2(0f, 1f));
        // The result of the wait is not asserted here; the range check on z below catches a body
        // that never got under.
        arena.RunUntil(() => arena.Position.Z >= ArenaCourse.UnderRoof.Z, 4f);
        arena.ReleaseStick();
        arena.Run(0.3f);
        Assert.InRange(arena.Position.Z, roofEdge + 0.5f, ArenaCourse.UnderRoof.Z + 1f);

        // A second press asks to stand up. Under the roof the request turns into forcedCrouch, and
        // the body stays low.
        arena.Crouch();
        arena.Run(1f);
        Assert.True(arena.Controller.forcedCrouch);
        Assert.Equal(PlayerState.Crouching, arena.Controller.State);
        Assert.True(arena.Capsule.Height < ArenaCourse.RoofUnderside - 0.1f, $"stood up into the roof: height {arena.Capsule.Height:0.00}");
        // Feet still at floor level show that the body was not pushed up or out by the roof.
        Assert.True(arena.Position.Y < 0.1f);

        // Backing out is all it takes: with no further press, forcedCrouch ends and the capsule
        // returns to its default height.
        arena.Stick(new Vector2(0f, -1f));
        Assert.True(arena.RunUntil(() => !arena.Controller.forcedCrouch, 4f), "never stood up once clear of the roof");
        arena.Run(0.5f);
        Assert.True(arena.Position.Z < roofEdge);
        Assert.Equal(arena.Controller.defaultHeight, arena.Capsule.Height, 2);
        Assert.NotEqual(PlayerState.Crouching, arena.Controller.State);
    }

    [Fact]
    public void Crouching_at_a_run_slides_once_then_waits_out_the_cool_down()
    {
        using var arena = new ArenaPlayer();
        arena.Place(ArenaCourse.OpenGround);
        arena.Step(5);
        arena.Stick(new Vector2(0f, 1f));
        // The slide needs a running body, so a second of full stick comes before the crouch press.
        arena.Run(1f);
        float stamina = arena.Controller.currentStamina;

        arena.Crouch();
        arena.Step();
        Assert.Equal(PlayerState.Sliding, arena.Controller.State);
        // The force is read after one step, by which time one frame of friction may already have
        // been taken off slideSpeed.
        float oneFrameOfFriction = arena.Controller.slideFriction * ArenaPlayer.Dt;
        Assert.True(arena.Controller.slideForce >= arena.Controller.slideSpeed - oneFrameOfFriction - 0.001f, $"slide force {arena.Controller.slideForce}");
        Assert.True(arena.Controller.currentStamina <= stamina - arena.Controller.staminaSlideDrain + 0.01f);
        // With the stick released, the distance can only come from the slide itself: over 2 m in
        // 0.4 s is more than 5 m/s.
        arena.ReleaseStick();
        float start = arena.Position.Z;
        arena.Run(0.4f);
        Assert.True(arena.Position.Z - start > 2f, $"without the stick the slide went {arena.Position.Z - start:0.00} m");
        Assert.True(arena.Capsule.Height < arena.Controller.defaultHeight, $"height while sliding {arena.Capsule.Height}");
        // The stick goes forward again so that the next crouch press comes from a moving body, and
        // a plain crouch then shows the cool down at work.
        arena.Stick(new Vector2(0f, 1f));

        Assert.True(arena.RunUntil(() => arena.Controller.State != PlayerState.Sliding, 1f), $"the slide never ended: {arena.Controller.State}");
        arena.Run(0.3f);
        Assert.NotEqual(PlayerState.Sliding, arena.Controller.State);
        arena.Crouch();
        arena.Step();
        Assert.Equal(PlayerState.Crouching, arena.Controller.State);
    }

    [Fact]
    public void A_jump_rises_a_man_high_and_lands_back_in_idle()
    {
        using var arena = new ArenaPlayer();
        arena.Place(ArenaCourse.OpenGround);
        arena.Run(0.5f);
        float ground = arena.Position.Y;
        float peak = ground;

        arena.Jump();
        arena.Step();
        Assert.Equal(PlayerState.Jumping, arena.Controller.State);
        Assert.Same(arena.Controller.playerAudioBank!.GetInfoOf("jump")!.Clip, arena.Controller.m_AudioSource!.Clip);
        // The condition also samples the peak each time it is evaluated. It can't pass at once,
        // since the state was just seen to be Jumping and Idle is required.
        Assert.True(arena.RunUntil(() =>
        {
            peak = MathF.Max(peak, arena.Position.Y);
            return arena.Controller.isGrounded && arena.Controller.State == PlayerState.Idle;
        }, 2f), "never landed");

        Assert.InRange(peak - ground, 1.1f, 1.8f);
        Assert.Equal(ground, arena.Position.Y, 2);
        Assert.False(arena.Controller.isDoubleJump);
        // Jump and landing sounds share one audio source, so its clip changes from one to the
        // other over the jump.
        Assert.Same(arena.Controller.playerAudioBank.GetInfoOf("landing")!.Clip, arena.Controller.m_AudioSource.Clip);
    }

    public static TheoryData<string, bool, bool> JumpGates => new()
    {
        // situation, pressed by the desktop key (else the touch button), whether the press jumps
        { "standing", false, true },
        { "standing", true, true },
        { "just off the ground", false, true },
        { "long in the air", false, false },
        { "long in the air", true, false },
        { "just before landing", false, true },
        { "just before landing", true, true },
        { "again at once", false, false },
        { "again at once", true, false },
        { "short of stamina", false, false },
        { "short of stamina", true, false },
    };

    /// <summary>Every press goes through the same gate: time since the last jump, stamina, and the ground or the
    /// moment just after leaving it; a press just before landing waits for the landing.</summary>
    [Theory]
    [MemberData(nameof(JumpGates))]
    public void A_jump_press_from_the_key_or_the_touch_button_jumps_only_when_the_jump_rules_allow(string situation, bool key, bool jumps)
    {
        using var arena = new ArenaPlayer(desktop: key);
        vx_FirstPersonController controller = arena.Controller;
        // Without regeneration, stamina changes only through a jump's cost, which allows the exact
        // comparison at the end.
        controller.staminaRegenRate = 0f;
        arena.Place(ArenaCourse.OpenGround);
        arena.Run(1f);
        // The key is held for one whole step and then released. The touch press does not step, so
        // the loop below runs its first frame.
        void Press()
        {
            if (!key)
            {
                arena.Jump();
                return;
            }
            arena.Device.PressKey(KeyCode.Space);
            arena.Step();
            arena.Device.ReleaseKey(KeyCode.Space);
        }
        // "standing" has no case, because the body already stands on the ground after the second
        // of settling.
        switch (situation)
        {
            case "just off the ground":
                arena.Place(ArenaCourse.OpenGround + new Vector3(0f, 4f, 0f));
                // One frame off the ground is still inside the time in which a jump is allowed;
                // the next case waits 0.4 s and is past it.
                arena.Step();
                break;
            case "long in the air":
                arena.Place(ArenaCourse.OpenGround + new Vector3(0f, 4f, 0f));
                arena.Run(0.4f);
                break;
            case "just before landing":
                arena.Place(ArenaCourse.OpenGround + new Vector3(0f, 1.5f, 0f));
                Assert.True(arena.RunUntil(() => arena.Position.Y < 0.3f, 1f), "never came down");
                // Confirms that a jump is refused at this moment, so a jump seen later must come
                // from the press being kept until the landing.
                Assert.False(controller.CanJump(), "still in the time to jump after leaving the ground");
                break;
            case "again at once":
                Press();
                arena.Run(0.2f);
                Assert.True(controller.m_Jumping, "the first jump did not start");
                break;
            case "short of stamina":
                // One point less than a jump costs, the closest whole-point miss.
                controller.currentStamina = controller.staminaJumpDrain - 1f;
                break;
        }
        // Read after the setup, so in "again at once" the first jump's cost is already gone and
        // only the second press is judged.
        float stamina = controller.currentStamina;

        Press();
        bool jumped = false;
        for (int i = 0; i < 15; i++)
        {
            // In "again at once" the first jump still has m_Jumping set, so only isDoubleJump
            // would reveal a second one. Elsewhere upward speed is required too.
            jumped |= situation == "again at once" ? controller.isDoubleJump : controller.m_Jumping && controller.Velocity.Y > 0f;
            arena.Step();
        }

        Assert.True(jumped == jumps, $"{situation}: the press {(jumped ? "jumped" : "did not jump")}");
        Assert.Equal(jumps ? MathF.Max(0f, stamina - controller.staminaJumpDrain) : stamina, controller.currentStamina);
    }

    [Theory]
    [InlineData(true, ArenaCourse.PlatformHeight)]
    [InlineData(false, 0f)]
    public void The_gap_between_the_platforms_is_cleared_by_a_running_jump_and_not_by_walking_off(bool jump, float endHeight)
    {
        using var arena = new ArenaPlayer();
        // Starting 2.8 m before the edge gives the body a run-up before it jumps half a metre
        // short of the gap.
        arena.Place(ArenaCourse.GapEdge - new Vector3(0f, 0f, 2.8f));
        arena.Run(0.3f);
        arena.Stick(new Vector2(0f, 1f));
        Assert.True(arena.RunUntil(() => arena.Position.Z >= ArenaCourse.GapEdge.Z - 0.5f, 2f), "never reached the edge");
        if (jump)
            arena.Jump();
        // A body that walks off never gets this far and uses up the whole wait, so the result is
        // left unasserted and the final height decides.
        arena.RunUntil(() => arena.Position.Z > ArenaCourse.GapEdge.Z + ArenaCourse.GapWidth + 0.5f, 1.5f);
        arena.ReleaseStick();
        arena.Run(1f);

        Assert.Equal(endHeight, arena.Position.Y, 1);
        Assert.True(arena.Position.Z > ArenaCourse.GapEdge.Z, $"stopped at z {arena.Position.Z:0.00}");
    }

    public static TheoryData<int> FrameRates => new() { 10, 20, 30, 50, 60, 144, 300 };

    /// <summary>
    /// Measured at 240 frames per second on first use, then shared by all frame rates so the two
    /// reference runs happen once.
    /// </summary>
    private static readonly Lazy<(float Jump, float Walk)> AtReferenceRate = new(() => (JumpHeight(240), WalkDistance(240)));

    /// <summary>The feet's highest point above the ground in a standing jump, sampled every frame.</summary>
    private static float JumpHeight(int fps)
    {
        using var arena = new ArenaPlayer();
        arena.Place(ArenaCourse.OpenGround);
        arena.Run(1f);
        float dt = 1f / fps;
        // Another half second at the rate under test, so the controller has settled at that step
        // length before the jump.
        for (int i = 0; i < fps / 2; i++)
            arena.StepAt(dt);
        float ground = arena.Position.Y;
        float peak = ground;
        arena.Jump();
        // Ground contact is ignored for the first three frames, as it may still be left over from
        // before take-off. The loop gives up after two seconds, and the assertion below tells that
        // from a landing.
        for (int i = 0; i < fps * 2 && !(arena.Controller.isGrounded && i > 2); i++)
        {
            arena.StepAt(dt);
            peak = MathF.Max(peak, arena.Position.Y);
        }
        Assert.True(arena.Controller.isGrounded, $"at {fps} fps the jump never landed");
        return peak - ground;
    }

    /// <summary>How far a walk from a standstill goes in one and a half seconds.</summary>
    private static float WalkDistance(int fps)
    {
        using var arena = new ArenaPlayer();
        arena.Place(ArenaCourse.OpenGround);
        arena.Run(1f);
        float dt = 1f / fps;
        arena.Stick(new Vector2(0f, 0.7f));
        Vector3 from = arena.Position;
        // Multiplying first keeps the frame count whole for even rates: 144 × 3 / 2 = 216 frames,
        // which is 1.5 s.
        for (int i = 0; i < fps * 3 / 2; i++)
            arena.StepAt(dt);
        return Vector3.Distance(from, arena.Position);
    }

    [Theory]
    [MemberData(nameof(FrameRates))]
    public void A_jump_rises_as_high_and_a_walk_goes_as_far_at_any_frame_rate(int fps)
    {
        (float jump, float walk) = AtReferenceRate.Value;
        float height = JumpHeight(fps);
        float distance = WalkDistance(fps);

        // The allowed difference is 3 percent of the reference, whatever the absolute height.
        Assert.True(MathF.Abs(height / jump - 1f) <= 0.03f, $"at {fps} fps the jump rose {height:0.000} m, {jump:0.000} m at the reference rate");
        Assert.True(MathF.Abs(distance / walk - 1f) <= 0.03f, $"at {fps} fps the walk went {distance:0.000} m, {walk:0.000} m at the reference rate");
    }

    public static TheoryData<float, bool, int, int> Drops => new()
    {
        // height dropped from, landed once before, lowest and highest damage (0 = no damage asked for)
        { 2.9f, true, 0, 0 },
        { 6f, true, 36, 40 },
        { 15f, true, 96, 100 },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void Falls_past_the_safe_height_ask_the_health_component_for_a_share_of_the_death_height(float height,
        bool landedBefore, int least, int most)
    {
        using var arena = new ArenaPlayer();
        // A recording component takes the place of the player's health before any fall, so
        // requests for damage are captured and change nothing.
        var health = arena.Hub.SceneObject.AddComponent<RecordingHealth>();
        arena.Hub.playerHealthManager = health;
        arena.Place(ArenaCourse.OpenGround);
        arena.Run(0.3f);
        if (landedBefore)
        {
            // One ordinary jump makes the controller register a landing before the measured drop.
            arena.Jump();
            Assert.True(arena.RunUntil(() => arena.Controller.haslanding && arena.Controller.isGrounded, 2f));
            arena.Run(0.2f);
        }

        arena.Place(ArenaCourse.OpenGround + new Vector3(0f, height, 0f));
        // One step in the air first; the wait also asks for a height under 0.1, so ground contact
        // left from before the drop can't end it.
        arena.Step();
        Assert.True(arena.RunUntil(() => arena.Controller.isGrounded && arena.Position.Y < 0.1f, 4f), "never landed");
        arena.Run(0.2f);

        if (most == 0)
        {
            Assert.Empty(health.Hits);
            return;
        }
        // Single also proves that one fall asks for damage once, not once for each frame on the
        // ground.
        DamageData hit = Assert.Single(health.Hits);
        Assert.InRange(hit.Damage, least, most);
        Assert.Equal(DamageCause.FallDamage, hit.Cause);
        Assert.True(hit.OriginPosition.Y < arena.Position.Y - 4f, "the damage comes from below");
    }

    [Fact]
    public void Stamina_drains_while_running_recovers_to_the_maximum_and_gates_running()
    {
        using var arena = new ArenaPlayer();
        var reported = new List<float>();
        vx_EventHandler.Player.onStaminaChange += (current, _) => reported.Add(current);
        arena.Place(ArenaCourse.OpenGround);
        arena.Step(5);
        vx_FirstPersonController controller = arena.Controller;
        Assert.Equal(controller.maxStamina, controller.currentStamina);

        arena.Stick(new Vector2(0f, 1f));
        arena.Run(2f);
        // Two seconds at full stick cost between 15 and 21 points.
        Assert.InRange(controller.currentStamina, controller.maxStamina - 21f, controller.maxStamina - 15f);
        Assert.NotEmpty(reported);

        arena.ReleaseStick();
        arena.Run(0.2f);
        // Measured after a 0.2 s pause so that the tail of the run is left out; the next second
        // must then give back about 10 points.
        float rested = controller.currentStamina;
        arena.Run(1f);
        Assert.InRange(controller.currentStamina - rested, 9f, 11f);
        arena.Run(3f);
        Assert.Equal(controller.maxStamina, controller.currentStamina);
        // Once stamina is full, reports must stop: half a second more adds none to the list.
        int reports = reported.Count;
        arena.Run(0.5f);
        Assert.Equal(reports, reported.Count);

        controller.staminaRegenRate = 0f;
        // With almost nothing left and no regeneration, a full push on the stick yields walking
        // instead of running.
        controller.currentStamina = 0.5f;
        arena.Stick(new Vector2(0f, 1f));
        arena.Step(3);
        Assert.Equal(PlayerState.Walking, controller.State);
    }

    /// <summary>
    /// Keeps each request for damage in order and applies none of it, so the test can inspect
    /// amount, cause and origin.
    /// </summary>
    private sealed class RecordingHealth : HealthStandIn
    {
        public readonly List<DamageData> Hits = new();

        public override bool Suicide() => false;

        public override void DoDamage(DamageData damageData) => Hits.Add(damageData);
    }
}
