using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using VEKT.Runtime.AI;

/// <summary>
/// A bot body's animation on every client: the replicated velocity becomes the locomotion parameters, the head turns
/// toward the brain's look point, the right arm points the weapon at the hub's look-at target and the left hand holds
/// the weapon's grip; hits cross-fade a reaction and death hands the body to physics.
/// </summary>
public class vx_AIAnimation : vx_AIAnimationBase, IAnimatorIK
{
    /// <summary>Squared distance under which a look point is too close to the head to look at (π²).</summary>
    public const float NearLookSqr = 9.869605f;

    /// <summary>How far ahead the head looks when the look point is too close.</summary>
    public const float AheadLookDistance = 10f;

    /// <summary>The push a killing hit gives every body, and an explosion's extra push and radius.</summary>
    public const float HitForce = 150f;
    public const float ExplosionForce = 1000f;
    public const float ExplosionRadius = 7f;

    /// <summary>Frames between two samples of the body's yaw for the turn parameter.</summary>
    public const int YawSampleFrames = 7;

    private static readonly string[] ParameterNames = ["Vertical", "Horizontal", "Speed", "Turn", "isGround"];

    public float Weight = 0.8f;
    public float Body = 0.9f;
    public float Head = 1f;
    public bool useArmIk = true;
    public float armIkWeight = 1f;

    /// <summary>Euler degrees added to the right hand's aim.</summary>
    public Vector3 HandRotationAdjust;

    public List<RigidBody> rigidbodies = new();
    public vx_NetworkGun? currentWeapon;

    public Vector3 localVelocity;
    public float vertical;
    public float horizontal;
    public float turnSpeed;
    public Vector3 velocity;
    public float lastYRotation;
    public float TurnLerp;
    public float movementSpeed;
    public Vector3 headTarget;
    public int[] animatorHashes = Array.Empty<int>();
    public float timeSinceLastMove = float.NegativeInfinity;
    public Vector3 fixedLookAtPosition;
    public Transform? headBone;
    public Transform? rightUpperArm;

    private Routine? _weightBlendCoroutine;
    private vx_AIShooterReferences? _references;
    private vx_AIShooterNetwork? _network;
    private Action<bool, AnimatorPlayer, vx_AnimatorIKBlendEvent.Modifier>? _onBlend;
    private bool _ragdolled;

    /// <summary>Whether the body has fallen: handed to physics, or hidden where this client saw no fall.</summary>
    public bool IsRagdolled => _ragdolled;

    /// <summary>Whether the body fell where no camera of this client saw it, and was hidden instead of simulated.</summary>
    public bool Unseen { get; private set; }

    /// <summary>Whether the body leaves its bot at death, lying where it fell while the bot's object goes, to be
    /// worn again by the next bot of that name.</summary>
    public bool DetachModelOnDeath { get; set; }

    /// <summary>The bot's hub, found among the parents on first use.</summary>
    public vx_AIShooterReferences? References =>
        _references.IsAlive() ? _references : _references = GetComponentInParent<vx_AIShooterReferences>();

    // The bot's replication, whose velocity is the agent's on the master and the received one elsewhere.
    private vx_AIShooterNetwork? Network =>
        _network.IsAlive() ? _network : _network = References?.shooterNetwork ?? References?.GetComponent<vx_AIShooterNetwork>();

    protected override void OnCreate()
    {
        base.OnCreate();
        Setup();
    }

    private CharacterGameplayRig? _rig;

    /// <summary>Takes the animator's bones and the parameter hashes, and holds the ragdoll still; run again when the
    /// animator changes.</summary>
    public void Setup()
    {
        headBone = GetHumanBone(HumanBone.Head);
        rightUpperArm = GetHumanBone(HumanBone.RightUpperArm);
        _rig = CharacterGameplayRig.Of(BotAnimator);
        if (!_ragdolled)
            SetKinecmatic();
        if (animatorHashes.Length != ParameterNames.Length)
            animatorHashes = Array.ConvertAll(ParameterNames, Animator.StringToHash);
        if (headBone is { } head && headTarget == Vector3.Zero)
            headTarget = head.Position + Transform.Forward * AheadLookDistance;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onBlend ??= OnIKBlend;
        vx_AnimatorIKBlendEvent.onMotionIKBlendModifier += _onBlend;
    }

    protected override void OnDisabled()
    {
        if (_onBlend is not null)
            vx_AnimatorIKBlendEvent.onMotionIKBlendModifier -= _onBlend;
        base.OnDisabled();
    }

