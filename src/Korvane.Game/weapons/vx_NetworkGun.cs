using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>The third-person copy of a weapon that every client shows on a body, linked to the owner's first-person
/// gun of the same id when this client has one. It repeats the owner's replicated shots, thrown grenades and launcher
/// shells with network copies, which show and sound but deal no damage. Without a linked gun (another player's
/// weapon made by a container) it uses its own template settings, so others' shots still show.</summary>
public partial class vx_NetworkGun : vx_WeaponBase
{
    /// <summary>The pooled bullet a copied shot uses when no first-person gun is linked.</summary>
    public const string DefaultBulletName = "bullet";

    /// <summary>The bullet speed of a copied shot when no first-person gun is linked.</summary>
    public const float DefaultBulletSpeed = 200f;

    /// <summary>Where the copy's shots leave the barrel.</summary>
    public Transform? tpFirePoint;

    /// <summary>The first-person gun with the same id, on the owner's client only.</summary>
    public vx_Gun? LocalGun;

    /// <summary>What a copied bullet may pass through when no gun is linked, as the owner's gun of this weapon.</summary>
    public int penetrationBudget;

    /// <summary>Speed of a copied bullet when no gun is linked.</summary>
    public float bulletSpeed = DefaultBulletSpeed;

    /// <summary>Template of the projectile a copied throw or launcher shot makes when no gun is linked.</summary>
    public string? Bullet;

    /// <summary>Speed of a copied launcher shell when no gun is linked.</summary>
    public float projectileSpeed = 30f;

    /// <summary>Fire logic of a copied custom shot when no gun is linked (the launcher's).</summary>
    public vx_CustomGunBase? customWeapon;

    /// <summary>The shot's sound when no gun is linked.</summary>
    public AudioClip? FireSound;

    /// <summary>The weapon's 3D source.</summary>
    public AudioSource? Source;

    // One record for every shot this copy repeats.
    private readonly BulletData _bulletData = new();
    private int _lastShotgunEffectsFrame = -1;
    private vx_PlayerReferencesCommon? _hub;

    /// <summary>The projectile the last copied throw or launcher shot made.</summary>
    public vx_ProjectileBase? LastProjectile { get; private set; }

    public override GunType GetWeaponType() => Info.Type;

    /// <summary>Where the copy's shots start: the fire point, else the weapon itself.</summary>
    public Transform GetFirePoint() => tpFirePoint.IsAlive() ? tpFirePoint! : Transform;

    /// <summary>The network view id of the body that holds the weapon, -1 without one.</summary>
    public int HolderViewID => Holder?.ViewId ?? -1;

    private RelayView? Holder => GetComponentInParent<RelayView>(true);

    private vx_CustomGunBase? CustomLogic => LocalGun?.customWeapon is { } logic && logic.IsAlive() ? logic
        : customWeapon.IsAlive() ? customWeapon : null;

    /// <summary>Repeats one replicated shot: a bullet toward <paramref name="hitPosition"/>, the knife's sound, or a
    /// launcher's projectile turned by the Euler angles in <paramref name="inaccuracy"/> and pushed by
    /// <paramref name="hitPosition"/>; a bash shows nothing. A shotgun's pellets of one frame make one sound.</summary>
    public virtual void OnNetworkFire(GunType weaponType, Vector3 hitPosition, Vector3 inaccuracy, FireReplicationFlag flag)
    {
        if (flag == FireReplicationFlag.BashAttack)
            return;
        // The type comes from the network: one no family describes, or a throw (replicated on its own), is refused.
        if (!WeaponFamilies.TryGet(weaponType, out WeaponFamily? family) || family.Fire == FireKind.Throw)
        {
            Log.Warning("Not defined weapon type to sync bullets.");
            return;
        }
        switch (family.Fire)
        {
            case FireKind.Bullet when family.Pellets > 1:
                bool effects = _lastShotgunEffectsFrame != Time.FrameCount;
                _lastShotgunEffectsFrame = Time.FrameCount;
                FireBullet(hitPosition, inaccuracy, effects);
                if (!effects)
                    return;
                break;
            case FireKind.Bullet:
                FireBullet(hitPosition, inaccuracy, true);
                break;
            case FireKind.Blade:
                KnifeFire();
                break;
            case FireKind.Projectile:
                FireProjectileCopy(hitPosition, inaccuracy);
                break;
        }
        PlayBodyFire(weaponType, flag);
        Hub?.onWeaponFire?.Invoke(new VEKTPlayerFireEventData(false, GunID));
    }

    private vx_PlayerReferencesCommon? Hub => _hub.IsAlive() ? _hub : _hub = GetComponentInParent<vx_PlayerReferencesCommon>(true);

    private void FireBullet(Vector3 hitPosition, Vector3 inaccuracy, bool effects)
    {
        BulletData shot = _bulletData;
        shot.Speed = LocalGun?.BulletSpeed ?? bulletSpeed;
        shot.Inaccuracity = inaccuracy;
        shot.Range = LocalGun?.Range ?? Info.Range;
        shot.DropFactor = LocalGun?.bulletDropFactor ?? 1f;
        shot.DragCoefficient = LocalGun?.dragCoefficient ?? 0.1f;
        // The copy passes through what the owner's bullet passed, so it ends where that one did.
        shot.PenetrationBudget = LocalGun?.penetrationBudget ?? penetrationBudget;
        PrepareCopy(shot);
        ShowShot(LocalGun?.BulletName ?? DefaultBulletName, GetFirePoint().Position, hitPosition, shot.AsNetworkBullet());
        if (effects)
            PlayLocalFireAudio();
    }

