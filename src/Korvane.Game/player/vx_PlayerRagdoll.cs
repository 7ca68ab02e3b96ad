using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

/// <summary>
/// The ragdoll of a player's body: the bones' rigid bodies follow the animated skeleton while the player lives and
/// fall under physics when it dies, after the body has left the player object. Each body starts falling with the
/// motion its bone had in the last frames it was shown (the run, the jump, the animation), not with the stopped
/// animator's; a body that was never shown (the local player's) falls with the velocity the death hands it.
/// </summary>
public class vx_PlayerRagdoll : vx_PlayerRagdollBase
{
    /// <summary>Push of a killing explosion, and its radius.</summary>
    public const float ExplosionForce = 1000f;
    public const float ExplosionRadius = 10f;

    /// <summary>The name of the local player's own ragdoll.</summary>
    public const string LocalRagdollName = "YOU";

    /// <summary>The fastest a bone's measured motion is passed on; a teleport between two frames is no motion.</summary>
    public const float MaxInheritedSpeed = 20f;

    public bool ApplyVelocityToRagdoll = true;

    public vx_PlayerReferences? playerReferences;
    public Transform? RightHand;
    public Transform? PelvisBone;
    public Collider[] playerColliders = Array.Empty<Collider>();
    public List<RigidBody> rigidBodys = new();
    public Collider[] allPlayerCollider = Array.Empty<Collider>();

    private Vector3[] _lastPositions = Array.Empty<Vector3>();
    private Vector3[] _motion = Array.Empty<Vector3>();
    private int _trackedFrames;
    private bool _fallen;
    private bool _ownFall;

    /// <summary>Whether the body has fallen.</summary>
    public bool IsRagdolled => _fallen;

    /// <summary>Whether the body fell where no camera of this client saw it, and was hidden instead of simulated.</summary>
    public bool Unseen { get; private set; }

    /// <summary>The motion of body <paramref name="index"/> of <see cref="rigidBodys"/> measured while it followed its
    /// bone; zero before two frames were seen.</summary>
    public Vector3 TrackedVelocity(int index) => _trackedFrames >= 2 && index >= 0 && index < _motion.Length ? _motion[index] : Vector3.Zero;

    protected override void OnCreated()
    {
        if (rigidBodys.Count > 0)
            SetKinematic(true);
    }

    protected override void OnEnabled() => _trackedFrames = 0;

    /// <summary>Gathers the bodies and colliders under the ragdoll and the bones it needs.</summary>
    public void SetUpHitBoxes()
    {
        rigidBodys.Clear();
        rigidBodys.AddRange(GetComponentsInChildren<RigidBody>(true));
        playerColliders = GetComponentsInChildren<Collider>(true);
        GetRequireBones();
    }

    /// <summary>The right hand and pelvis of the hub's body animator.</summary>
    public void GetRequireBones()
    {
        Animator? animator = playerReferences?.PlayerAnimator;
        RightHand = animator?.GetBoneTransform(HumanBone.RightHand);
        PelvisBone = animator?.GetBoneTransform(HumanBone.Hips);
    }

    public void SetKinematic(bool kinematic)
    {
        foreach (RigidBody body in rigidBodys)
        {
            if (body.IsAlive())
                body.IsKinematic = kinematic;
        }
    }

    public override void SetActiveRagdollPhysics(bool active)
    {
        foreach (Collider collider in playerColliders)
        {
            if (collider.IsAlive())
                collider.Enabled = active;
        }
        SetKinematic(!active);
    }