    protected internal override void OnUpdate()
    {
        if (_ragdolled)
            return;
        float dt = Time.DeltaTime;
        velocity = Network?.Velocity ?? Vector3.Zero;
        localVelocity = Vector3.Transform(velocity, Quaternion.Inverse(Transform.Rotation));
        localVelocity.Y = 0f;
        vertical += GameMath.Clamp01(5f * dt) * (localVelocity.Z - vertical);
        horizontal += GameMath.Clamp01(8f * dt) * (localVelocity.X - horizontal);
        if (horizontal != 0f && MathF.Abs(horizontal) < 0.3f)
            horizontal = 0f;
        movementSpeed = velocity.Length();
        if (movementSpeed > 0.1f)
            timeSinceLastMove = Time.TimeSinceStart;
        float yaw = Transform.EulerAngles.Y;
        turnSpeed = WrapDegrees(yaw - lastYRotation);
        TurnLerp += GameMath.Clamp01(7f * dt) * (turnSpeed - TurnLerp);
        // Turning in place animates only when standing.
        if (Time.TimeSinceStart - timeSinceLastMove < 1f)
            TurnLerp = 0f;
        if (Time.FrameCount % YawSampleFrames == 0)
            lastYRotation = yaw;
        if (BotAnimator is not { } animator)
            return;
        animator.SetFloat(animatorHashes[0], vertical);
        animator.SetFloat(animatorHashes[1], horizontal);
        animator.SetFloat(animatorHashes[2], movementSpeed);
        animator.SetFloat(animatorHashes[3], TurnLerp);
    }

    /// <summary>Head look on the upper layer's pass, the arms on every pass.</summary>
    public void OnAnimatorIK(int layerIndex)
    {
        if (_ragdolled || BotAnimator is not { } animator)
            return;
        if (layerIndex == 1)
            HeadLook(animator);
        ArmAim(animator);
    }

    private void HeadLook(Animator animator)
    {
        vx_AIShooter? brain = References?.Shooter;
        Vector3 look = brain?.LookAtPosition ?? Transform.Position + Transform.Forward * AheadLookDistance;
        if (headBone is { } head && (brain is null || brain.LookingAt != AILookAt.Target)
            && Vector3.DistanceSquared(look, head.Position) < NearLookSqr)
        {
            Vector3 ahead = Transform.Position + Transform.Forward * AheadLookDistance;
            look = new Vector3(ahead.X, head.Position.Y, ahead.Z);
        }
        fixedLookAtPosition = look;
        animator.SetLookAtWeight(Weight, Body, Head, 1f, 0.4f);
        headTarget = Slerp(headTarget, look, 5f * Time.DeltaTime, headBone?.Position ?? Transform.Position);
        animator.SetLookAtPosition(headTarget);
        if (References?.lookReference is { } reference)
            reference.LookAt(headTarget, Vector3.UnitY);
    }

