/*
 * Builds in code the three-layer state machine that soldier bodies play, with most of its clips.
 * The first read of Controller runs Build, which declares the parameters and then fills the base,
 * upper and hit layers in that order; the result is kept and shared. HoldPose, Crouch, Turn and
 * Pose turn a few bone angles into clips, while idle, walk and run come from ProceduralClips.
 * Parameters written from outside drive most transitions, but several states have no transition
 * leading in and are reached only by being played by name, so state names, parameter names and
 * layer order must stay in step with the calling code.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// The greybox soldier's animator controller and its procedural clips. The base layer blends idle, walk and run by
/// speed and has the body states' own poses (crouch, air, slide, glide, double jump, turns in place); the upper
/// layer holds the weapon, plays equip, fire, melee, quick-throw and reload; a third layer plays hit reactions.
/// Names of parameters and states are the ones the body animation writes and plays.
/// </summary>
public static class SoldierAnimator
{
    /// <summary>Thresholds of the locomotion blend: standing, the walking and the running speed.</summary>
    public const float WalkSpeed = 4.5f;
    public const float RunSpeed = 8f;

    /// <summary>
    /// Build runs once, on the first read, so the speeds and angles below are fixed into the clips
    /// and blend trees from then on.
    /// </summary>
    private static readonly Lazy<AnimatorController> Shared = new(Build);

    /// <summary>One controller for every soldier; each body plays it through a copy of its own.</summary>
    public static AnimatorController Controller => Shared.Value;

    /// <summary>The upper-body states that play once and return to holding the weapon.</summary>
    public static readonly string[] UpperActions =
    [
        "Equip", "RifleFire", "RifleMeleeAttack", "PistolFire", "PistolMeleeAttack", "ShotgunFire", "ShotgunMeleeAttack",
        "FireKnife", "LauncherFire", "QuickFireKnife", "QuickFireGrenade",
    ];

    private static AnimatorController Build()
    {
        var c = new AnimatorController("Soldier");
        c.AddParameter("BodyState", AnimatorControllerParameterType.Int);
        c.AddParameter("Vertical", AnimatorControllerParameterType.Float);
        c.AddParameter("Horizontal", AnimatorControllerParameterType.Float);
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        // Starts true because Move leaves for Air whenever this is false; a body whose ground
        // state has not been written yet would otherwise begin in the falling pose.
        c.AddParameter("isGround", AnimatorControllerParameterType.Bool).DefaultBool = true;
        c.AddParameter("UpperState", AnimatorControllerParameterType.Int);
        c.AddParameter("GunType", AnimatorControllerParameterType.Int).DefaultInt = (int)GunType.Machinegun;
        c.AddParameter("HitType", AnimatorControllerParameterType.Int);
        c.AddParameter("Hit", AnimatorControllerParameterType.Trigger);
        c.AddParameter("Flashed", AnimatorControllerParameterType.Bool);
        // Multiplies the speed of the Reload state, so it starts at 1; at 0 the state would not
        // advance until a value was written.
        c.AddParameter("ReloadSpeed", AnimatorControllerParameterType.Float).DefaultFloat = 1f;
        c.AddParameter("TurnLeft", AnimatorControllerParameterType.Trigger);
        c.AddParameter("TurnRight", AnimatorControllerParameterType.Trigger);
        BaseLayer(c.Layers[0]);
        // Must be the first layer added: it becomes index 1, the index the gliding state's
        // behaviour names in BaseLayer.
        UpperLayer(c.AddLayer("Upper"));
        HitLayer(c.AddLayer("Hit"));
        return c;
    }

    private static void BaseLayer(AnimatorControllerLayer layer)
    {
        layer.IKPass = true;
        // Neighbouring clips are mixed by where Speed lies between their thresholds: 6.25 is
        // halfway from 4.5 to 8, giving half walk and half run.
        BlendTree locomotion = BlendTree.OneD("Locomotion", "Speed")
            .Add(ProceduralClips.Idle, 0f).Add(ProceduralClips.Walk, WalkSpeed).Add(ProceduralClips.Run, RunSpeed);
        AnimatorState move = layer.AddState("Move", locomotion);
        // The still crouch and the stepping crouch share one tree, with the full step reached at
        // speed 2; at speed 1 the legs swing about half as far.
        BlendTree crouching = BlendTree.OneD("Crouching", "Speed").Add(Crouch(0f), 0f).Add(Crouch(1f), 2f);
        AnimatorState crouch = layer.AddState("Crouch", crouching);
        AnimatorState air = layer.AddState("Air", Pose("Air", 1f, true, (HumanBone.LeftUpperLeg, new(-30, 0, 0)), (HumanBone.LeftLowerLeg, new(45, 0, 0)),
            (HumanBone.RightUpperLeg, new(-10, 0, 0)), (HumanBone.RightLowerLeg, new(20, 0, 0))));
        // Slide, gliding-1 and Double Jump get only outgoing transitions here, so they must be
        // played by name.
        AnimatorState slide = layer.AddState("Slide", Pose("Slide", 1f, true, (HumanBone.Spine, new(-25, 0, 0)),
            (HumanBone.LeftUpperLeg, new(-80, 0, 0)), (HumanBone.RightUpperLeg, new(-60, 0, 0)), (HumanBone.RightLowerLeg, new(70, 0, 0))));
        AnimatorState glide = layer.AddState("gliding-1", Pose("Glide", 1f, true, (HumanBone.Spine, new(20, 0, 0)),
            (HumanBone.LeftUpperArm, new(0, 0, 10)), (HumanBone.RightUpperArm, new(0, 0, -10))));
        // Gliding spreads the arms: the weapon-holding upper layer fades out while it lasts.
        glide.AddBehaviour(() => new vx_AnimatorLayerWeightEvent { LayerIndex = 1 });
        AnimatorState doubleJump = layer.AddState("Double Jump", Pose("DoubleJump", 0.5f, false, (HumanBone.LeftUpperLeg, new(-70, 0, 0)),
            (HumanBone.LeftLowerLeg, new(90, 0, 0)), (HumanBone.RightUpperLeg, new(-60, 0, 0)), (HumanBone.RightLowerLeg, new(90, 0, 0))));
        AnimatorState turnLeft = layer.AddState("TurnLeft", Turn("TurnLeft", 1f));
        AnimatorState turnRight = layer.AddState("TurnRight", Turn("TurnRight", -1f));
        layer.DefaultState = move;

        // The enum is compared as its integer value, so whoever writes BodyState has to write the
        // same PlayerState number.
        move.AddTransition(crouch).When(AnimatorConditionMode.Equals, "BodyState", (int)PlayerState.Crouching).WithDuration(0.15f);
        crouch.AddTransition(move).When(AnimatorConditionMode.NotEqual, "BodyState", (int)PlayerState.Crouching).WithDuration(0.15f);
        // Slide and glide are left out on purpose of the ground test: they end only when BodyState
        // changes. A slide that ends off the ground passes through Move and from there to Air.
        foreach (AnimatorState grounded in new[] { move, crouch, turnLeft, turnRight })
            grounded.AddTransition(air).When(AnimatorConditionMode.IfNot, "isGround").WithDuration(0.15f);
        // Landing leads to Move even for a crouching body; Move's own BodyState transition then
        // takes it on to Crouch.
        air.AddTransition(move).When(AnimatorConditionMode.If, "isGround").WithDuration(0.1f);
        // Leaves on time alone and goes to Air, not Move, so a body still off the ground keeps an
        // airborne pose and one already landed moves on from there.
        doubleJump.AddTransition(air).WithExitTime(0.9f).WithDuration(0.1f);
        slide.AddTransition(move).When(AnimatorConditionMode.NotEqual, "BodyState", (int)PlayerState.Sliding).WithDuration(0.2f);
        glide.AddTransition(move).When(AnimatorConditionMode.NotEqual, "BodyState", (int)PlayerState.Gliding).WithDuration(0.3f);
        move.AddTransition(turnLeft).When(AnimatorConditionMode.If, "TurnLeft").WithDuration(0.05f);
        move.AddTransition(turnRight).When(AnimatorConditionMode.If, "TurnRight").WithDuration(0.05f);
        turnLeft.AddTransition(move).WithExitTime(0.95f).WithDuration(0.05f);
        turnRight.AddTransition(move).WithExitTime(0.95f).WithDuration(0.05f);
    }

    private static void UpperLayer(AnimatorControllerLayer layer)
    {
        layer.DefaultWeight = 1f;
        layer.Mask = AvatarMask.UpperBody();
        layer.IKPass = true;
        // The pose other upper states start from and return to; a raise of 0 leaves the forearms
        // at their base angles.
        AnimatorState hold = layer.AddState("Hold", HoldPose("Hold", 0f));
        AnimatorState empty = layer.AddState("EmptyUpper");
        // Looping makes this one held pose with no movement, so the 1.5 seconds matter only for
        // timing: at a ReloadSpeed of 0.5 one pass takes 3 seconds.
        AnimatorState reload = layer.AddState("Reload", HoldPose("Reload", 30f, length: 1.5f));
        // The body stretches the reload over the held gun's reload time while this state plays.
        reload.SpeedParameter = "ReloadSpeed";
        reload.AddBehaviour<vx_AnimatorReloadEvent>();
        layer.DefaultState = hold;
        // A GunType of -1 means no gun to hold; EmptyUpper has no clip, so it gives the arms no
        // pose of its own.
        hold.AddTransition(empty).When(AnimatorConditionMode.Equals, "GunType", -1).WithDuration(0.2f);
        // Needs the ground as well as a gun type: a gun type regained in the air does not bring
        // the arms back to Hold until the body lands.
        empty.AddTransition(hold).When(AnimatorConditionMode.Greater, "GunType", -1).When(AnimatorConditionMode.If, "isGround").WithDuration(0.2f);
        hold.AddTransition(reload).When(AnimatorConditionMode.Equals, "UpperState", (int)PlayerFPState.Reloading).WithDuration(0.1f);
        reload.AddTransition(hold).When(AnimatorConditionMode.NotEqual, "UpperState", (int)PlayerFPState.Reloading).WithDuration(0.1f);
        foreach (string name in UpperActions)
        {
            // Picks the swing by name: RifleMeleeAttack and QuickFireKnife get -45 degrees over
            // 0.45 s, while RifleFire, Equip and QuickFireGrenade get the 8 degree kick over 0.25
            // s. A new entry in UpperActions is sorted by the same words.
            bool melee = name.Contains("Melee", StringComparison.Ordinal) || name.Contains("Knife", StringComparison.Ordinal);
            AnimatorState action = layer.AddState(name, HoldPose(name, melee ? -45f : 8f, length: melee ? 0.45f : 0.25f, loop: false));
            // Each action returns to Hold without a condition; if GunType is -1 by then, Hold
            // passes on to EmptyUpper.
            action.AddTransition(hold).WithExitTime(0.95f).WithDuration(0.08f);
        }
    }

    internal static void HitLayer(AnimatorControllerLayer layer)
    {
        layer.DefaultWeight = 1f;
        layer.Mask = AvatarMask.UpperBody();
        // The resting state has no clip, so the layer can keep its full weight without posing the
        // body between hits.
        AnimatorState idle = layer.AddState("Empty");
        foreach ((string name, float side) in new[] { ("Right Hit", -1f), ("Left Hit", 1f) })
        {
            // The spine jerks to its peak at 0.1 s and is back at zero at the end, so returning to
            // Empty causes no jump. The side flips only the turn: -15 degrees for Right Hit, 15
            // for Left Hit.
            AnimationClip clip = new AnimationClip(name, 0.35f, loop: false)
                .Key(0f, HumanBone.Spine, Vector3.Zero).Key(0.1f, HumanBone.Spine, new Vector3(-12f, 15f * side, 0f)).Key(0.35f, HumanBone.Spine, Vector3.Zero);
            layer.AddState(name, clip).AddTransition(idle).WithExitTime(0.95f).WithDuration(0.05f);
        }
        layer.DefaultState = idle;
    }

    /// <summary>The arms forward holding a long gun at the chest (the right hand before the chest, the left under the
    /// barrel); <paramref name="raise"/> lifts the forearms (a recoil
    /// kick, a reload, a melee swing when negative).</summary>
    internal static AnimationClip HoldPose(string name, float raise, float length = 1f, bool loop = true)
    {
        var clip = new AnimationClip(name, length, loop);
        // A looping clip needs one key, since its pose never changes; a single action gets three,
        // so it starts and ends in the plain hold and moves only in between.
        foreach (float t in loop ? new[] { 0f } : new[] { 0f, length * 0.4f, length })
        {
            // The exact float comparison works because the middle key time comes from the same
            // expression; change both together or the raise is lost. RifleFire, with raise 8 and
            // length 0.25, peaks at 0.1 s with forearm angles of -104.5 right and 28 left.
            float r = loop || t == length * 0.4f ? raise : 0f;
            clip.Key(t, HumanBone.RightUpperArm, new Vector3(-13.8f, -17.6f, -76f));
            clip.Key(t, HumanBone.RightLowerArm, new Vector3(-34f, -96.5f - r, -30.5f));
            clip.Key(t, HumanBone.LeftUpperArm, new Vector3(-26.7f, 108.5f, 19.4f));
            clip.Key(t, HumanBone.LeftLowerArm, new Vector3(0f, 20f + r, 0f));
        }
        return clip;
    }

    /// <summary>
    /// A step of 0 keys the same pose twice, a still crouch; a step of 1 swings the thighs against
    /// each other by 15 degrees.
    /// </summary>
    internal static AnimationClip Crouch(float step)
    {
        var clip = new AnimationClip(step > 0 ? "CrouchWalk" : "CrouchIdle", 1f);
        foreach (float t in new[] { 0f, 0.5f })
        {
            // With step 1 the left thigh goes from -55 to -85 degrees while the right goes from
            // -85 to -55.
            float swing = step * (t == 0 ? 15f : -15f);
            clip.Key(t, HumanBone.LeftUpperLeg, new Vector3(-70f + swing, 0, 0));
            clip.Key(t, HumanBone.RightUpperLeg, new Vector3(-70f - swing, 0, 0));
            clip.Key(t, HumanBone.LeftLowerLeg, new Vector3(100f, 0, 0));
            clip.Key(t, HumanBone.RightLowerLeg, new Vector3(100f, 0, 0));
            // Cancels the leg's pitch: -70 at the thigh, 100 at the knee and -30 here add up to
            // zero when there is no swing.
            clip.Key(t, HumanBone.LeftFoot, new Vector3(-30f, 0, 0));
            clip.Key(t, HumanBone.RightFoot, new Vector3(-30f, 0, 0));
            clip.Key(t, HumanBone.Spine, new Vector3(15f, 0, 0));
            // Lowers the hips to match the bent legs; change it together with the leg angles, or
            // the feet leave the ground or sink into it.
            clip.KeyHips(t, new Vector3(0f, -0.32f, 0f));
        }
        return clip;
    }

    /// <summary>
    /// The side flips the sign of the angles but does not swap the legs: the left thigh has the
    /// extra key at 0.1 s in both turns. Both thighs end at zero.
    /// </summary>
    private static AnimationClip Turn(string name, float side)
    {
        var clip = new AnimationClip(name, 0.2f, loop: false);
        clip.Key(0f, HumanBone.LeftUpperLeg, new Vector3(-20f * side, 0, 0)).Key(0.1f, HumanBone.LeftUpperLeg, new Vector3(-30f * side, 0, 0))
            .Key(0.2f, HumanBone.LeftUpperLeg, Vector3.Zero);
        clip.Key(0f, HumanBone.RightUpperLeg, new Vector3(20f * side, 0, 0)).Key(0.2f, HumanBone.RightUpperLeg, Vector3.Zero);
        return clip;
    }

    private static AnimationClip Pose(string name, float length, bool loop, params (HumanBone Bone, Vector3 Euler)[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach ((HumanBone bone, Vector3 euler) in keys)
        {
            clip.Key(0f, bone, euler);
            // A clip that plays once repeats its angles at the end, so the pose holds for the full
            // length.
            if (!loop)
                clip.Key(length, bone, euler);
        }
        return clip;
    }
}
