using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

/// <summary>
/// A damaging explosion. On the client that owns the shot it finds every body in range (players, bots' hit boxes,
/// destructibles, anything that takes damage), merges the hit boxes of one body into one target, tests a line of
/// sight to it and deals the fall-off damage once per target, under the team and self rules of the thrower. A copy of
/// another client's explosion only shows; a level explosion is dealt by the master alone, so it hurts once in the room.
/// </summary>
public class vx_ExplosionDamage : vx_ExplosionBase
{
    public const int MaxOverlap = 2048;
    public const float HearingRadius = 80f;

    private static readonly Vector3[] Offsets = [Vector3.Zero, new(0f, 0.6f, 0f), new(0f, 0.15f, 0f)];

    public ExplosionType explosionType = ExplosionType.Normal;
    public float explosionDamage = 50f;
    public float explosionRadius = 50f;
    public float effectiveRadius = 3f;

    /// <summary>Seconds until the explosion object goes; 0 or less keeps it.</summary>
    public float DisappearIn = 3f;

    public int detectLayers = Physics.AllLayers;

    /// <summary>The shake the thrower's camera plays, by how near it is; none shakes nothing.</summary>
    public ShakerPresent? shakerPresent;

    public string shakerKey = "explosion";

    /// <summary>Layers that block an explosion's line of sight.</summary>
    public int obstacleLayers = Physics.DefaultRaycastLayers;

    public BulletData? cachedData;
    public VEKTPlayer? creator;
    public Vector3 framePosition;

    private Collider[] _overlapBuffer = new Collider[64];
    private readonly RaycastHit[] _lineOfSightHits = new RaycastHit[64];
    private readonly Dictionary<Transform, ExplosionTarget> _collisionTargets = new(32);

    /// <summary>How many targets its damage reached.</summary>
    public int DamagedTargets { get; private set; }

    public override void InitExplosion(BulletData bulletData, VEKTPlayer? fromPlayer)
    {
        cachedData = bulletData;
        creator = fromPlayer;
        if (bulletData.Damage > 0f)
            explosionDamage = bulletData.Damage;
        if (bulletData.Range > 0f)
            explosionRadius = bulletData.Range;
        if (bulletData.EffectiveFiringRange > 0f)
            effectiveRadius = bulletData.EffectiveFiringRange;
        SetupAudio();
    }

    /// <summary>The blast's sound is fully positional, heard as far as the scene's audio controller says.</summary>
    public void SetupAudio()
    {
        if (GetComponent<AudioSource>() is not { } source || vx_AudioController.Instance is not { } controller)
            return;
        source.SpatialBlend = 1f;
        source.Spatialize = true;
        source.MaxDistance = controller.maxExplosionDistance;
        source.MinDistance = 0.09f * controller.maxExplosionDistance;
        source.RolloffMode = controller.audioRolloffMode;
    }

    public override void SetRadius(float radius) => explosionRadius = radius;

    protected override void OnStarted()
    {
        base.OnStarted();
        if (cachedData is null)
        {
            if (explosionType != ExplosionType.Level)
            {
                Log.Warning("Explosion has not been initialized.");
                return;
            }
            // The level's blast has no thrower: the master deals it, once for the room.
            bool dealsHere = !vx_RelayNetwork.InRoom || vx_RelayNetwork.IsMasterClient;
            cachedData = new BulletData { Damage = explosionDamage, Position = Transform.Position, isNetwork = !dealsHere };
            creator = vx_GameManager.Instance?.LocalActor;
        }
        BotNoise.Emit(Transform.Position, HearingRadius, Team.None);
        if (!cachedData.isNetwork)
        {
            DealDamage();
            ShakeLocalCamera();
        }
        if (DisappearIn > 0f)
            Destroy(SceneObject, DisappearIn);
    }

    private void ShakeLocalCamera()
    {
        if (shakerPresent is null || vx_PlayerReferences.LocalPlayer is not { } player)
            return;
        float influence = Exposure(explosionRadius, Vector3.DistanceSquared(Transform.Position, player.Transform.Position));
        if (influence > 0f)
            vx_EventHandler.DoPlayerCameraShake(shakerPresent, shakerKey, influence);
    }

    /// <summary>How strongly a blast of <paramref name="radius"/> shakes a camera <paramref name="distanceSqr"/>
    /// (squared metres) away: fully within half the radius, fading to nothing at twice the radius. A blast without a
    /// radius shakes fully only within half of it.</summary>
    public static float Exposure(float radius, float distanceSqr)
    {
        float inner = Math.Max(radius / 2f, 0f);
        if (radius <= 0f)
            return distanceSqr <= inner * inner ? 1f : 0f;
        float outer = Math.Max(2f * radius, inner + 0.0001f);
        float innerSqr = inner * inner, outerSqr = outer * outer;
        float t = innerSqr == outerSqr ? 0f : Math.Clamp((distanceSqr - outerSqr) / (innerSqr - outerSqr), 0f, 1f);
        return MathF.Pow(t, 1.5f);
    }

    /// <summary>The damage at <paramref name="distance"/>: full inside the effective radius, else falling over the
    /// whole radius (so it steps down at the effective radius), truncated, never below 0 nor above full.</summary>
    public static int FalloffDamage(float fullDamage, float radius, float effective, float distance)
    {
        int full = (int)fullDamage;
        if (distance < effective)
            return full;
        if (radius <= 0f)
            return 0;
        int v = (int)(fullDamage * (radius - distance) / radius);
        return v < 0 ? 0 : Math.Min(v, full);
    }

