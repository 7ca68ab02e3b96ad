/*
 * Poses the held-weapon arms, the gaze and the standing feet through animator IK goals, once per
 * animator layer. OnAnimatorIK sends the base layer to HeadLook and LowerBody, and the upper layer
 * to UpperBody and ArmIK or to a custom arms handler. The two passes share state: HeadLook smooths
 * targetPosition, which ArmIK aims the right hand at, and ArmIK's armsIKWeight in turn scales the
 * head look. Init must have found the hub, animator and bones first; a missing bone makes its step
 * drop out. Animation state events change the per-limb multipliers separately, and the passes read
 * them when they set the weights.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

/// <summary>
/// A player body's IK, run in the animator's IK pass: the head follows the player's aim point, the left hand holds
/// the grip of the held weapon, the right hand moves between an idle and an aim pose in the head's space and points
/// the weapon at the aim point, and standing feet are planted on the ground below them with the pelvis lowered to
/// meet it. Animation states may scale each limb's weight. The left hand is sent to where the grip will be once the
/// right hand has reached its own goal, since the weapon moves with the right hand.
/// </summary>
public class vx_PlayerIK : vx_PlayerIKBase, IAnimatorIK
{
    public float Weight = 1f;
    public float Body = 0.3f;
    public float Head = 0.8f;
    /// <summary>
    /// Multiplied by the frame time to give the share of the way covered per pass: 10 at 0.02 s is
    /// 0.2.
    /// </summary>
    public float AimPositionLerp = 10f;
    public float IKWeightLerp = 6f;

    /// <summary>Turns the right hand after it points along the aim (degrees).</summary>
    public Vector3 HandRotationAdjust;

    /// <summary>The right hand's aim pose in the head's space.</summary>
    public Vector3 GlobalWeaponAimPosition = new(0.02f, 0.19f, 0.02f);

    /// <summary>The right hand's idle pose in the head's space.</summary>
    public Vector3 globalRightHandPosition = new(0.2f, -0.35f, 0.3f);

    /// <summary>Where the right elbow points, in the player root's space.</summary>
    public Vector3 rightPolePosition = new(0.6f, 1f, -0.3f);

    /// <summary>
    /// The first entry with a matching GunID wins. ArmIK keeps the entry it found until the gun id
    /// changes, so an entry added for the held gun takes effect there only after a switch.
    /// </summary>
    public List<WeaponAimPosition> customWeaponAimPositions = new();

    public bool useFootPlacement = true;
    public int FootLayers = 1;
    /// <summary>
    /// The ground ray starts this far above the foot bone and runs twice as far down, so ground is
    /// found from 0.43 above the bone to 0.43 below it.
    /// </summary>
    public float FootHeight = 0.43f;
    public float TerrainOffset = 0.13f;

    /// <summary>Knee hints in the body's own space.</summary>
    public Vector3 leftKneeTarget = new(-0.1f, 0.5f, 1f);
    public Vector3 rightKneeTarget = new(0.1f, 0.5f, 1f);

    public Transform? LeftFoot;
    public Transform? RightFoot;
    /// <summary>
    /// Smoothed planting weights before the leg multipliers; PlaceFoot eases them and LowerBody
    /// zeroes them as soon as the body is not standing.
    /// </summary>
    public float lFootIKWeight;
    public float rFootIKWeight;

    public float legLeftWeightMul = 1f;
    public float legRightWeightMul = 1f;
    public float armLeftIKWeightMul = 1f;
    public float armRightIKWeightMul = 1f;

    public Animator? animator;
    public vx_PlayerAnimations? PlayerAnimation;
    /// <summary>
    /// The smoothed aim point in world space, used by both the gaze and the right hand.
    /// </summary>
    public Vector3 targetPosition;
    public float armsIKWeight = 1f;
    public float rightArmIKPositionWeight;
    public float rightArmBlend;
    public bool IsCustomHeadTarget;
    public int lastGunID = -1;
    public WeaponAimPosition? customPositions;

    private Transform? _headTransform;
    private Transform? _rightUpperArm;
    private Transform? _rightHand;
    private Transform? _headTarget;
    private Transform? _leftArmRef;
    private Transform? _oldLeftHandTarget;
    private vx_PlayerReferences? _hub;
    private CharacterGameplayRig? _rig;
    private bool _hasTargetPosition;
    /// <summary>
    /// Smoothed mean of the ground heights under both feet, relative to this transform; negative
    /// lowers the hips.
    /// </summary>
    private float _pelvisOffset;
    private Routine? _weightBlend;
    private Action<bool, AnimatorPlayer, vx_AnimatorIKBlendEvent.Modifier>? _onModifier;

    public override Transform? HeadLookTarget
    {
        get
        {
            // A target that has been destroyed falls back to the hub's own, and the custom flag is
            // dropped with it so that the look weight follows armsIKWeight again.
            if (_headTarget.IsAlive())
                return _headTarget;
            IsCustomHeadTarget = false;
            return _headTarget = _hub?.headLookTarget;
        }
        set => SetHeadLookTarget(value);
    }

    public override void SetHeadLookTarget(Transform? target)
    {
        // Null is the way to end a custom target: the flag clears and the hub's target returns.
        IsCustomHeadTarget = target is not null;
        _headTarget = target ?? _hub?.headLookTarget;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        Init();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onModifier ??= OnIKMotionWeightModified;
        vx_AnimatorIKBlendEvent.onMotionIKBlendModifier += _onModifier;
    }

    protected override void OnDisabled()
    {
        if (_onModifier is not null)
            vx_AnimatorIKBlendEvent.onMotionIKBlendModifier -= _onModifier;
        base.OnDisabled();
    }

    public override void Init()
    {
        _hub = GetComponentInParent<vx_PlayerReferences>(true);
        if (_hub is null)
            return;
        PlayerAnimation = _hub.playerAnimations as vx_PlayerAnimations;
        animator = _hub.PlayerAnimator ?? GetComponent<Animator>();
        _leftArmRef = _hub.leftArmTarget;
        // Init may run again on a live body, so a custom target set in the meantime is kept.
        if (!IsCustomHeadTarget)
            _headTarget = _hub.headLookTarget;
        _headTransform = animator?.GetBoneTransform(HumanBone.Head);
        _rightUpperArm = animator?.GetBoneTransform(HumanBone.RightUpperArm);
        _rightHand = animator?.GetBoneTransform(HumanBone.RightHand);
        _rig = CharacterGameplayRig.Of(animator);
        // Foot bones are fetched only here. If foot placement is switched on later, Init has to
        // run again, or the feet be assigned, before PlaceFoot can do anything.
        if (useFootPlacement)
        {
            LeftFoot = animator?.GetBoneTransform(HumanBone.LeftFoot);
            RightFoot = animator?.GetBoneTransform(HumanBone.RightFoot);
        }
    }

    /// <summary>The weapon's own aim pose when it has one, else the global one.</summary>
    public Vector3 GetAimPositionFor(int gunId) =>
        CustomPositionsOf(gunId) is { } p && WeaponAimPosition.IsSet(p.AimPosition) ? p.AimPosition : GlobalWeaponAimPosition;

    /// <summary>The weapon's own idle pose when it has one, else the global one.</summary>
    public Vector3 GetIdlePositionFor(int gunId) =>
        CustomPositionsOf(gunId) is { } p && WeaponAimPosition.IsSet(p.IdlePosition) ? p.IdlePosition : globalRightHandPosition;

    // A loop, not a search with a lambda: a captured id would cost an allocation on every pass of the caller.
    private WeaponAimPosition? CustomPositionsOf(int gunId)
    {
        foreach (WeaponAimPosition entry in customWeaponAimPositions)
        {
            if (entry.GunID == gunId)
                return entry;
        }
        return null;
    }

    public void OnAnimatorIK(int layerIndex)
    {
        if (!EnableIK)
            return;
        // Raised before the animator check, so listeners hear the pass even on a body without an
        // animator, but not while EnableIK is off.
        RaiseAnimatorIK(layerIndex);
        if (animator is null)
            return;
        if (layerIndex == vx_PlayerAnimations.UpperLayer)
        {
            // A custom handler replaces UpperBody completely; armsIKWeight then keeps its last
            // value, which HeadLook still reads.
            if (CustomArmsIKHandler is { } custom)
                custom.OnUpdate();
            else
                UpperBody(animator);
            return;
        }
        if (layerIndex != vx_PlayerAnimations.BaseLayer)
            return;
        HeadLook(animator);
        LowerBody(animator);
    }

    private void HeadLook(Animator a)
    {
        if (HeadLookTarget is not { } target)
            return;
        // A custom target is looked at with full Weight even while armsIKWeight is 0, as when
        // reloading or holding no weapon; the normal aim target fades with the arms.
        a.SetLookAtWeight(Weight * (IsCustomHeadTarget ? 1f : armsIKWeight), Body, Head, 1f, 0.4f);
        // The first pass starts at the target itself, otherwise the gaze would sweep in from the
        // world origin. Later target changes glide from the old point.
        if (!_hasTargetPosition)
        {
            targetPosition = target.Position;
            _hasTargetPosition = true;
        }
        targetPosition = Vec3.Slerp(targetPosition, target.Position, Time.DeltaTime * AimPositionLerp);
        a.SetLookAtPosition(targetPosition);
    }

    private void LowerBody(Animator a)
    {
        vx_PlayerAnimations? body = PlayerAnimation;
        // Standing means grounded at a speed of at most 0.1, the square root of 0.01. A body
        // without PlayerAnimation counts as standing.
        bool standing = body is null || body.IsGrounded && body.LocalVelocity.LengthSquared() <= 0.01f;
        if (!useFootPlacement || !standing)
        {
            // Moving feet are released at once, without a fade, and planting eases in again from
            // zero at the next stop.
            SetFoot(a, AvatarIKGoal.LeftFoot, AvatarIKHint.LeftKnee, 0f);
            SetFoot(a, AvatarIKGoal.RightFoot, AvatarIKHint.RightKnee, 0f);
            lFootIKWeight = rFootIKWeight = 0f;
            _pelvisOffset = 0f;
            return;
        }
        float dt = Time.DeltaTime;
        float left = PlaceFoot(a, LeftFoot, AvatarIKGoal.LeftFoot, AvatarIKHint.LeftKnee, leftKneeTarget, ref lFootIKWeight, dt);
        float right = PlaceFoot(a, RightFoot, AvatarIKGoal.RightFoot, AvatarIKHint.RightKnee, rightKneeTarget, ref rFootIKWeight, dt);
        // With ground 0.2 lower under the left foot and level under the right, the hips head for
        // -0.1. A foot that found no ground counts as 0.
        _pelvisOffset += ((left + right) * 0.5f - _pelvisOffset) * K(5f, dt);
        // The offset is added to the current pose, so this relies on the animation posing the hips
        // afresh before each pass; on a leftover pose it would pile up.
        if (a.GetBoneTransform(HumanBone.Hips) is { } hips)
            hips.Position += new Vector3(0f, _pelvisOffset, 0f);
        // The multipliers are applied only here, so an animation state's scaling does not disturb
        // the smoothed weights.
        SetFoot(a, AvatarIKGoal.LeftFoot, AvatarIKHint.LeftKnee, lFootIKWeight * legLeftWeightMul);
        SetFoot(a, AvatarIKGoal.RightFoot, AvatarIKHint.RightKnee, rFootIKWeight * legRightWeightMul);
    }

    private float PlaceFoot(Animator a, Transform? foot, AvatarIKGoal goal, AvatarIKHint hint, Vector3 knee, ref float weight, float dt)
    {
        if (foot is null)
            return 0f;
        Vector3 p = foot.Position;
        if (!Physics.Raycast(p + Vector3.UnitY * FootHeight, -Vector3.UnitY, out RaycastHit hit, 2f * FootHeight, FootLayers, QueryTriggerInteraction.Ignore))
        {
            // Without ground in reach the foot fades back to its animated pose, more slowly (rate
            // 4) than it is planted (rate 10).
            weight -= weight * K(4f, dt);
            return 0f;
        }
        // Only the height comes from the ground; X and Z stay those of the foot bone, so planting
        // does not slide the foot sideways.
        a.SetIKPosition(goal, new Vector3(p.X, hit.Point.Y + TerrainOffset, p.Z));
        Vector3 forward = Vec3.ProjectOnPlane(Transform.Forward, hit.Normal);
        // When the facing runs along the ground normal its projection is almost zero and gives no
        // direction to look along.
        if (forward.LengthSquared() < 1e-6f)
            forward = Transform.Forward;
        a.SetIKRotation(goal, Quaternion.Slerp(a.GetIKRotation(goal), Quat.LookRotation(forward, hit.Normal), K(8f, dt)));
        a.SetIKHintPosition(hint, Transform.TransformPoint(knee));
        weight += (1f - weight) * K(10f, dt);
        return hit.Point.Y - Transform.Position.Y;
    }

    private static void SetFoot(Animator a, AvatarIKGoal goal, AvatarIKHint hint, float weight)
    {
        a.SetIKPositionWeight(goal, weight);
        a.SetIKRotationWeight(goal, weight);
        a.SetIKHintPositionWeight(hint, weight);
    }

    /// <summary>
    /// The share of the remaining distance to cover in dt, from 0 up to 1. It does not depend on
    /// the frame rate: K(10, 0.02) is about 0.18, and two such steps leave the same rest as one of
    /// 0.04.
    /// </summary>
    private static float K(float rate, float dt) => 1f - MathF.Exp(-rate * dt);

    private void UpperBody(Animator a)
    {
        vx_NetworkGun? gun = PlayerAnimation?.CurrentNetworkGun;
        bool twoHandsFree = gun is not null && WeaponFamilies.TryGet(gun.GetWeaponType(), out WeaponFamily? family) && family.HandsFree;
        Transform? grip = gun.IsAlive() ? gun!.LeftHandPosition : null;
        // Arm IK needs either a grip to hold or a weapon family that leaves the hands free.
        // Setting armsIKWeight to 0 makes the arms blend in from the animation when the next
        // weapon allows it.
        if (!(grip is not null || twoHandsFree) || !ControlArmsWithIK)
        {
            NoHands(a);
            armsIKWeight = 0f;
            return;
        }
        if (grip is not null && !ReferenceEquals(grip, _oldLeftHandTarget))
            _oldLeftHandTarget = grip;
        ArmIK(a, gun!, grip, twoHandsFree);
    }

    private void ArmIK(Animator a, vx_NetworkGun gun, Transform? grip, bool twoHandsFree)
    {
        if (!gun.IsAlive() || !gun.SceneObject.ActiveInHierarchy)
            return;
        float dt = Time.DeltaTime;
        PlayerFPState fp = PlayerAnimation?.FPState ?? PlayerFPState.Idle;
        // Running and reloading hand the arms back to the animation; without PlayerAnimation the
        // state counts as idle.
        float wanted = fp is PlayerFPState.Running or PlayerFPState.Reloading ? 0f : 1f;
        armsIKWeight = GameMath.Lerp(armsIKWeight, wanted, dt * IKWeightLerp);
        Quaternion handRotation = _rightHand?.Rotation ?? Quaternion.Identity;
        if (armsIKWeight > 0f && _rightUpperArm is not null)
        {
            // The direction is taken from the upper arm, so moving the hand does not change it. If
            // the aim point lies on the shoulder, the hand keeps its present rotation.
            Vector3 aim = targetPosition - _rightUpperArm.Position;
            if (aim.LengthSquared() > 1e-6f)
                handRotation = Quat.LookRotation(aim, Vector3.UnitY) * Quat.Euler(HandRotationAdjust);
            // An assembled soldier's solver leaves an offset between goal and hand; its rig corrects for it.
            a.SetIKRotation(AvatarIKGoal.RightHand, _rig.IsAlive() ? _rig!.HandIKRotation(handRotation, armRightIKWeightMul * armsIKWeight) : handRotation);
        }
        // With free hands only the right hand's rotation follows the aim. NoHands has to come
        // first, because it also clears the rotation weight that is set again here.
        if (twoHandsFree)
        {
            NoHands(a);
            armsIKWeight = 1f;
            a.SetIKRotationWeight(AvatarIKGoal.RightHand, armRightIKWeightMul);
            return;
        }
        bool aiming = fp is PlayerFPState.Aiming or PlayerFPState.FireAiming;
        // The hand is pulled only part of the way to its goal, 0.8 when aiming and 0.5 otherwise;
        // the animation supplies the rest.
        rightArmIKPositionWeight = GameMath.Lerp(rightArmIKPositionWeight, aiming ? 0.8f : 0.5f, dt * IKWeightLerp);
        int gunId = gun.GetGunID();
        if (gunId != lastGunID)
        {
            lastGunID = gunId;
            customPositions = CustomPositionsOf(gunId);
        }
        rightArmBlend = GameMath.Lerp(rightArmBlend, aiming ? 1f : 0f, dt * 10f);
        float rightRotationWeight = armRightIKWeightMul * armsIKWeight;
        float rightPositionWeight = armsIKWeight * armRightIKWeightMul * rightArmIKPositionWeight;
        Vector3 rightGoal = a.GetIKPosition(AvatarIKGoal.RightHand);
        if (_headTransform is not null)
        {
            // The same choice as GetAimPositionFor and GetIdlePositionFor, made on the cached
            // entry to spare a list search each pass; keep the two in step.
            Vector3 aimPose = customPositions is { } c && WeaponAimPosition.IsSet(c.AimPosition) ? c.AimPosition : GlobalWeaponAimPosition;
            Vector3 idlePose = customPositions is { } i && WeaponAimPosition.IsSet(i.IdlePosition) ? i.IdlePosition : globalRightHandPosition;
            // Both poses are in the head's space, so the weapon follows the head as it turns.
            rightGoal = Vector3.Lerp(_headTransform.TransformPoint(idlePose), _headTransform.TransformPoint(aimPose), rightArmBlend);
            a.SetIKPosition(AvatarIKGoal.RightHand, rightGoal);
        }
        a.SetIKRotationWeight(AvatarIKGoal.RightHand, rightRotationWeight);
        a.SetIKPositionWeight(AvatarIKGoal.RightHand, rightPositionWeight);
        if (_hub is not null)
            a.SetIKHintPosition(AvatarIKHint.RightElbow, _hub.Transform.TransformPoint(rightPolePosition));
        a.SetIKHintPositionWeight(AvatarIKHint.RightElbow, rightRotationWeight);

        // The grip moves with the right hand: aim the left hand at where it will be.
        if (grip is not null && _rightHand is not null)
        {
            Vector3 handNow = _rightHand.Position;
            Quaternion handNowRotation = _rightHand.Rotation;
            // Predicts the solver's result by weight: a goal 1 m away at position weight 0.4 puts
            // the hand 0.4 m along.
            Vector3 handThen = Vector3.Lerp(handNow, rightGoal, rightPositionWeight);
            // Uses the wanted rotation without the rig's correction, since that is where the hand
            // is meant to end up.
            Quaternion handThenRotation = Quaternion.Slerp(handNowRotation, handRotation, rightRotationWeight);
            Quaternion toThen = handThenRotation * Quaternion.Inverse(handNowRotation);
            // The grip's offset from the hand is turned with the hand and added to its predicted
            // place. A grip 0.4 m in front of a hand that turns 90 degrees ends up 0.4 m to its
            // side.
            Vector3 gripThen = handThen + Vector3.Transform(grip.Position - handNow, toThen);
            Quaternion gripRotationThen = toThen * grip.Rotation;
            if (_leftArmRef.IsAlive())
                _leftArmRef!.SetPositionAndRotation(gripThen, gripRotationThen);
            a.SetIKPosition(AvatarIKGoal.LeftHand, gripThen);
            a.SetIKRotation(AvatarIKGoal.LeftHand, gripRotationThen);
        }
        float left = armLeftIKWeightMul * armsIKWeight;
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, left);
        a.SetIKRotationWeight(AvatarIKGoal.LeftHand, left);
    }

    /// <summary>
    /// Clears only the animator's weights; armsIKWeight is left to the caller, which sets 0 without
    /// a weapon and 1 for free hands.
    /// </summary>
    private static void NoHands(Animator a)
    {
        a.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0f);
        a.SetIKRotationWeight(AvatarIKGoal.LeftHand, 0f);
        a.SetIKPositionWeight(AvatarIKGoal.RightHand, 0f);
        a.SetIKRotationWeight(AvatarIKGoal.RightHand, 0f);
        a.SetIKHintPositionWeight(AvatarIKHint.RightElbow, 0f);
    }

    /// <summary>Scales the limbs an animation state names, at once or over its blend time.</summary>
    public void OnIKMotionWeightModified(bool entering, AnimatorPlayer player, vx_AnimatorIKBlendEvent.Modifier modifier)
    {
        // The event is shared by all bodies, so a modifier from another body's animator is
        // ignored.
        if (animator?.Player is not { } own || !ReferenceEquals(own, player))
            return;
        float time = entering ? modifier.SmoothTime : modifier.OutSmoothTime;
        // Applied in one step; a zero time would also be a division by zero in BlendWeights.
        if (time <= 0f)
        {
            Blend(modifier, 1f);
            return;
        }
        // One timed blend runs at a time. A new one starts from whatever weights the stopped one
        // had reached.
        StopRoutine(_weightBlend);
        _weightBlend = StartRoutine(BlendWeights(modifier, time));
    }

    private System.Collections.IEnumerator BlendWeights(vx_AnimatorIKBlendEvent.Modifier modifier, float time)
    {
        float d = 0f;
        while (true)
        {
            d += Time.DeltaTime / time;
            // Blend moves by a share of what is left while d grows, so the curve is not linear:
            // from 1 to 0 in four steps of 0.25 gives 0.75, 0.375, 0.094 and 0. The last step has
            // t = 1 and lands on the modifier's weight.
            Blend(modifier, GameMath.Clamp01(d));
            if (d >= 1f)
                yield break;
            yield return null;
        }
    }

    /// <summary>
    /// Limbs the modifier does not name keep their multiplier, and a changed one holds its value
    /// until something sets it again.
    /// </summary>
    private void Blend(vx_AnimatorIKBlendEvent.Modifier m, float t)
    {
        if (m.AffectLeftLeg)
            legLeftWeightMul += t * (m.Weight - legLeftWeightMul);
        if (m.AffectLeftArm)
            armLeftIKWeightMul += t * (m.Weight - armLeftIKWeightMul);
        if (m.AffectRightLeg)
            legRightWeightMul += t * (m.Weight - legRightWeightMul);
        if (m.AffectRightArm)
            armRightIKWeightMul += t * (m.Weight - armRightIKWeightMul);
    }
}
