/*
 * Measures a soldier's pose after inverse kinematics has run: hands on the weapon, head on the
 * look target, feet on the ground. SoldierStage supplies the body; a test arms it, sets a movement
 * and upper body state with Move, lets frames pass and then reads bone positions through In. Most
 * weights blend over time, so the number of frames before a reading matters. The second class
 * tests vx_BodyIKHandler, which can take over the arms through CustomArmsIKHandler, together with
 * its offsets and fades.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

/// <summary>
/// The limits are in metres and degrees and leave a little room for blends and solvers that come
/// close to the goal without hitting it exactly.
/// </summary>
public class PlayerIKTests
{
    [Theory]
    [InlineData(0, PlayerFPState.Aiming)]
    [InlineData(0, PlayerFPState.Idle)]
    [InlineData(5, PlayerFPState.Aiming)]
    [InlineData(1, PlayerFPState.Idle)]
    public void The_left_hand_holds_the_grip_of_the_held_weapon_and_the_right_hand_points_it_at_the_aim(int gunId, PlayerFPState upper)
    {
        using var stage = new SoldierStage();
        // The look target is also what the weapon is aimed at, so the expected direction below
        // uses the same point.
        stage.Do(() => stage.Hub.headLookTarget!.Position = new Vector3(1.5f, 1.5f, 8f));
        vx_NetworkGun gun = stage.Arm(gunId);
        // Eighty frames let the arm blends settle, since a reading taken earlier would catch the
        // pose on its way.
        stage.Move(PlayerState.Idle, Vector3.Zero, upper: upper, frames: 80);

        float gap = stage.In(() => Vector3.Distance(stage.Bone(HumanBone.LeftHand).Position, gun.LeftHandPosition!.Position));
        Assert.True(gap < 0.03f, $"the left hand is {gap:0.000} m from the grip");
        // The expected direction starts at the right shoulder, not at the weapon, so the barrel
        // runs parallel to the line from shoulder to target.
        Vector3 aim = stage.In(() => Vector3.Normalize(new Vector3(1.5f, 1.5f, 8f) - stage.Bone(HumanBone.RightUpperArm).Position));
        // The soldier's hand is turned so that the weapon's line from grip to muzzle, not the hand, follows the aim.
        float off = stage.In(() => Vec3.Angle(gun.tpFirePoint!.Position - gun.Transform.Position, aim));
        Assert.True(off < 3f, $"the weapon points {off:0.0} degrees off the aim");
    }

    [Fact]
    public void Aiming_brings_the_right_hand_to_the_aim_pose_and_lowering_to_the_idle_pose()
    {
        using var stage = new SoldierStage();
        stage.Arm(0);
        // Measured against the head, so a change in the whole body's height does not count. A
        // larger value means a lower hand.
        float HandBelowHead() => stage.In(() => stage.Bone(HumanBone.Head).Position.Y - stage.Bone(HumanBone.RightHand).Position.Y);

        stage.Move(PlayerState.Idle, Vector3.Zero, upper: PlayerFPState.Aiming, frames: 80);
        float aiming = HandBelowHead();
        stage.Move(PlayerState.Idle, Vector3.Zero, upper: PlayerFPState.Idle, frames: 80);
        float lowered = HandBelowHead();

        // The hand must drop by more than 8 cm, so that jitter cannot pass for a change of pose.
        Assert.True(lowered > aiming + 0.08f, $"the hand drops from {aiming:0.00} to {lowered:0.00} m below the head");
        // Lowering must also take the right arm's blend back to zero, compared to one decimal.
        Assert.Equal(0f, stage.In(() => stage.IK.rightArmBlend), 1);
    }

    [Fact]
    public void The_head_turns_to_the_look_target_and_without_IK_it_keeps_facing_ahead()
    {
        using var stage = new SoldierStage();
        var target = new Vector3(4f, 1.6f, 7f);
        stage.Do(() => stage.Hub.headLookTarget!.Position = target);
        stage.Arm(0);
        float Off() => stage.In(() => Vec3.Angle(stage.Bone(HumanBone.Head).Forward, target - stage.Bone(HumanBone.Head).Position));

        stage.Move(PlayerState.Idle, Vector3.Zero, upper: PlayerFPState.Aiming, frames: 80);
        float looking = Off();
        // Switching IK off needs no long blend: two frames later the head is back in its animated
        // pose.
        stage.Do(() => stage.IK.EnableIK = false);
        stage.Step(2);
        float ahead = Off();

        Assert.True(looking < 8f, $"the head looks {looking:0.0} degrees off its target");
        // The target lies 4 m to the side and 7 m ahead, about 30 degrees off straight ahead. A
        // head that faces forward therefore misses it by 25 to 35 degrees.
        Assert.InRange(ahead, 25f, 35f);
    }

    [Fact]
    public void Standing_feet_are_planted_on_the_ground_below_and_walking_lets_them_follow_the_animation()
    {
        using var stage = new SoldierStage();
        stage.Do(() =>
        {
            var slab = new SceneObject("Slab");
            // The slab is 0.1 thick and centred at 0.05, so its top is at 0.1. A planted foot bone
            // rests at that height plus FootBoneHeight.
            slab.Transform.Position = new Vector3(0f, 0.05f, 0f);
            slab.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.1f, 2f);
        });
        float Foot(HumanBone foot) => stage.In(() => stage.Bone(foot).Position.Y);

        // The foot weights rise over time, and a hundred frames bring them close to 1.
        stage.Move(PlayerState.Idle, Vector3.Zero, frames: 100);
        Assert.Equal(0.1f + SoldierBody.FootBoneHeight, Foot(HumanBone.LeftFoot), 2);
        Assert.Equal(0.1f + SoldierBody.FootBoneHeight, Foot(HumanBone.RightFoot), 2);
        Assert.True(stage.In(() => stage.IK.lFootIKWeight) > 0.99f);

        stage.Move(PlayerState.Walking, new Vector3(0f, 0f, 3f), frames: 5);
        // Walking drops both weights to exactly zero within five frames, so the feet are not held
        // to the ground during a stride.
        Assert.Equal((0f, 0f), stage.In(() => (stage.IK.lFootIKWeight, stage.IK.rFootIKWeight)));
        // One foot may be lifted in mid-stride, so the lower of the two is checked.
        Assert.InRange(MathF.Min(Foot(HumanBone.LeftFoot), Foot(HumanBone.RightFoot)), 0.03f, 0.12f);
    }

    [Fact]
    public void A_walking_aiming_soldier_with_its_weapon_in_hand_allocates_nothing_per_frame()
    {
        using var stage = new SoldierStage();
        stage.Arm(0);
        // Both states run once before measuring, so that anything allocated on first use is not
        // counted as a cost per frame.
        stage.Move(PlayerState.Walking, new Vector3(0f, 0f, 3f), upper: PlayerFPState.Aiming, frames: 20);
        stage.Move(PlayerState.Idle, Vector3.Zero, upper: PlayerFPState.Aiming, frames: 20);

        // The inputs stay as set; only the frames are measured.
        stage.Move(PlayerState.Walking, new Vector3(0f, 0f, 3f), upper: PlayerFPState.Aiming);
        long walking = Allocations.FewestPerRound(() => stage.Step(10));
        // Thirty frames let the change from walking to standing finish, so the second measurement
        // covers standing alone.
        stage.Move(PlayerState.Idle, Vector3.Zero, upper: PlayerFPState.Aiming, frames: 30);
        long standing = Allocations.FewestPerRound(() => stage.Step(10));

        Assert.Equal((0L, 0L), (walking, standing));
    }

    [Fact]
    public void A_blend_event_scales_its_limbs_at_once_without_a_blend_time_and_only_on_its_own_animator()
    {
        using var stage = new SoldierStage();
        // A second animator on the same controller: an announcement that carries it must leave
        // this body alone.
        var other = new AnimatorPlayer(SoldierAnimator.Controller);
        AnimatorPlayer own = stage.In(() => stage.Animator.Player!);
        // The negative SmoothTime makes the weight apply at once, while OutSmoothTime gives the
        // way back a duration.
        var modifier = new vx_AnimatorIKBlendEvent.Modifier { Weight = 0.25f, AffectLeftArm = true, AffectRightLeg = true, SmoothTime = -1f, OutSmoothTime = 0.2f };

        stage.Do(() => stage.IK.OnIKMotionWeightModified(true, other, modifier));
        Assert.Equal(1f, stage.In(() => stage.IK.armLeftIKWeightMul));
        stage.Do(() => stage.IK.OnIKMotionWeightModified(true, own, modifier));
        // Only the flagged limbs, left arm and right leg, take the 0.25. The other two keep a
        // multiplier of 1.
        Assert.Equal((0.25f, 0.25f, 1f, 1f), stage.In(() => (stage.IK.armLeftIKWeightMul, stage.IK.legRightWeightMul, stage.IK.armRightIKWeightMul, stage.IK.legLeftWeightMul)));

        modifier.Weight = 1f;
        // False announces the end of the blend, which eases out: after 3 frames the value is still
        // between 0.25 and 1, and after 13 it has arrived.
        stage.Do(() => stage.IK.OnIKMotionWeightModified(false, own, modifier));
        stage.Step(3);
        float midway = stage.In(() => stage.IK.armLeftIKWeightMul);
        stage.Step(10);
        Assert.InRange(midway, 0.3f, 0.99f);
        Assert.Equal(1f, stage.In(() => stage.IK.armLeftIKWeightMul), 3);
    }

    [Fact]
    public void An_ik_announcement_reaches_the_listeners_of_its_own_engine_only()
    {
        using var first = new HeadlessEngine();
        using var second = new HeadlessEngine();
        int heardFirst = 0, heardSecond = 0;
        // Each handler is added inside its own engine. The event looks static, but its listeners
        // are kept per engine.
        first.Do(() => vx_AnimatorIKBlendEvent.onMotionIKBlendModifier += (_, _, _) => heardFirst++);
        second.Do(() => vx_AnimatorIKBlendEvent.onMotionIKBlendModifier += (_, _, _) => heardSecond++);
        var state = new vx_AnimatorIKBlendEvent();
        var player = new AnimatorPlayer(SoldierAnimator.Controller);

        // The player belongs to neither engine, so the engine that is current during the call
        // decides who hears it.
        second.Do(() => state.OnStateEnter(player, default, 0));
        Assert.Equal((0, 1), (heardFirst, heardSecond));
        // Leaving the state announces too, this time to the first engine's listener only.
        first.Do(() => state.OnStateExit(player, default, 0));
        Assert.Equal((1, 1), (heardFirst, heardSecond));
    }
}

/// <summary>An arm driver installed in place of the body's own arm IK.</summary>
public class BodyIKHandlerTests
{
    [Fact]
    public void An_installed_handler_fades_the_left_hand_in_over_a_second_to_its_target_moved_along_the_targets_right()
    {
        using var stage = new SoldierStage();
        // The weapon's grip would normally hold the left hand, which makes it the rival that the
        // handler has to beat.
        vx_NetworkGun gun = stage.Arm(0);
        stage.Move(PlayerState.Idle, Vector3.Zero, frames: 40);
        var handler = new vx_BodyIKHandler();
        vx_BodyIKHandler.BodyBoneIK hand = null!;
        Transform target = null!;
        stage.Do(() =>
        {
            // In front of the left shoulder, within the arm's reach, turned a quarter so its right axis points back.
            target = new SceneObject("Hold").Transform;
            target.Position = stage.Bone(HumanBone.LeftUpperArm).Position + new Vector3(-0.05f, -0.2f, 0.3f);
            target.Rotation = Quat.AngleAxis(90f, Vector3.UnitY);
            handler.Initialize(stage.Animator);
            // With a fade weight the entry starts without influence and climbs to 1. Rotation is
            // left out, so only the hand's position is driven.
            hand = handler.AddBone(target, AvatarIKGoal.LeftHand, doRotation: false, fadeWeight: 1f);
            hand.SetRightOffset(0.1f, negative: true);
            stage.IK.CustomArmsIKHandler = handler;
        });

        stage.Move(PlayerState.Idle, Vector3.Zero, frames: 25);
        // Near the middle of the fade the weight must be about half, which rules out a jump to
        // full weight.
        Assert.InRange(stage.In(() => hand.Weight), 0.4f, 0.6f);
        stage.Move(PlayerState.Idle, Vector3.Zero, frames: 60);

        // WeightTarget is back at 0 when the fade is done, so it is not the weight being held:
        // Weight is.
        Assert.Equal((1f, 0f), stage.In(() => (hand.Weight, hand.WeightTarget)));
        // Worked out apart from the handler: a negative right offset of 0.1 moves the goal against
        // the target's right axis.
        Vector3 goal = stage.In(() => target.Position - target.Right * 0.1f);
        float gap = stage.In(() => Vector3.Distance(stage.Bone(HumanBone.LeftHand).Position, goal));
        Assert.True(gap < 0.03f, $"the left hand is {gap:0.000} m from its goal");
        float grip = stage.In(() => Vector3.Distance(stage.Bone(HumanBone.LeftHand).Position, gun.LeftHandPosition!.Position));
        Assert.True(grip > 0.1f, $"the weapon's grip no longer holds the hand: {grip:0.000} m from it");
    }

    [Theory]
    // offset kind, offset, expected goal from a target at (1, 2, 3) turned a quarter about the vertical
    [InlineData(0, 0.5f, 1f, 2f, 3f)]
    [InlineData(1, 0.5f, 1.5f, 2.5f, 3.5f)]
    [InlineData(2, 0.5f, 1f, 2f, 2.5f)]
    [InlineData(3, 0.5f, 1f, 2f, 3.5f)]
    public void An_entrys_goal_is_its_target_moved_by_its_kind_of_offset(int kind, float amount, float x, float y, float z)
    {
        using var test = new HeadlessEngine();
        Transform target = new SceneObject("Target").Transform;
        target.Position = new Vector3(1f, 2f, 3f);
        // The quarter turn points the right axis along negative Z, so an offset of 0.5 to the
        // right gives z = 2.5 and the negative one 3.5. The position offset ignores the turn:
        // rotated, it would give z = 2.5, but the row expects 3.5.
        target.Rotation = Quat.AngleAxis(90f, Vector3.UnitY);
        var bone = new vx_BodyIKHandler.BodyBoneIK { Target = target };
        // Kind 0 sets no offset, so the goal is the target itself.
        if (kind == 1)
            bone.SetPositionOffset(new Vector3(amount));
        else if (kind > 1)
            bone.SetRightOffset(amount, negative: kind == 3);

        Vector3 goal = bone.GoalPosition(target);

        Assert.True(Vector3.Distance(new Vector3(x, y, z), goal) < 1e-4f, $"goal {goal}");
    }

    [Fact]
    public void Preparing_a_fade_puts_every_entry_back_to_no_weight_until_the_passes_bring_it_in()
    {
        using var test = new HeadlessEngine();
        var animator = new SceneObject("Body").AddComponent<Animator>();
        var handler = new vx_BodyIKHandler();
        handler.Initialize(animator);
        Transform target = new SceneObject("Target").Transform;
        vx_BodyIKHandler.BodyBoneIK steady = handler.AddBone(target, AvatarIKGoal.RightHand, weight: 0.8f);
        // An entry added with a plain weight has it at once, with no fade pending.
        Assert.Equal((0.8f, 0f), (steady.Weight, steady.WeightTarget));

        handler.PrepareFade();
        Assert.Equal(0f, steady.Weight);
        test.Step(0.25f);
        // Each pass adds the frame's 0.25 seconds to the weight, so two passes in one frame give
        // 0.5. That is below the entry's 0.8, so the limit plays no part.
        handler.OnUpdate();
        handler.OnUpdate();

        Assert.Equal(0.5f, steady.Weight, 3);
    }
}