    /// <summary>Whether a thrower's explosion may hurt a player. In free-for-all everyone but the thrower himself,
    /// who only with self damage; in team modes a real player's blast spares his team mates (and him, without self
    /// damage), a bot's spares its own team.</summary>
    public static bool MayHurtPlayer(bool oneTeamMode, bool creatorIsRealPlayer, bool targetIsThrower, Team targetTeam, Team creatorTeam,
        bool selfDamage)
    {
        if (creatorIsRealPlayer && targetIsThrower)
            return selfDamage;
        if (oneTeamMode)
            return true;
        return targetTeam != creatorTeam;
    }

    private void DealDamage()
    {
        if (explosionType == ExplosionType.Shake)
            return;
        framePosition = Transform.Position;
        CollectTargets();
        if (creator is null)
            Log.Warning("Explosion creator is null, damage data may be incorrect.");
        bool isLevel = explosionType == ExplosionType.Level;
        bool oneTeam = vx_RelayNetwork.CurrentRoom is null || vx_VEKT.RoomGameMode.IsOneTeamMode;
        bool selfDamage = vx_GameData.Instance?.coreSettings.SelfGrenadeDamage ?? true;
        foreach (ExplosionTarget target in _collisionTargets.Values)
        {
            if (target.Player is { } player && !isLevel
                && !MayHurtPlayer(oneTeam, creator?.isRealPlayer ?? true, IsThrower(player), player.PlayerTeam, creator?.Team ?? Team.None, selfDamage))
                continue;
            int damage = FalloffDamage(explosionDamage, explosionRadius, effectiveRadius, MathF.Sqrt(target.DistanceSqr));
            if (damage < 1 || !HasLineOfSight(target.ClosestPoint, target.Owner))
                continue;
            DamageData data = BuildDamage(damage, target.ClosestPoint);
            if (target.Player is { playerHealthManager: { } health })
                health.DoDamage(data);
            else
                target.Damageable.ReceiveDamage(data);
            DamagedTargets++;
            vx_EventHandler.Weapon.onExplosiveDamage?.Invoke(data);
        }
    }

    private bool IsThrower(vx_PlayerReferences player) =>
        creator is { isRealPlayer: true } && (creator.ActorViewID == player.ViewID || player == vx_PlayerReferences.LocalPlayer);

    private DamageData BuildDamage(int damage, Vector3 hitPoint)
    {
        var data = new DamageData
        {
            Damage = damage,
            OriginPosition = framePosition,
            HitPoint = hitPoint,
            From = creator?.Name,
            VEKTActor = creator,
            ActorViewID = creator?.ActorViewID ?? 0,
        };
        data.SetGunID(cachedData?.WeaponID ?? 0);
        data.Cause |= creator is { isRealPlayer: false } ? DamageCause.Bot : DamageCause.Explosion;
        data.Cause &= ~DamageCause.Player;
        return data;
    }

    // One entry per body: its hit boxes (or colliders) merged under the body, at the closest one.
    private void CollectTargets()
    {
        _collisionTargets.Clear();
        int found;
        while (true)
        {
            found = Physics.OverlapSphereNonAlloc(framePosition, explosionRadius, _overlapBuffer, detectLayers, QueryTriggerInteraction.Ignore);
            if (found < _overlapBuffer.Length || _overlapBuffer.Length >= MaxOverlap)
                break;
            _overlapBuffer = new Collider[Math.Min(_overlapBuffer.Length * 2, MaxOverlap)];
        }
        for (int i = 0; i < found; i++)
        {
            Collider collider = _overlapBuffer[i];
            vx_PlayerReferences? player = collider.SceneObject.GetComponentInParent<vx_PlayerReferences>();
            IVEKTDamageable? receiver = collider.SceneObject.GetComponent<IVEKTDamageable>()
                ?? collider.AttachedRigidBody?.SceneObject.GetComponent<IVEKTDamageable>()
                ?? collider.SceneObject.GetComponentInParent<IVEKTDamageable>();
            if (receiver is not Component && player is null)
                continue;
            Transform owner = player?.Transform
                ?? (receiver is vx_HitBoxBase { hitBoxManager: { } manager } ? manager.Transform
                    : collider.AttachedRigidBody?.Transform ?? ((Component)receiver!).Transform);
            Vector3 closest = collider.ClosestPoint(framePosition);
            float d2 = Vector3.DistanceSquared(closest, framePosition);
            if (_collisionTargets.TryGetValue(owner, out ExplosionTarget kept) && kept.DistanceSqr <= d2)
                continue;
            _collisionTargets[owner] = new ExplosionTarget(receiver ?? kept.Damageable, owner, closest, d2, player);
        }
    }

    /// <summary>A clear path from just above the blast to the point (or one of two points above it), where meeting
    /// the explosion itself or the target's own body does not block.</summary>
    public bool HasLineOfSight(Vector3 point, Transform? owner)
    {
        if (owner is null)
            return false;
        if (point.LengthSquared() < 1e-10f)
            point = owner.Position;
        Vector3 origin = framePosition + new Vector3(0f, 0.1f, 0f);
        foreach (Vector3 offset in Offsets)
        {
            Vector3 to = point + offset;
            Vector3 path = to - origin;
            float length = path.Length();
            if (length <= 0.05f)
                return true;
            int hits = Physics.RaycastNonAlloc(origin, path / length, _lineOfSightHits, length, obstacleLayers, QueryTriggerInteraction.Ignore);
            bool clear = true;
            for (int i = 0; i < hits && clear; i++)
            {
                Transform t = _lineOfSightHits[i].Transform;
                clear = t.IsChildOf(Transform) || t.IsChildOf(owner);
            }
            if (clear)
                return true;
        }
        return false;
    }
}