    public override void Ragdolled(RagdollInfo info)
    {
        if (_fallen)
            return;
        _fallen = true;
        SceneObject.SetActive(true);
        Animator? animator = playerReferences?.PlayerAnimator;
        if (!info.AutoDestroy && animator.IsAlive())
        {
            // The body takes the pose of its current state before physics takes over.
            animator!.Speed = 5f;
            playerReferences!.playerAnimations?.UpdateAnimatorParameters();
            for (int i = 0; i < 4; i++)
                animator.Update(1f);
        }
        if (playerReferences?.playerAnimations is { } animations && animations.IsAlive())
            EngineObject.Destroy(animations);
        Transform.SetParent(null, keepWorldPose: true);
        if (animator.IsAlive())
            animator!.Enabled = false;
        vx_GameCoreSettings core = vx_GameData.CoreSettings;
        // Another player's body that no camera here sees fall is put out of sight instead of simulated.
        if (!_ownFall && !FallSight.Sees(PelvisBone.IsAlive() ? PelvisBone!.Position : Transform.Position))
        {
            SetActiveRagdollPhysics(false);
            SceneObject.SetActive(false);
            Unseen = true;
            EndFall(info, core);
            return;
        }
        SetActiveRagdollPhysics(true);
        for (int i = 0; i < rigidBodys.Count; i++)
        {
            RigidBody body = rigidBodys[i];
            if (!body.IsAlive())
                continue;
            body.IsKinematic = false;
            body.UseGravity = true;
            if (!core.applyForceToRagdolls)
                continue;
            if (ApplyVelocityToRagdoll)
                body.Velocity = _trackedFrames >= 2 ? _motion[i] : info.Velocity;
            if (info.IsFromExplosion)
                body.AddExplosionForce(ExplosionForce, info.ForcePosition, ExplosionRadius);
        }
        EndFall(info, core);
        vx_Hook.DoAction(vx_Hook.Action_AfterRagdollPhysics, rigidBodys, Transform, Transform.Forward, info.ForcePosition);
    }

    // A fallen body lies for the respawn time, then goes back to the pool or away.
    private void EndFall(RagdollInfo info, vx_GameCoreSettings core)
    {
        if (info.AutoDestroy && GetComponent<PooledSoldier>() is { } pooled)
            pooled.Fall(core.PlayerRespawnTime);
        else if (info.AutoDestroy)
            EngineObject.Destroy(SceneObject, core.PlayerRespawnTime);
    }

    public override void SetLocalRagdoll(RagdollInfo info)
    {
        SceneObject.Name = LocalRagdollName;
        // The player's own body falls in full: his death is followed from it.
        _ownFall = true;
        Ragdolled(info);
    }

    public override void IgnoreColliders(List<Collider> colliders, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(colliders);
        if (allPlayerCollider.Length == 0)
            allPlayerCollider = GetComponentsInChildren<Collider>(true);
        foreach (Collider other in colliders)
        {
            if (!other.IsAlive())
                continue;
            foreach (Collider own in allPlayerCollider)
            {
                if (own.IsAlive())
                    Physics.IgnoreCollision(other, own, ignore);
            }
        }
    }

    public override void IgnorePlayerCollider()
    {
        if (vx_GameManager.Instance?.LocalPlayerReferences?.characterController is not { } capsule || !capsule.IsAlive())
            return;
        foreach (Collider own in playerColliders)
        {
            if (own.IsAlive())
                Physics.IgnoreCollision(own, capsule, true);
        }
    }

    protected override void OnLateFrame()
    {
        if (_fallen)
            return;
        int count = rigidBodys.Count;
        if (_lastPositions.Length != count)
        {
            _lastPositions = new Vector3[count];
            _motion = new Vector3[count];
            _trackedFrames = 0;
        }
        float dt = Time.DeltaTime;
        for (int i = 0; i < count; i++)
        {
            RigidBody body = rigidBodys[i];
            if (!body.IsAlive())
                continue;
            Vector3 position = body.Transform.Position;
            if (_trackedFrames > 0 && dt > 1e-5f)
            {
                Vector3 motion = (position - _lastPositions[i]) / dt;
                _motion[i] = motion.LengthSquared() > MaxInheritedSpeed * MaxInheritedSpeed ? Vector3.Zero : motion;
            }
            _lastPositions[i] = position;
        }
        if (_trackedFrames < 2)
            _trackedFrames++;
    }
}
