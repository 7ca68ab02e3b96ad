using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A pooled bullet: started with a shot record, it flies in physics steps from where it was placed along its facing
/// plus the shot's spread, falling and slowing with realistic ballistics, and tests the path it flew with a ray
/// between check points. It decides by the tag of what it struck what kind of target that is, hands the hit's damage
/// to the target's receiver, leaves a hole on the world and switches itself off, which returns it to the pool; so
/// does passing its range or five seconds of flight. Its trail is the visible tracer. A remote copy of a shot (a
/// network record) shows its impact but never damages anyone. Only the shooter's own client deals damage.
/// </summary>
public class vx_Bullet : vx_ProjectileBase
{
    public const string IgnoreBulletTag = "IgnoreBullet";
    public const string ProjectileTag = "Projectile";
    public const string AiTag = "AI";
    public const string PlayerTag = "Player";

    /// <summary>How far past a surface a bullet goes on through something it passes.</summary>
    public const float PassThroughStep = 0.01f;

    /// <summary>Seconds a bullet flies at most.</summary>
    public const float MaxLife = 5f;

    // The settings a bullet flies by in a scene without game data.
    private static readonly vx_GameCoreSettings DefaultSettings = new();

    /// <summary>A hit on an untagged collider also damages a receiver there.</summary>
    public bool checkDamageables;

    /// <summary>The layers the bullet's ray tests.</summary>
    public int HittableLayers = Physics.DefaultRaycastLayers;

    /// <summary>The visible tracer; none for an unseen bullet.</summary>
    public TrailRenderer? Trail;

    /// <summary>What the bullet keeps of its shot.</summary>
    public BulletRuntimeState bulletData;

    private Vector3 _direction;
    private Vector3 _dir;
    private Vector3 _lastPoint;
    private Vector3 _velocity;
    private Vector3 _gravity;
    private Vector3 _newPos;
    private Vector3 _oldPos;
    private float _dragCoefficient = 0.1f;
    private float _bulletRange;
    private float _totalTraveledDistance;
    private bool _realisticBallistics;
    private int _fixedFrame;
    private int _detectionStep = 1;
    private int _mask;
    private bool _hasHit;
    private bool _isDisabling;
    private int _penetrationLeft;
    private float _damageKept = 1f;
    private vx_AIShooterAgent? _botShooter;

    /// <summary>The shooter's network view id, copied from the shot.</summary>
    public int ActorViewID { get; private set; }

    /// <summary>Where the bullet's last hit was.</summary>
    public Vector3 LastPoint => _lastPoint;

    /// <summary>Whether a hit stopped the bullet.</summary>
    public bool HasHit => _hasHit;

    /// <summary>Metres flown since the shot.</summary>
    public float TraveledDistance => _totalTraveledDistance;

    /// <summary>The bullet's velocity now, in metres per second.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>Whether the bullet struck a body (a hit box, a bot or a player) rather than the world.</summary>
    public bool HitABody { get; private set; }

    public override void InitProjectile(BulletData data)
    {
        _isDisabling = false;
        if (data is null)
        {
            Disable();
            return;
        }
        bool noTrail = IsFlagSet(ProjectileFlags.NoTrail);
        _hasHit = false;
        _totalTraveledDistance = 0f;
        _fixedFrame = 0;
        HitABody = false;
        _penetrationLeft = data.PenetrationBudget;
        _damageKept = 1f;
        bulletData = new BulletRuntimeState
        {
            Damage = data.Damage,
            Position = data.Position,
            ImpactForce = data.ImpactForce,
            EffectiveFiringRange = data.EffectiveFiringRange,
            EffectivenessDropOff = data.EffectivenessDropOff,
            WeaponID = data.WeaponID,
            ActorViewID = data.ActorViewID,
            IsNetwork = data.isNetwork,
            Actor = data.VEKTActor,
        };
        ActorViewID = data.ActorViewID;
        // A bot's own shot counts toward its shot statistics: fired now, a hit or a miss when it ends.
        _botShooter = !data.isNetwork && data.ActorViewID > 0
            ? Korvane.Relay.RelayNetwork.FindView(data.ActorViewID)?.GetComponent<vx_AIShooterAgent>()
            : null;
        _botShooter?.RecordShot();
        _direction = Vector3.Transform(data.Inaccuracity, Transform.Rotation);
        _lastPoint = _newPos = _oldPos = Transform.Position;
        _bulletRange = data.Range;
        // The spread is added in metres per second, not as an angle.
        _velocity = Transform.Forward * data.Speed + _direction;
        _dir = _velocity.LengthSquared() > 0f ? Vector3.Normalize(_velocity) : Transform.Forward;
        _gravity = Physics.Gravity * data.DropFactor;
        _dragCoefficient = data.DragCoefficient;
        vx_GameCoreSettings core = vx_GameData.Instance?.coreSettings ?? DefaultSettings;
        _realisticBallistics = core.realisticBullets;
        _detectionStep = Math.Max(core.BulletHitDetectionStep, 1);
        _mask = HittableLayers;
        if (data.IsLocalPlayer && vx_GameData.Instance?.tagsAndLayersSettings is { } layers
            && layers.GetLocalPlayerLayerIndex() is >= 0 and var local)
            _mask &= ~(1 << local);
        if (Trail is { } trail)
        {
            trail.Clear();
            trail.Emitting = core.BulletTracer && !noTrail;
        }
        ClearProjectileFlags();
        CancelInvoke(nameof(Disable));
        Invoke(nameof(Disable), MaxLife);
        vx_EventHandler.Weapon.onBulletFired?.Invoke(this);
    }

