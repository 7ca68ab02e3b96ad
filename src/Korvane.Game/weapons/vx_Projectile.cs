using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A thrown physical projectile (a grenade): a rigid body with a timer, collision or manual fuse that explodes,
/// splashes or sticks where it lands. A synced projectile's detonation is decided on its owner's client and reaches
/// every client as a reliable command; a copy whose command never came detonates by its own fuse a moment later, for
/// show only. Only the owner's client deals the damage, and a projectile detonates once.
/// </summary>
public class vx_Projectile : vx_ProjectileBase
{
    /// <summary>How long past its fuse a copy of a synced projectile waits for its owner's detonation before it
    /// detonates by itself (without damage).</summary>
    public const float SyncGrace = 1f;

    public const string PlayerTag = "Player";

    /// <summary>Seconds after the throw before the trail shows.</summary>
    public const float TrailDelay = 0.2f;
    public const string ProjectileTag = "Projectile";

    public ExplosionMethod triggerMethod = ExplosionMethod.Timer;
    public ProjectileType detonateMethod = ProjectileType.Explosion;
    public float timeToDetonate = 10f;

    /// <summary>Seconds the projectile stays after detonating: 0 goes at once, -1 keeps it.</summary>
    public float destroyAfterDetonate;

    /// <summary>The owner decides the detonation and every client replays it from the network.</summary>
    public bool syncDetonation;

    public bool stopPhysicsAfterDetonate;

    /// <summary>The explosion follows the projectile after detonation (a burning flare, a smoke).</summary>
    public bool linkDetonationToProjectile;

    /// <summary>Shown a moment after the throw when the core shows projectile trails.</summary>
    public TrailRenderer? trailRenderer;
    public bool attachExplosionToTarget;
    public bool ignoreCollidersOnAttach = true;
    public int layerMask = Physics.AllLayers;

    /// <summary>Template of the explosion (or splash) made at detonation.</summary>
    public SceneObject? explosion;

    public Vector3 stickFaceDirection = Vector3.UnitZ;
    public float surfaceOffset;

    /// <summary>Children released at detonation.</summary>
    public List<SceneObject> destachOnDetonate = new();

    /// <summary>The shot's weapon id.</summary>
    public int ID;

    /// <summary>This is another client's projectile.</summary>
    public bool IsNetwork;

    public BulletData? m_bulletData;
    public bool canDetectCollision = true;

    private readonly Collider[] _attachBuffer = new Collider[3];
    private bool _detonated;

    /// <summary>Whether it has detonated.</summary>
    public bool HasDetonated => _detonated;

    /// <summary>How many times it exploded on this client (once at most).</summary>
    public int Detonations { get; private set; }

    /// <summary>The explosion object its detonation made on this client.</summary>
    public SceneObject? LastExplosion { get; private set; }

    public override void InitProjectile(BulletData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // The firing code reuses its record for the next shot: the projectile keeps its own.
        m_bulletData = Copy(data);
        ID = data.WeaponID;
        IsNetwork = data.isNetwork;
        _detonated = false;
        canDetectCollision = true;
        if (triggerMethod is ExplosionMethod.Timer or ExplosionMethod.CollisionAndTimer)
            Invoke(nameof(OnFuse), syncDetonation && IsNetwork ? timeToDetonate + SyncGrace : timeToDetonate);
        if (trailRenderer is { } trail)
        {
            // Shown a little later, so the trail does not streak from where the projectile was made.
            trail.Clear();
            trail.Emitting = false;
            CancelInvoke(nameof(ShowTrail));
            if (vx_GameData.Instance?.coreSettings.showProjectilesTrails ?? true)
                Invoke(nameof(ShowTrail), TrailDelay);
        }
        vx_EventHandler.Weapon.onNadeThrow?.Invoke(new vx_EventHandler.Weapon.NadeThrowData
        {
            ActorID = data.ActorViewID,
            GunID = data.WeaponID,
            FromTeam = data.VEKTActor?.Team ?? Team.None,
            IsRemote = data.isNetwork,
            ProjectileTransform = Transform,
        });
    }

    /// <summary>Starts laying the trail.</summary>
    public void ShowTrail()
    {
        if (trailRenderer is { } trail)
            trail.Emitting = true;
    }

    // The owner's fuse asks every client to detonate; a copy's fuse is the fallback for a lost command.
    private void OnFuse() => Detonate(Transform.Position, Quaternion.Identity, m_bulletData, !IsNetwork);

    public override bool IsCreatedByLocalPlayer() => m_bulletData is null || m_bulletData.IsLocalPlayer;

    public override Team GetProjectileTeam() => m_bulletData?.VEKTActor?.Team ?? Team.None;

    protected override void OnContactEnter(Contact contact)
    {
        if (!canDetectCollision || _detonated || contact.ContactCount == 0)
            return;
        if (detonateMethod == ProjectileType.Stick)
            Stick(contact);
        else
            Impact(contact);
    }