    // A launcher without custom fire logic: its projectile from the fire point, pushed as the owner pushed it.
    private void FireProjectileCopy(Vector3 push, Vector3 eulerDegrees)
    {
        string? template = LocalGun?.bulletPrefab ?? Bullet;
        if (Spawn(template, GetFirePoint().Position, Quat.Euler(eulerDegrees)) is not { } projectile)
            return;
        if ((LocalGun?.projectileDirectionMode ?? ProjectileDirectionMode.ParentDirection) != ProjectileDirectionMode.HandleByProjectile
            && projectile.GetComponent<RigidBody>() is { } body)
            body.AddForce(push, LocalGun?.projectileForceMode ?? ForceMode.Impulse);
        BulletData shot = _bulletData;
        shot.Speed = LocalGun?.bulletSpeed ?? projectileSpeed;
        shot.Inaccuracity = Vector3.Zero;
        shot.Range = LocalGun?.Range ?? Info.Range;
        PrepareCopy(shot);
        projectile.InitProjectile(shot.AsNetworkBullet());
        LastProjectile = projectile;
        PlayLocalFireAudio();
    }

    /// <summary>The copy of a thrown grenade: made at <paramref name="position"/>, pushed by
    /// <paramref name="direction"/> and named by <paramref name="id"/> like the thrower's, so its detonation finds it;
    /// it is the thrower's projectile, and deals no damage here.</summary>
    public virtual void GrenadeFire(float spread, Vector3 position, Quaternion rotation, Vector3 direction, string id)
    {
        if (Spawn(LocalGun?.bulletPrefab ?? Bullet, position, rotation) is not { } projectile)
            return;
        BulletData shot = _bulletData;
        shot.SetInaccuracity(spread, LocalGun?.spreadMinMax.Y ?? 0f);
        shot.Speed = LocalGun?.bulletSpeed ?? 0f;
        shot.Range = LocalGun?.Range ?? Info.Range;
        PrepareCopy(shot);
        projectile.GetComponent<RigidBody>()?.AddForce(direction, ForceMode.Impulse);
        projectile.OwnerActorNumber = Holder?.OwnerActorNumber ?? -1;
        projectile.InitProjectile(shot.AsNetworkBullet());
        if (!string.IsNullOrEmpty(id))
            projectile.SetUniqueID(id);
        LastProjectile = projectile;
        PlayLocalFireAudio();
    }

    /// <summary>Hands a replicated custom shot to the fire logic; false when the weapon has none.</summary>
    public bool FireCustomLogic(PropertyTable data)
    {
        if (CustomLogic is not { } logic)
            return false;
        logic.TPFire(this, data);
        return true;
    }

    /// <summary>The knife's strike: only its sound.</summary>
    public void KnifeFire() => PlayLocalFireAudio();

    /// <summary>The shot is heard by bots and, with a sound, by this client, from the weapon.</summary>
    public void PlayLocalFireAudio()
    {
        vx_PlayerReferences? hub = GetComponentInParent<vx_PlayerReferences>(true);
        if (hub is not null)
        {
            BotNoise.Shot(hub.Transform.Position, HolderViewID, hub.GetComponent<vx_PlayerNetwork>()?.RemoteTeam ?? Team.None);
            vx_MiniMapEntity.RevealShooter(hub.Transform);
        }
        AudioClip? clip = LocalGun?.FireSound ?? FireSound;
        if (clip is null)
            return;
        if (!Source.IsAlive())
        {
            Source = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            Source.PlayOnAwake = false;
            Source.SpatialBlend = 1f;
            Source.Spatialize = true;
        }
        Source!.Spread = Engine.Current.Random.Range(1f, 1.5f);
        Source.PlayOneShot(clip);
    }

    private void PrepareCopy(BulletData shot)
    {
        shot.WeaponID = GunID;
        shot.Position = Transform.Root.Position;
        shot.ActorViewID = HolderViewID;
        shot.VEKTActor = null;
        shot.IsLocalPlayer = false;
        shot.EffectiveFiringRange = LocalGun?.effectiveFiringRange ?? 0f;
    }

    private static vx_ProjectileBase? Spawn(string? template, Vector3 position, Quaternion rotation)
    {
        if (template is null || !Engine.Current.Templates.Has(template))
        {
            Log.Warning("The copy of a projectile has no template '" + template + "' to make it from.");
            return null;
        }
        SceneObject made = Engine.Current.Templates.Instantiate(template, position, rotation);
        if (made.GetComponent<vx_ProjectileBase>() is { } projectile)
            return projectile;
        Destroy(made);
        return null;
    }

    /// <summary>A network bullet from <paramref name="origin"/> toward <paramref name="hitPosition"/> with the record;
    /// false when the pool gives no bullet.</summary>
    public static bool ShowShot(string bulletName, Vector3 origin, Vector3 hitPosition, BulletData record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Vector3 toward = hitPosition - origin;
        if (toward.LengthSquared() < 1e-6f || vx_ObjectPoolingBase.Instance is not { } pool)
            return false;
        if (pool.Instantiate(bulletName, origin, Quat.LookRotation(toward, Vector3.UnitY)) is not { } made
            || made.GetComponent<vx_ProjectileBase>() is not { } bullet)
            return false;
        bullet.InitProjectile(record);
        return true;
    }
}