    protected internal override void OnFixedUpdate()
    {
        if (_hasHit || _isDisabling)
            return;
        Travel(Time.FixedDeltaTime);
    }

    /// <summary>One physics step of flight; every <c>BulletHitDetectionStep</c> steps the path flown since the last
    /// test is tested at once.</summary>
    public void Travel(float dt)
    {
        if (!_realisticBallistics)
        {
            _newPos += _velocity * dt;
        }
        else
        {
            Vector3 slowed = _velocity * MathF.Exp(-_dragCoefficient * dt);
            Vector3 next = slowed + _gravity * dt;
            _newPos += (slowed + next) * dt / 2f;
            _velocity = next;
        }
        if (_fixedFrame % _detectionStep != 0)
        {
            _fixedFrame++;
            Transform.Position = _newPos;
            return;
        }
        Vector3 segment = _newPos - _oldPos;
        float length = segment.Length();
        _totalTraveledDistance += length;
        if (length > 0f)
        {
            _dir = segment / length;
            if (Physics.Raycast(_oldPos, _dir, out RaycastHit hit, length, _mask, QueryTriggerInteraction.Ignore))
            {
                _newPos = hit.Point;
                if (OnHit(hit))
                {
                    _hasHit = true;
                    Transform.Position = _newPos;
                    Disable();
                    return;
                }
                // Through it: the rest of this step is not flown, the next test starts just past the surface.
                _newPos += _dir * PassThroughStep;
            }
        }
        if (_bulletRange > 0f && _totalTraveledDistance > _bulletRange)
        {
            Transform.Position = _newPos;
            Disable();
            return;
        }
        _oldPos = _newPos;
        _fixedFrame++;
        Transform.Position = _newPos;
    }

    /// <summary>One ray hit: true when the bullet stops there, false when it passes through.</summary>
    public bool OnHit(RaycastHit hit)
    {
        // A bot's shot passes through its own body: unlike the local player, a bot has no layer the cast leaves out.
        if (IsShootersOwnBody(hit))
            return false;
        _lastPoint = hit.Point;
        switch (hit.SceneObject.Tag)
        {
            case IgnoreBulletTag:
                return false;
            case ProjectileTag:
                break;
            case vx_VEKT.HITBOX_TAG:
                HitABody = true;
                SendPlayerDamage(hit);
                break;
            case AiTag:
                HitABody = true;
                SendBotDamage(hit);
                break;
            case PlayerTag:
                HitABody = true;
                SendPlayerDamageFromBot(hit);
                break;
            default:
                InstanceHitParticle(hit, false);
                if (hit.RigidBody is { } body && Time.FixedDeltaTime > 0f)
                    body.AddForceAtPosition(_dir * bulletData.ImpactForce / Math.Max(Time.TimeScale, 0.0001f) / (Time.FixedDeltaTime / 0.2f), hit.Point);
                if (PassesThrough(hit))
                {
                    vx_EventHandler.Weapon.onBulletHit?.Invoke(_lastPoint);
                    return false;
                }
                break;
        }
        vx_EventHandler.Weapon.onBulletHit?.Invoke(_lastPoint);
        return true;
    }

    private bool IsShootersOwnBody(RaycastHit hit) =>
        ActorViewID > 0 && hit.Transform.Root.SceneObject.GetComponent<Korvane.Relay.RelayView>() is { ViewId: var id } && id == ActorViewID;

    /// <summary>A hit box: its receiver gets the hit as the shooter's (a bot's when the shooter is a bot).</summary>
    public void SendPlayerDamage(RaycastHit hit)
    {
        if (bulletData.IsNetwork)
            return;
        if (hit.SceneObject.GetComponent<IVEKTDamageable>() is { } receiver)
        {
            DamageData damage = BuildBaseDamageData();
            damage.Cause = bulletData.Actor is { isRealPlayer: false } ? DamageCause.Bot : DamageCause.Player;
            receiver.ReceiveDamage(damage);
        }
        PlaceBlood(hit);
    }