    private void ArmAim(Animator animator)
    {
        if (!useArmIk || References?.lookAtTarget is not { } target)
            return;
        if (!currentWeapon.IsAlive())
        {
            currentWeapon = References.shooterWeapon?.GetEquippedWeapon();
            return;
        }
        if (rightUpperArm is { } arm)
        {
            Vector3 toward = target.Position - arm.Position;
            if (toward.LengthSquared() > 1e-6f)
            {
                Quaternion aim = Quat.LookRotation(toward, Vector3.UnitY) * Quat.Euler(HandRotationAdjust.X, HandRotationAdjust.Y, HandRotationAdjust.Z);
                animator.SetIKRotation(AvatarIKGoal.RightHand, _rig.IsAlive() ? _rig!.HandIKRotation(aim, armIkWeight) : aim);
                animator.SetIKRotationWeight(AvatarIKGoal.RightHand, armIkWeight);
            }
        }
        if (currentWeapon!.LeftHandPosition is { } grip && grip.IsAlive())
        {
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, armIkWeight);
            animator.SetIKRotationWeight(AvatarIKGoal.LeftHand, armIkWeight);
            animator.SetIKPosition(AvatarIKGoal.LeftHand, grip.Position);
            animator.SetIKRotation(AvatarIKGoal.LeftHand, grip.Rotation);
        }
        else
        {
            animator.SetIKPositionWeight(AvatarIKGoal.LeftHand, 0f);
            animator.SetIKRotationWeight(AvatarIKGoal.LeftHand, 0f);
        }
    }

    /// <summary>An animation state's IK weight for this body's animator: at once, or blended over its smooth time.</summary>
    public void OnIKBlend(bool entering, AnimatorPlayer player, vx_AnimatorIKBlendEvent.Modifier modifier)
    {
        if (BotAnimator?.Player is not { } own || !ReferenceEquals(own, player))
            return;
        if (modifier.SmoothTime <= 0f)
        {
            armIkWeight = modifier.Weight;
            return;
        }
        StopRoutine(_weightBlendCoroutine);
        _weightBlendCoroutine = StartRoutine(BlendWeight(modifier.Weight, modifier.SmoothTime));
    }

    private System.Collections.IEnumerator BlendWeight(float weight, float smoothTime)
    {
        float t = 0f;
        while (t < 1f)
        {
            t += Time.DeltaTime / smoothTime;
            armIkWeight += GameMath.Clamp01(t) * (weight - armIkWeight);
            yield return null;
        }
    }

    public override void OnGetHit()
    {
        if (_ragdolled || BotAnimator is not { } animator)
            return;
        animator.CrossFadeInFixedTime(Engine.Current.Random.Value < 0.5f ? "Right Hit" : "Left Hit", 0.1f, 2);
    }

    public override void Ragdolled(DamageData damage)
    {
        ArgumentNullException.ThrowIfNull(damage);
        if (_ragdolled)
            return;
        _ragdolled = true;
        if (BotAnimator is { } animator)
            animator.Enabled = false;
        if (DetachModelOnDeath)
            Transform.SetParent(null, keepWorldPose: true);
        else if (GetComponent<PooledSoldier>() is { } pooled)
            pooled.Fall(vx_GameData.CoreSettings.PlayerRespawnTime);
        // A client that does not drive the bot and sees no fall here puts the body out of sight instead of simulating it.
        if (vx_RelayNetwork.InRoom && !vx_RelayNetwork.IsMasterClient && !FallSight.Sees(headBone.IsAlive() ? headBone!.Position : Transform.Position))
        {
            Unseen = true;
            SceneObject.SetActive(false);
            return;
        }
        GetRigidBodys();
        Vector3 dir = damage.GetRHSDirection();
        Vector3 push = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) * HitForce : Vector3.Zero;
        bool force = vx_GameData.CoreSettings.applyForceToRagdolls;
        bool explosion = (damage.Cause & DamageCause.Explosion) != 0;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            RigidBody body = rigidbodies[i];
            if (!body.IsAlive())
                continue;
            body.IsKinematic = false;
            body.DetectCollisions = true;
            body.UseGravity = true;
            if (i > 0)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            if (!force)
                continue;
            body.AddForceAtPosition(push, damage.HitPoint);
            if (explosion)
                body.AddExplosionForce(ExplosionForce, damage.HitPoint, ExplosionRadius);
        }
        vx_Hook.DoAction(vx_Hook.Action_AfterRagdollPhysics, rigidbodies, Transform, dir, damage.HitPoint);
    }

    /// <summary>
    /// Takes a fallen body back for another bot: physics lets it go (its bodies follow the bones again), the animator
    /// and this component run again, and the hub is looked for anew among its new parents.
    /// </summary>
    public void Recover()
    {
        _ragdolled = false;
        Unseen = false;
        _references = null;
        _network = null;
        SetKinecmatic();
        if (BotAnimator is { } animator)
            animator.Enabled = true;
        Enabled = true;
    }

    /// <summary>Every moving body stops, then all follow the animated bones.</summary>
    public void SetKinecmatic()
    {
        GetRigidBodys();
        foreach (RigidBody body in rigidbodies)
        {
            if (!body.IsAlive() || body.IsKinematic)
                continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        foreach (RigidBody body in rigidbodies)
        {
            if (body.IsAlive())
                body.IsKinematic = true;
        }
    }

    /// <summary>Adds the body's rigid bodies that are not listed yet.</summary>
    public void GetRigidBodys()
    {
        // Asked at every spawn and fall of the body: the search fills a list kept for it.
        _found.Clear();
        GetComponentsInChildren(true, _found);
        foreach (RigidBody body in _found)
        {
            if (!rigidbodies.Contains(body))
                rigidbodies.Add(body);
        }
        _found.Clear();
    }

    private readonly List<RigidBody> _found = new();

    /// <summary>An angle in degrees brought into (-180, 180].</summary>
    public static float WrapDegrees(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d <= -180f)
            d += 360f;
        return d;
    }

    // Spherical interpolation of a point about the head, so the look swings round rather than cutting through it.
    private static Vector3 Slerp(Vector3 from, Vector3 to, float t, Vector3 pivot)
    {
        t = GameMath.Clamp01(t);
        Vector3 a = from - pivot, b = to - pivot;
        float la = a.Length(), lb = b.Length();
        if (la < 1e-5f || lb < 1e-5f)
            return Vector3.Lerp(from, to, t);
        Vector3 na = a / la, nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float angle = MathF.Acos(dot);
        Vector3 dir = angle < 1e-4f ? Vector3.Normalize(Vector3.Lerp(na, nb, t))
            : (MathF.Sin((1f - t) * angle) * na + MathF.Sin(t * angle) * nb) / MathF.Sin(angle);
        return pivot + dir * (la + (lb - la) * t);
    }
}
