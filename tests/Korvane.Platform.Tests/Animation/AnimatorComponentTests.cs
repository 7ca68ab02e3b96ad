/*
 * Runs an Animator component inside a live Engine and checks what reaches the scene: bone
 * transforms, IK callbacks, clip events called by name, time modes, and what survives a disable or
 * a change of controller. Character builds the soldier the tests mostly share, and Hands, a
 * component on the same object, records the calls the animator makes to it. Tests set parameters
 * first and then step the engine, because the pose and the callbacks come out of a frame. xUnit
 * creates a new instance of the class for each test, so no engine or scene carries over.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Animation;

public sealed class AnimatorComponentTests : IDisposable
{
    /// <summary>
    /// Must exist before Character runs: scene objects are created without naming an engine, yet
    /// their animators turn up in this one's AnimationSystem.
    /// </summary>
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private sealed class Hands : Component, IAnimatorIK
    {
        public Vector3 Target;
        /// <summary>
        /// The goal as the animator reported it, before OnAnimatorIK overwrites it with Target.
        /// </summary>
        public Vector3 AnimatedHand;
        public List<string> Calls { get; } = new();

        public void OnAnimatorIK(int layerIndex)
        {
            var a = GetComponent<Animator>()!;
            // Read before the set below; afterwards the goal would hold Target and say nothing
            // about the animated pose.
            AnimatedHand = a.GetIKPosition(AvatarIKGoal.RightHand);
            a.SetIKPosition(AvatarIKGoal.RightHand, Target);
            // Full weight makes the hand land on Target itself rather than somewhere between it
            // and the animated pose.
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            Calls.Add("ik " + layerIndex);
        }

        /// <summary>
        /// Private on purpose of coverage: the "Footstep" clip event still reaches it by name,
        /// while Muzzle covers a public method without an argument.
        /// </summary>
        private void Footstep(string foot) => Calls.Add("step " + foot);
        public void Muzzle() => Calls.Add("muzzle");
    }

    /// <summary>
    /// The skeleton is built before the controller is assigned, so the animator finds its bones
    /// without a Rebind. Hands must sit on the same object, since it looks up its Animator with
    /// GetComponent.
    /// </summary>
    private static (Animator Animator, Skeleton Skeleton, Hands Hands) Character()
    {
        var body = new SceneObject("Soldier");
        var skeleton = Skeleton.Build(body.Transform);
        var controller = ProceduralClips.Locomotion();
        // OnAnimatorIK is expected only for a layer that asks for the IK pass; its index, 0, is
        // what Hands logs.
        controller.Layers[0].IKPass = true;
        var animator = body.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return (animator, skeleton, body.AddComponent<Hands>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handing_a_controller_again_starts_its_machine_over_whether_another_played_in_between(bool another)
    {
        // Twenty steps of 0.02 s at speed 3 give 1.2 s of animator time, well clear of the start,
        // so a restart can be told from a machine that merely kept running.
        var (animator, _, _) = Character();
        RuntimeAnimatorController first = animator.RuntimeAnimatorController!;
        animator.SetFloat("Speed", 2f);
        animator.Speed = 3f;
        for (int i = 0; i < 20; i++) _engine.Step(0.02f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 0.1f);

        if (another)
        {
            animator.RuntimeAnimatorController = ProceduralClips.Locomotion();
            animator.SetFloat("Speed", 1f);
            _engine.Step(0.02f);
        }
        animator.Speed = 1f;
        animator.RuntimeAnimatorController = first;

        // The parameter is back at its default, not at the 2 set on this same controller earlier.
        Assert.Equal(0f, animator.GetFloat("Speed"));
        // Before the next step the machine may have no valid state yet; if it has one, its time
        // must be zero.
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsValid && animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 0f);
        _engine.Step(0.02f);
        // One step at the animator's speed now, from the start of the default state.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0f, 0.05f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Move"));
    }

    [Fact]
    public void The_built_skeleton_is_found_by_id_and_name_and_by_a_copy()
    {
        var (animator, skeleton, _) = Character();
        Assert.Same(skeleton.GetBone(HumanBone.RightHand), animator.GetBoneTransform(HumanBone.RightHand));
        Assert.Same(skeleton.GetBone(HumanBone.UpperChest), skeleton.GetBone("UpperChest"));
        Assert.Same(skeleton.GetBone(HumanBone.LeftUpperArm), skeleton.GetBone("left upper arm"));
        Assert.Null(skeleton.GetBone(HumanBone.Jaw));
        Assert.InRange(skeleton.GetBone(HumanBone.Head)!.Position.Y, 1.55f, 1.7f);
        Assert.Equal(HumanBone.LeftHand, HumanBones.Mirror(HumanBone.RightHand));

        // The copy must find bones in its own hierarchy. Holding on to the source's transforms
        // would make one character's animator move the other's body.
        var copy = SceneObject.Instantiate(animator.SceneObject);
        var copied = copy.GetComponent<Animator>()!;
        Assert.True(copied.IsHuman);
        Assert.NotSame(animator.GetBoneTransform(HumanBone.Head), copied.GetBoneTransform(HumanBone.Head));
        Assert.True(copied.GetBoneTransform(HumanBone.Head)!.IsChildOf(copy.Transform));
    }

    [Fact]
    public void Each_frame_the_pose_is_applied_then_the_IK_goals_start_from_it()
    {
        var (animator, skeleton, hands) = Character();
        // Taken before the first step, while the skeleton is still in its rest pose.
        var rest = skeleton.GetBone(HumanBone.RightHand)!.Position;
        // About 0.47 units from the upper arm, near enough for the arm to reach; the hand could
        // not meet a goal beyond its length.
        hands.Target = skeleton.GetBone(HumanBone.RightUpperArm)!.Position + new Vector3(0.2f, -0.3f, 0.3f);
        _engine.Step(0.02f);

        // the idle clip lowers the arms: the goal read back is where the animated hand was, not the rest pose
        Assert.True(hands.AnimatedHand.Y < rest.Y - 0.3f, $"animated hand {hands.AnimatedHand}");
        Assert.True(Vector3.Distance(skeleton.GetBone(HumanBone.RightHand)!.Position, hands.Target) < 1e-3f);
        Assert.Equal(new[] { "ik 0" }, hands.Calls);
        Assert.Contains(animator, AnimationSystem.Of(_engine).Animators);
    }

    [Fact]
    public void Clip_events_call_methods_by_name_with_their_argument()
    {
        var (animator, _, hands) = Character();
        // Twenty frames of 0.02 s play 0.4 s of this clip, past all three events but short of its
        // end. The name without a matching method calls nothing on Hands and does not stop the
        // run, yet EventFired still reports it.
        var clip = new AnimationClip("Shoot", 0.5f, loop: false)
            .AddEvent(new AnimationEvent(0.1f, "Muzzle"))
            .AddEvent(new AnimationEvent(0.2f, "Footstep", "left"))
            .AddEvent(new AnimationEvent(0.3f, "NoSuchMethod"));
        var c = (AnimatorController)animator.RuntimeAnimatorController!;
        c.Layers[0].AddState("Shoot", clip);
        var fired = new List<string>();
        animator.EventFired += e => fired.Add(e.FunctionName);
        animator.Play("Shoot", 0, 0f);
        _engine.RunFrames(20, 0.02f);
        // The base layer's IK pass logs on every frame too, so those entries are filtered out.
        Assert.Equal(new[] { "muzzle", "step left" }, hands.Calls.Where(x => !x.StartsWith("ik", StringComparison.Ordinal)));
        Assert.Equal(new[] { "Muzzle", "Footstep", "NoSuchMethod" }, fired);
    }

    [Fact]
    public void Time_scale_slows_normal_animators_but_not_unscaled_ones()
    {
        var (normal, _, _) = Character();
        var (unscaled, _, _) = Character();
        unscaled.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        _engine.Time.TimeScale = 0f;
        // One second of real time. The unscaled animator reaches 0.5, which means a two-second
        // cycle, and the manual Update(1f) below moves the stopped one by the same amount.
        _engine.RunFrames(10, 0.1f);
        Assert.Equal(0f, normal.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
        Assert.Equal(0.5f, unscaled.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        // manual update runs even with time stopped
        normal.Update(1f);
        Assert.Equal(0.5f, normal.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void Disabling_starts_over_unless_the_state_is_kept()
    {
        var (a, _, _) = Character();
        var (kept, _, _) = Character();
        kept.KeepAnimatorStateOnDisable = true;
        foreach (var x in new[] { a, kept }) x.SetFloat("Speed", 1f);
        _engine.RunFrames(5, 0.1f);
        // Switched off and on with no frame between, so the reset must come from the toggle
        // itself.
        foreach (var x in new[] { a, kept })
        {
            x.Enabled = false;
            x.Enabled = true;
        }
        Assert.Equal(0f, a.GetFloat("Speed"));
        Assert.Equal(1f, kept.GetFloat("Speed"));
    }

    [Fact]
    public void Walking_moves_the_legs_in_opposition()
    {
        var (a, skeleton, _) = Character();
        a.SetFloat("Speed", 1f);
        // A tiny step applies the pose practically at the start of the walk, where the left foot
        // leads. The 25 frames that follow add 0.5 s, by when the feet have swapped sides.
        _engine.Step(0.0001f);
        var left = skeleton.GetBone(HumanBone.LeftFoot)!.Position;
        var right = skeleton.GetBone(HumanBone.RightFoot)!.Position;
        Assert.True(left.Z > 0.1f && right.Z < -0.1f, $"left {left}, right {right}");
        _engine.RunFrames(25, 0.02f);
        left = skeleton.GetBone(HumanBone.LeftFoot)!.Position;
        right = skeleton.GetBone(HumanBone.RightFoot)!.Position;
        Assert.True(left.Z < -0.1f && right.Z > 0.1f, $"left {left}, right {right}");
    }

    [Fact]
    public void An_animator_without_bones_plays_its_states_without_allocating_and_a_rebind_finds_bones_added_later()
    {
        var model = new SceneObject("Rifle");
        var controller = new AnimatorController("Motions");
        controller.Layers[0].AddState("Idle", new AnimationClip("Idle", 1f));
        var animator = model.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        Assert.False(animator.IsHuman);

        // Only the updates are measured; the controller, states and clips are made beforehand.
        long allocated = Allocations.FewestPerRound(() =>
        {
            for (int i = 0; i < 50; i++)
                animator.Update(0.02f);
        });

        Assert.Equal(0, allocated);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Skeleton.Build(model.Transform);
        // Bones are not looked up again by themselves: the skeleton exists now, but IsHuman stays
        // false until Rebind.
        Assert.False(animator.IsHuman);
        animator.Rebind();
        Assert.True(animator.IsHuman);
    }
}
