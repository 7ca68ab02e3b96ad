/*
 * Exercises AnimatorPlayer directly, with no engine or scene: state machine, cross-fades, layers,
 * triggers, clip events, override controllers and blend tree weights. Fixture builds a two-layer
 * soldier controller, and its Player method wires a new player's events into a text log that shows
 * order. Setting a parameter or calling Play only states a request; the following Update acts on
 * it, and Evaluate then writes the resulting pose. Update(0f) is used to enter states or apply a
 * request without moving the clock. Times are exact, so changing a clip length or transition
 * duration in Fixture shifts the expected numbers.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Animation;

public class AnimatorPlayerTests
{
    /// <summary>
    /// A quarter turn about X. Against an identity pose, a blend of one half should give 45
    /// degrees, which the pose tests look for.
    /// </summary>
    private static readonly Quaternion Bent = Quat.Euler(new Vector3(90, 0, 0));

    /// <summary>
    /// Each test makes its own, because some add events to the clips, add transitions or swap a
    /// state's motion.
    /// </summary>
    private sealed class Fixture
    {
        public readonly AnimatorController Controller = new("Soldier");
        public readonly AnimationClip Idle = new AnimationClip("Idle", 1f).Key(0, HumanBone.Spine, Quaternion.Identity);
        public readonly AnimationClip Walk = new AnimationClip("Walk", 0.5f).Key(0, HumanBone.Spine, Bent);
        public readonly AnimationClip Fire = new AnimationClip("Fire", 0.4f, loop: false).Key(0, HumanBone.RightUpperArm, Bent);
        public readonly AnimatorState IdleState, WalkState, FireState, EmptyUpper;
        public readonly List<string> Log = new();

        public Fixture()
        {
            Controller.AddParameter("Speed", AnimatorControllerParameterType.Float);
            Controller.AddParameter("Crouch", AnimatorControllerParameterType.Bool);
            Controller.AddParameter("Shoot", AnimatorControllerParameterType.Trigger);
            // The default of 2 already meets the any-state condition below, so tests need only set
            // Shoot to fire.
            Controller.AddParameter("GunType", AnimatorControllerParameterType.Int).DefaultInt = 2;
            var baseLayer = Controller.Layers[0];
            IdleState = baseLayer.AddState("Idle", Idle);
            WalkState = baseLayer.AddState("Walk", Walk);
            // Both comparisons are strict, so at exactly 0.1 neither transition is taken. Tests
            // that play Walk directly must first set Speed to 0.1 or more, or the zero-length way
            // back to Idle opens at once.
            IdleState.AddTransition(WalkState).When(AnimatorConditionMode.Greater, "Speed", 0.1f).WithDuration(0.2f);
            WalkState.AddTransition(IdleState).When(AnimatorConditionMode.Less, "Speed", 0.1f).WithDuration(0f);
            var upper = Controller.AddLayer("Upper");
            upper.Mask = AvatarMask.UpperBody();
            // Added first, so it is the state the layer starts in. It has no motion and leaves the
            // base layer's pose showing.
            EmptyUpper = upper.AddState("Empty");
            FireState = upper.AddState("Fire", Fire);
            // Both conditions must hold: a set trigger with another GunType starts nothing.
            upper.AddAnyStateTransition(FireState).When(AnimatorConditionMode.If, "Shoot").When(AnimatorConditionMode.Equals, "GunType", 2).WithDuration(0f);
            // No condition, only the end of the clip: Fire returns to Empty after one pass of 0.4
            // s and a short fade.
            FireState.AddTransition(EmptyUpper).WithExitTime(1f).WithDuration(0.1f);
        }

        /// <summary>
        /// Handlers are attached before the first Update, so entering the default states is logged
        /// as well. Players made from one Fixture share its controller and log.
        /// </summary>
        public AnimatorPlayer Player()
        {
            var p = new AnimatorPlayer(Controller);
            p.StateEntered += (layer, s) => Log.Add($"enter {layer} {s.Name}");
            p.StateExited += (layer, s) => Log.Add($"exit {layer} {s.Name}");
            p.EventFired += (e, s, layer) => Log.Add($"event {e.FunctionName} {s.Name}");
            return p;
        }
    }

    /// <summary>
    /// Plays whole frames only. Rounding matters because a float quotient such as 0.1 / 0.02 can
    /// fall just under 5, and a plain cast would then lose a frame.
    /// </summary>
    private static void Run(AnimatorPlayer p, float seconds, float dt = 0.02f)
    {
        for (int i = 0; i < (int)Math.Round(seconds / dt); i++) p.Update(dt);
    }

    /// <summary>
    /// Follows one fade through its events: the new state is entered when the fade begins, the old
    /// one exited only when it ends.
    /// </summary>
    [Fact]
    public void Conditions_start_a_cross_fade_that_enters_then_exits()
    {
        var f = new Fixture();
        var p = f.Player();
        p.Update(0f);
        Assert.True(p.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(p.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.Idle"));
        Assert.False(p.GetNextAnimatorStateInfo(0).IsValid);

        p.SetFloat("Speed", 1f);
        // This update only starts the fade; its 0.02 s does not count towards it. The next 0.1 s
        // of the 0.2 s fade therefore gives a progress of exactly 0.5.
        p.Update(0.02f);
        Assert.True(p.IsInTransition(0));
        Assert.True(p.GetNextAnimatorStateInfo(0).IsName("Walk"));
        Assert.Equal(new[] { "enter 0 Idle", "enter 1 Empty", "enter 0 Walk" }, f.Log);

        Run(p, 0.1f);
        Assert.Equal(0.5f, p.GetTransitionProgress(0), 3);
        // Six more frames bring the time since the start to 0.22 s, just past the end of the fade.
        Run(p, 0.12f);
        Assert.False(p.IsInTransition(0));
        Assert.True(p.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.Equal("exit 0 Idle", f.Log[^1]);
        // Walk started with the fade and kept its time: 0.22 s of a 0.5 s cycle
        Assert.Equal(0.44f, p.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        // a zero-length transition switches at once
        p.SetFloat("Speed", 0f);
        p.Update(0.02f);
        Assert.False(p.IsInTransition(0));
        Assert.True(p.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Five frames into the 0.2 s fade, the spine should be halfway from identity to Bent, at 45
    /// degrees.
    /// </summary>
    [Fact]
    public void Cross_fade_blends_the_pose_by_its_progress()
    {
        var f = new Fixture();
        var p = f.Player();
        var pose = new Pose();
        p.Update(0f);
        p.SetFloat("Speed", 1f);
        p.Update(0.02f);
        Run(p, 0.1f);
        p.Evaluate(pose);
        // A unit quaternion's W is the cosine of half its angle. The absolute value treats q and
        // -q as the same rotation, and the clamp keeps a W rounded slightly above 1 from turning
        // Acos into NaN.
        float angle = 2 * MathF.Acos(Math.Clamp(Math.Abs(pose.Rotations[(int)HumanBone.Spine].W), 0, 1)) * 180 / MathF.PI;
        Assert.Equal(45f, angle, 1);
    }

    [Fact]
    public void Triggers_are_consumed_and_layers_blend_only_their_masked_bones()
    {
        var f = new Fixture();
        var p = f.Player();
        var pose = new Pose();
        // Half weight over an unbent base arm turns the clip's 90 degrees into 45.
        p.SetLayerWeight(1, 0.5f);
        p.SetTrigger("Shoot");
        p.Update(0.02f);
        Assert.True(p.GetCurrentAnimatorStateInfo(1).IsName("Fire"));
        // A trigger is read like a bool; taking the transition has cleared it.
        Assert.False(p.GetBool("Shoot"));

        p.Evaluate(pose);
        var arm = pose.Rotations[(int)HumanBone.RightUpperArm];
        Assert.Equal(45f, 2 * MathF.Acos(Math.Abs(arm.W)) * 180 / MathF.PI, 1);

        // a layer cannot move bones outside its mask
        var leg = new AnimationClip("Kick", 1f).Key(0, HumanBone.LeftUpperLeg, Bent);
        // The motion is swapped on the running state, so Evaluate alone shows the change. The
        // upper leg is outside the upper-body mask.
        f.FireState.Motion = leg;
        p.Evaluate(pose);
        Assert.Equal(Quaternion.Identity, pose.Rotations[(int)HumanBone.LeftUpperLeg]);

        // the empty state after the fire clip leaves the base layer's pose alone
        f.FireState.Motion = f.Fire;
        p.SetLayerWeight(1, 1f);
        // 0.6 s covers the rest of the 0.4 s clip and the fade back. At full weight, an Empty
        // state that wrote a pose of its own would now show.
        Run(p, 0.6f);
        Assert.True(p.GetCurrentAnimatorStateInfo(1).IsName("Empty"));
        p.Evaluate(pose);
        Assert.Equal(Quaternion.Identity, pose.Rotations[(int)HumanBone.RightUpperArm]);

        // the any-state transition also needs GunType == 2
        p.SetInteger("GunType", 3);
        p.SetTrigger("Shoot");
        p.Update(0.02f);
        Assert.True(p.GetCurrentAnimatorStateInfo(1).IsName("Empty"));
        // The transition was not taken, so the trigger stays set and waits.
        Assert.True(p.GetBool("Shoot"));
    }

    [Fact]
    public void Clip_events_fire_once_per_pass_in_order_against_the_clock()
    {
        var f = new Fixture();
        f.Walk.AddEvent(new AnimationEvent(0.1f, "StepLeft")).AddEvent(new AnimationEvent(0.35f, "StepRight"));
        f.Fire.AddEvent(new AnimationEvent(0f, "Muzzle")).AddEvent(new AnimationEvent(0.4f, "Eject"));
        var p = f.Player();
        // Keeps Walk from returning to Idle, which would end the run of steps.
        p.SetFloat("Speed", 1f);
        p.Play("Walk", 0, 0f);
        p.Play("Fire", 1, 0f);
        // Starts both states at time zero. Clearing the log next drops whatever starting them
        // logged, so only events passed by the clock are counted.
        p.Update(0f);
        f.Log.Clear();

        // 1.3 s of walking in frames of uneven length passes the events at 0.1, 0.35, 0.6, 0.85 and 1.1 s
        float[] frames = { 0.05f, 0.3f, 0.016f, 0.5f, 0.034f, 0.4f };
        // The frames end at 0.05, 0.35, 0.366, 0.866, 0.9 and 1.3 s. The fourth passes both 0.6
        // and 0.85, so one update must fire two events, in order, across the loop point. The next
        // event would be at 1.35 s.
        foreach (float dt in frames) p.Update(dt);
        Assert.Equal(new[] { "StepLeft", "StepRight", "StepLeft", "StepRight", "StepLeft" },
            f.Log.Where(l => l.Contains("Step")).Select(l => l.Split(' ')[1]));

        // the non-looping clip fires its start and end events once, however long it is held at the end
        Assert.Equal(1, f.Log.Count(l => l == "event Eject Fire"));
        Assert.DoesNotContain("event Muzzle Fire", f.Log);
    }

    /// <summary>
    /// The event sits at time zero, where a check for times strictly after the starting point would
    /// miss it.
    /// </summary>
    [Fact]
    public void Events_at_the_start_fire_when_a_state_is_played_from_there()
    {
        var f = new Fixture();
        f.Fire.AddEvent(new AnimationEvent(0f, "Muzzle"));
        var p = f.Player();
        p.Play("Fire", 1, 0f);
        p.Update(0.02f);
        Assert.Contains("event Muzzle Fire", f.Log);
    }

    [Fact]
    public void Play_waits_for_the_next_update_and_keeps_a_running_state_unless_given_a_time()
    {
        // A controller without transitions, so only Play can change the state.
        var c = new AnimatorController("plain");
        c.Layers[0].AddState("Idle", new AnimationClip("Idle", 1f));
        c.Layers[0].AddState("Walk", new AnimationClip("Walk", 0.5f));
        var log = new List<string>();
        var p = new AnimatorPlayer(c);
        p.StateEntered += (layer, s) => log.Add($"enter {layer} {s.Name}");
        p.Update(0f);
        // The third argument is normalized: 0.5 means halfway through the clip, not half a second.
        p.Play("Walk", 0, 0.5f);
        Assert.True(p.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        p.Update(0f);
        Assert.Equal(0.5f, p.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);

        p.Update(0.1f);
        p.Play("Walk");
        p.Update(0f);
        // 0.1 s of a 0.5 s clip adds 0.2 to the earlier 0.5. Play without a time neither moved the
        // running state nor entered it again, so the log still has one entry.
        Assert.Equal(0.7f, p.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(1, log.Count(l => l == "enter 0 Walk"));

        // An explicit time restarts the state even though it is already running, and that counts
        // as a second entry.
        p.Play("Walk", 0, 0f);
        p.Update(0f);
        Assert.Equal(0f, p.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(2, log.Count(l => l == "enter 0 Walk"));
    }

    [Fact]
    public void Cross_fade_by_call_uses_the_source_length_and_speed_scales_time()
    {
        var f = new Fixture();
        var p = f.Player();
        p.Update(0f);
        // The duration is a fraction of the state being left: half of Idle's 1 s is 0.5 s, so 0.25
        // s is halfway. Measured against Walk's 0.5 s, the fade would already be over.
        p.CrossFade("Walk", 0.5f, 0);
        p.Update(0f);
        Assert.True(p.IsInTransition(0));
        p.Update(0.25f);
        Assert.Equal(0.5f, p.GetTransitionProgress(0), 3);

        p.Speed = 2f;
        // At speed 2 this counts as 0.25 s, just what the fade still needs.
        p.Update(0.125f);
        Assert.False(p.IsInTransition(0));

        f.WalkState.SpeedParameter = "Speed";
        // Slows Walk to half and, being above 0.1, also keeps it from leaving for Idle.
        p.SetFloat("Speed", 0.5f);
        float before = p.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        p.Update(0.25f);
        // 0.25 s at player speed 2 and state speed 0.5 is 0.25 s of clip, half of Walk's 0.5 s.
        // Length below stays the clip's own, whatever the speed.
        Assert.Equal(before + 0.5f, p.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(0.5f, p.GetCurrentAnimatorStateInfo(0).SpeedMultiplier);
        Assert.Equal(0.5f, p.GetCurrentAnimatorStateInfo(0).Length);
    }

    /// <summary>
    /// Starting at 0.6 separates a crossing from a plain comparison: the time is already past 0.5,
    /// yet the transition must wait for 1.5. Walk lasts 0.5 s, so each 0.1 s adds 0.2 to the
    /// normalized time.
    /// </summary>
    [Fact]
    public void Exit_time_on_a_looping_state_is_taken_at_the_crossing_of_a_cycle()
    {
        var f = new Fixture();
        f.WalkState.AddTransition(f.IdleState).When(AnimatorConditionMode.If, "Crouch").WithExitTime(0.5f).WithDuration(0f);
        var p = f.Player();
        p.SetFloat("Speed", 1f);
        p.Play("Walk", 0, 0.6f);
        p.Update(0f);
        p.SetBool("Crouch", true);
        p.Update(0.1f); // 0.6 → 0.8: the exit time of this cycle is behind
        Assert.True(p.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        p.Update(0.2f); // 0.8 → 1.2
        Assert.True(p.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        p.Update(0.2f); // 1.2 → 1.6 crosses 1.5
        Assert.True(p.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void Override_controller_swaps_clips_by_name()
    {
        var f = new Fixture();
        var rifleWalk = new AnimationClip("RifleWalk", 2f).Key(0, HumanBone.Spine, Quat.Euler(new Vector3(0, 30, 0)));
        // The key is the name of the clip being replaced. The state keeps its own name, so Play
        // still asks for "Walk".
        var over = new AnimatorOverrideController(f.Controller) { ["Walk"] = rifleWalk };
        var p = new AnimatorPlayer(over);
        p.SetFloat("Speed", 1f);
        p.Play("Walk", 0, 0f);
        p.Update(0.5f);
        // 0.5 s of the two-second replacement is 0.25; the replaced 0.5 s clip would have
        // completed a whole cycle.
        Assert.Equal(0.25f, p.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        var pose = new Pose();
        p.Evaluate(pose);
        // Single also proves that the replaced clip is no longer listed, since both names contain
        // "Walk".
        Assert.Equal(rifleWalk.Name, over.AnimationClips.Single(c => c.Name.Contains("Walk")).Name);
        // For unit quaternions a dot product near 1 means the same rotation. The clip has a single
        // key, so the moment of sampling does not matter.
        Assert.True(Quaternion.Dot(pose.Rotations[(int)HumanBone.Spine], Quat.Euler(new Vector3(0, 30, 0))) > 0.9999f);
    }

    [Fact]
    public void Unknown_names_are_ignored_with_a_warning_and_bad_layers_are_errors()
    {
        var f = new Fixture();
        var p = f.Player();
        p.SetFloat("Nope", 1f);
        // Crouch exists but is a Bool, so a float of 1 must not switch it on.
        p.SetFloat("Crouch", 1f);
        p.Play("Nowhere");
        p.Update(0.02f);
        Assert.False(p.HasParameter("Nope"));
        Assert.True(p.HasParameter("Crouch"));
        Assert.False(p.GetBool("Crouch"));
        Assert.True(p.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        // The controller has layers 0 and 1, so 2 is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => p.GetCurrentAnimatorStateInfo(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.SetLayerWeight(5, 1f));
    }

    /// <summary>
    /// The clips are added out of threshold order, and the weights come back in the order of
    /// adding: Run, Stand, Walk. Speed 0.25 lies midway between Stand at 0 and Walk at 0.5, giving
    /// each one half. Values below 0 or above 1 give the whole weight to the end clip.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0.25f, 0.5f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(3f, 0f, 0f, 1f)]
    public void One_dimensional_blend_tree_weights_neighbouring_thresholds(float speed, float w0, float w1, float w2)
    {
        var c = new AnimatorController("c");
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var tree = BlendTree.OneD("Move", "Speed")
            .Add(new AnimationClip("Run", 0.6f), 1f)
            .Add(new AnimationClip("Stand", 1f), 0f)
            .Add(new AnimationClip("Walk", 1f), 0.5f);
        c.Layers[0].AddState("Move", tree);
        var p = new AnimatorPlayer(c);
        p.SetFloat("Speed", speed);
        // Weigh reads the parameter from the player at once, so no Update is needed.
        var weights = tree.Weigh(p);
        Assert.Equal(new[] { w0, w1, w2 }, weights.Select(w => MathF.Round(w, 4)));
    }

    /// <summary>
    /// Standing exactly on Forward's point gives it the full weight. At (0.5, 0.5) Forward and
    /// Right are equally near and must weigh the same, while Left, on the far side, gets nothing.
    /// </summary>
    [Fact]
    public void Two_dimensional_blend_tree_weights_add_up_and_favour_the_nearest_point()
    {
        var c = new AnimatorController("c");
        c.AddParameter("Horizontal", AnimatorControllerParameterType.Float);
        c.AddParameter("Vertical", AnimatorControllerParameterType.Float);
        var tree = BlendTree.TwoD("Move", "Horizontal", "Vertical")
            .Add(new AnimationClip("Idle", 1f), Vector2.Zero)
            .Add(new AnimationClip("Forward", 1f), new Vector2(0, 1))
            .Add(new AnimationClip("Right", 1f), new Vector2(1, 0))
            .Add(new AnimationClip("Left", 1f), new Vector2(-1, 0));
        var p = new AnimatorPlayer(c);
        p.SetFloat("Vertical", 1f);
        var w = tree.Weigh(p);
        Assert.Equal(1f, w[1], 4);
        p.SetFloat("Vertical", 0.5f);
        p.SetFloat("Horizontal", 0.5f);
        w = tree.Weigh(p);
        // Idle's share at the centre is left open; only the sum is fixed.
        Assert.Equal(1f, w.Sum(), 4);
        Assert.Equal(0f, w[3], 4);
        Assert.Equal(w[1], w[2], 4);
    }
}