    private void Impact(Contact contact)
    {
        if (triggerMethod is not (ExplosionMethod.Collision or ExplosionMethod.CollisionAndTimer))
            return;
        string tag = contact.SceneObject.Tag;
        if ((IsCreatedByLocalPlayer() && tag == PlayerTag) || tag == ProjectileTag)
            return;
        ContactPoint point = contact.GetContact(0);
        canDetectCollision = false;
        // The impact is the detonation: the fuse must not set it off a second time.
        CancelInvoke(nameof(OnFuse));
        Detonate(point.Point, Quat.FromToRotation(Vector3.UnitZ, point.Normal), m_bulletData, !IsNetwork);
        if (contact.RigidBody is { } body && m_bulletData is { } shot)
            body.AddForce(Transform.Forward * shot.ImpactForce, ForceMode.Impulse);
    }

    /// <summary>Sticks to what it touched: still, weightless and, when asked, deaf to further collisions; it goes off
    /// later by its timer or by hand.</summary>
    public void Stick(Contact contact)
    {
        ContactPoint point = contact.GetContact(0);
        Quaternion rotation = Quat.FromToRotation(stickFaceDirection, point.Normal);
        if (SceneObject.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
            body.Mass = 0.001f;
            if (ignoreCollidersOnAttach)
                body.ExcludeLayers = Physics.AllLayers;
        }
        Transform.SetPositionAndRotation(point.Point + point.Normal * surfaceOffset, rotation);
        Transform.SetParent(contact.Transform, keepWorldPose: true);
        canDetectCollision = false;
    }

    public override void Detonate(Vector3 position, Quaternion rotation, BulletData? bulletData, bool callFromLocal)
    {
        if (_detonated)
            return;
        bulletData ??= m_bulletData;
        if (syncDetonation && callFromLocal && bulletData is not null && SendDetonation(position, rotation, bulletData))
        {
            // Our own command comes back like everyone's; should it never, the copy's fallback applies here too.
            IsNetwork = true;
            Invoke(nameof(OnFuse), SyncGrace);
            return;
        }
        _detonated = true;
        Detonations++;
        CancelInvoke(nameof(OnFuse));
        // A command from the network names a shot, but only the owner's client deals it, with its own record.
        BulletData? shot = bulletData;
        if (!callFromLocal && shot is not null)
            shot = IsOwnedHere() ? m_bulletData ?? shot : Copy(shot).AsNetworkBullet();
        SpawnExplosion(position, rotation, shot);
        if (stopPhysicsAfterDetonate && SceneObject.GetComponent<RigidBody>() is { } body)
            body.IsKinematic = true;
        foreach (SceneObject child in destachOnDetonate)
        {
            if (child.IsAlive())
                child.Transform.SetParent(null, keepWorldPose: true);
        }
        if (destroyAfterDetonate == 0f)
            Destroy(SceneObject);
        else if (destroyAfterDetonate > 0f)
            Destroy(SceneObject, destroyAfterDetonate);
    }

    private void SpawnExplosion(Vector3 position, Quaternion rotation, BulletData? shot)
    {
        if (explosion is null)
            return;
        SceneObject made = SceneObject.Instantiate(explosion, position, rotation);
        LastExplosion = made;
        if (detonateMethod == ProjectileType.Splash)
        {
            // The area hurts only from the client that deals this projectile's damage.
            if (shot?.VEKTActor is not null && made.GetComponent<vx_DamageArea>() is { } area)
                area.SetInfo(shot, shot.isNetwork);
        }
        else if (shot is not null && made.GetComponent<vx_ExplosionBase>() is { } blast)
        {
            blast.InitExplosion(shot, shot.VEKTActor);
        }
        if (linkDetonationToProjectile)
            made.AddComponent<PositionLink>().source = Transform;
        // Templates wait switched off; the explosion starts once it has its shot.
        if (!made.ActiveSelf)
            made.SetActive(true);
        if (!attachExplosionToTarget)
            return;
        int found = Physics.OverlapSphereNonAlloc(Transform.Position, 1f, _attachBuffer, layerMask, QueryTriggerInteraction.Ignore);
        Transform? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < found; i++)
        {
            float d = Vector3.DistanceSquared(Transform.Position, _attachBuffer[i].Transform.Position);
            if (d < best)
            {
                best = d;
                nearest = _attachBuffer[i].Transform;
            }
        }
        if (nearest is not null)
            made.Transform.SetParent(nearest, keepWorldPose: true);
    }

    public override void DestroyProjectile(bool callFromLocal)
    {
        if (callFromLocal && SendDestroy())
            return;
        Destroy(SceneObject);
    }

    private static BulletData Copy(BulletData data) => new()
    {
        WeaponName = data.WeaponName,
        Damage = data.Damage,
        Position = data.Position,
        ImpactForce = data.ImpactForce,
        Inaccuracity = data.Inaccuracity,
        Speed = data.Speed,
        Range = data.Range,
        DropFactor = data.DropFactor,
        EffectiveFiringRange = data.EffectiveFiringRange,
        EffectivenessDropOff = data.EffectivenessDropOff,
        DragCoefficient = data.DragCoefficient,
        WeaponID = data.WeaponID,
        isNetwork = data.isNetwork,
        IsLocalPlayer = data.IsLocalPlayer,
        ActorViewID = data.ActorViewID,
        VEKTActor = data.VEKTActor,
        PenetrationBudget = data.PenetrationBudget,
    };
}