    /// <summary>A bot's body: its receiver gets the hit unless the shooter has no record here or is that bot.</summary>
    public void SendBotDamage(RaycastHit hit)
    {
        if (!bulletData.IsNetwork)
        {
            if (bulletData.Actor is null)
            {
                Log.Warning($"Bullet ownerID {bulletData.ActorViewID} not found, ignore this if a player just enter in the match.");
            }
            else if (bulletData.Actor.Name == hit.Transform.Root.SceneObject.Name)
            {
                return;
            }
            else if (hit.SceneObject.GetComponent<IVEKTDamageable>() is { } receiver)
            {
                receiver.ReceiveDamage(BuildBaseDamageData());
            }
        }
        PlaceBlood(hit);
    }

    /// <summary>A player's own body collider: only a bot's bullet hurts it, and not a team mate's without friendly
    /// fire; players' bullets hurt players only through their hit boxes.</summary>
    public void SendPlayerDamageFromBot(RaycastHit hit)
    {
        if (bulletData.IsNetwork || hit.SceneObject.GetComponent<vx_PlayerReferences>() is not { } player
            || bulletData.Actor is not { isRealPlayer: false } bot)
            return;
        bool oneTeam = vx_RelayNetwork.CurrentRoom is not null && vx_VEKT.RoomGameMode.IsOneTeamMode;
        bool friendlyFire = vx_RoomSettings.Instance is not null && vx_RoomSettings.GetRoomInfo() is { friendlyFire: true };
        if (!oneTeam && !friendlyFire && player.PlayerTeam == bot.Team)
            return;
        DamageData damage = BuildBaseDamageData();
        damage.Cause = DamageCause.Bot;
        player.playerHealthManager?.DoDamage(damage);
    }

    /// <summary>Whether the surface's penetration cost fits what is left of the shot's budget; passing it pays the
    /// cost and keeps the surface's share of the damage.</summary>
    private bool PassesThrough(RaycastHit hit)
    {
        if ((vx_BulletDecalManagerBase.Instance as vx_BulletDecalManager)?.decalList?.GetDecalForTag(hit.Transform) is not
            { PenetrationCost: > 0 } surface || surface.PenetrationCost > _penetrationLeft)
            return false;
        _penetrationLeft -= surface.PenetrationCost;
        _damageKept *= Math.Clamp(surface.DamageKept, 0f, 1f);
        return true;
    }

    /// <summary>The world: a hole, and damage to a receiver there when asked.</summary>
    public void InstanceHitParticle(RaycastHit hit, bool overrideDamageable)
    {
        vx_BulletDecalManagerBase.InstantiateDecal(hit);
        if ((checkDamageables || overrideDamageable) && hit.SceneObject.GetComponent<IVEKTDamageable>() is { } receiver)
        {
            DamageData damage = BuildBaseDamageData();
            damage.Cause = DamageCause.Player;
            receiver.ReceiveDamage(damage);
        }
    }

    /// <summary>The hit's record: the damage at the straight distance from the fire origin (truncated), the shooter,
    /// the weapon and where it struck.</summary>
    public DamageData BuildBaseDamageData()
    {
        var damage = new DamageData
        {
            Damage = (int)(bulletData.GetDamage(Vector3.Distance(bulletData.Position, _lastPoint)) * _damageKept),
            OriginPosition = bulletData.Position,
            TravelDirection = _direction,
            HitPoint = _lastPoint,
            VEKTActor = bulletData.Actor,
            ActorViewID = bulletData.ActorViewID,
        };
        damage.SetGunID(bulletData.WeaponID);
        if (bulletData.Actor is { } actor)
            damage.From = actor.Name;
        return damage;
    }

    private void PlaceBlood(RaycastHit hit)
    {
        if (!vx_GameData.CoreSettings.ShowBlood || vx_ObjectPoolingBase.Instance is not vx_ObjectPooling pool
            || pool.GetPool("blood") is null)
            return;
        SceneObject? blood = pool.Instantiate("blood", hit.Point, Quat.FromToRotation(Vector3.UnitY, hit.Normal));
        blood?.Transform.SetParent(hit.Transform, keepWorldPose: true);
    }

    /// <summary>Ends the bullet once: the callback, then the object switches off and goes back to its pool.</summary>
    public void Disable()
    {
        if (_isDisabling)
            return;
        _isDisabling = true;
        CancelInvoke(nameof(Disable));
        if (_botShooter is { } bot && bot.IsAlive())
        {
            if (HitABody)
                bot.RecordHit();
            else
                bot.RecordMiss();
        }
        _botShooter = null;
        onBeforeDisable?.Invoke();
        // A pooled bullet waits for its next shot: the shooter's record would keep a fallen body alive until then.
        bulletData.Actor = null;
        SceneObject.SetActive(false);
    }
}
