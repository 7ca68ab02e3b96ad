using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The launcher's shell: pushed from the muzzle when it starts, it explodes at the first thing it strikes, except
/// its own shooter's body. Every client flies its own copy of a shot; only the shooter's record deals damage, so the
/// blast hurts once in the room.
/// </summary>
public class vx_GrenadeLauncherProjectile : vx_ProjectileBase
{
    /// <summary>How long a remote copy ignores what it touches after it starts (it is made inside the shooter's
    /// body, which is not its own body on that client).</summary>
    public const float RemoteArmDelay = 0.005f;

    /// <summary>Seconds a shell that struck nothing flies before it goes.</summary>
    public const float MaxLife = 12f;

    /// <summary>Template of the explosion.</summary>
    public SceneObject? explosionPrefab;

    /// <summary>Switched off after the blast, for the pool, instead of destroyed.</summary>
    public bool Pooled;

    public TrailRenderer? trailRenderer;

    /// <summary>The blast's radius, carried in the shot's impact force.</summary>
    public float ExplosionRadius { get; set; } = 10f;

    /// <summary>Armed: the next strike explodes.</summary>
    public bool detecting = true;

    /// <summary>The shell's own copy of its shot (the firing code reuses its record).</summary>
    public readonly BulletData bulletData = new();

    private readonly RaycastHit[] _sweepHits = new RaycastHit[8];
    private RigidBody? _rigidbody;
    private float _instanceTime;
    private Vector3 _lastPosition;

    /// <summary>The explosion its strike made on this client.</summary>
    public SceneObject? LastExplosion { get; private set; }

    /// <summary>How many times it exploded.</summary>
    public int Explosions { get; private set; }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        detecting = true;
    }

    public override void InitProjectile(BulletData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _rigidbody ??= GetComponent<RigidBody>();
        CopyShot(data, bulletData);
        ExplosionRadius = data.ImpactForce;
        _rigidbody?.AddForce(Transform.Forward * data.Speed, ForceMode.Impulse);
        _instanceTime = Time.TimeSinceStart;
        _lastPosition = Transform.Position;
        if (trailRenderer is { } trail)
        {
            trail.Clear();
            trail.Emitting = vx_GameData.Instance?.coreSettings.showProjectilesTrails ?? true;
        }
        CancelInvoke(nameof(Expire));
        Invoke(nameof(Expire), MaxLife);
    }

    protected override void OnContactEnter(Contact contact)
    {
        if (!detecting || contact.ContactCount == 0 || Ignores(contact.Collider))
            return;
        Explode(contact.GetContact(0).Point);
    }

    // A fast shell passes a thin floor between two physics steps: the path it flew is swept as well.
    protected internal override void OnFixedUpdate()
    {
        if (!detecting)
            return;
        Vector3 from = _lastPosition;
        _lastPosition = Transform.Position;
        Vector3 path = _lastPosition - from;
        float length = path.Length();
        if (length < 1e-4f)
            return;
        int found = Physics.RaycastNonAlloc(from, path / length, _sweepHits, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        float nearest = float.MaxValue;
        Vector3 point = default;
        for (int i = 0; i < found; i++)
        {
            RaycastHit hit = _sweepHits[i];
            if (hit.Distance < nearest && !Ignores(hit.Collider))
            {
                nearest = hit.Distance;
                point = hit.Point;
            }
        }
        if (nearest < float.MaxValue)
            Explode(point);
    }

    // Its own collider; the shooter's own body, which it leaves from; for a copy, anything right at its start.
    private bool Ignores(Collider struck)
    {
        if (struck.SceneObject == SceneObject || struck.Transform.IsChildOf(Transform))
            return true;
        if (bulletData.isNetwork && Time.TimeSinceStart - _instanceTime < RemoteArmDelay)
            return true;
        return struck.GetComponentInParent<vx_PlayerReferences>(true) is { } hub
            && (bulletData.isNetwork ? hub.NetworkView is { } view && view.ViewId == bulletData.ActorViewID : hub == vx_PlayerReferences.LocalPlayer);
    }

    /// <summary>The blast at <paramref name="point"/>; the shell goes (or returns to the pool) and arms no more.</summary>
    public void Explode(Vector3 point)
    {
        if (!detecting)
            return;
        detecting = false;
        Explosions++;
        CancelInvoke(nameof(Expire));
        if (explosionPrefab is not null)
        {
            SceneObject made = SceneObject.Instantiate(explosionPrefab, point, Quaternion.Identity);
            LastExplosion = made;
            if (made.GetComponent<vx_ExplosionBase>() is { } blast)
            {
                bulletData.Position = Transform.Position;
                blast.InitExplosion(bulletData, bulletData.VEKTActor ?? vx_VEKT.LocalPlayer.VEKTActor);
                // The launcher's own radius, not the weapon's range the shot also carries.
                blast.SetRadius(ExplosionRadius);
            }
            if (!made.ActiveSelf)
                made.SetActive(true);
        }
        Finish();
    }

    /// <summary>A shell that struck nothing in its life goes without a blast.</summary>
    public void Expire()
    {
        detecting = false;
        Finish();
    }

    private void Finish()
    {
        if (Pooled)
            SceneObject.SetActive(false);
        else
            Destroy(SceneObject);
    }

    public override bool IsCreatedByLocalPlayer() => bulletData.IsLocalPlayer;

    public override Team GetProjectileTeam() => bulletData.VEKTActor?.Team ?? Team.None;

    private static void CopyShot(BulletData from, BulletData to)
    {
        to.WeaponName = from.WeaponName;
        to.Damage = from.Damage;
        to.Position = from.Position;
        to.ImpactForce = from.ImpactForce;
        to.Inaccuracity = from.Inaccuracity;
        to.Speed = from.Speed;
        to.Range = from.Range;
        to.DropFactor = from.DropFactor;
        to.EffectiveFiringRange = from.EffectiveFiringRange;
        to.EffectivenessDropOff = from.EffectivenessDropOff;
        to.DragCoefficient = from.DragCoefficient;
        to.WeaponID = from.WeaponID;
        to.isNetwork = from.isNetwork;
        to.IsLocalPlayer = from.IsLocalPlayer;
        to.ActorViewID = from.ActorViewID;
        to.VEKTActor = from.VEKTActor;
        to.PenetrationBudget = from.PenetrationBudget;
    }
}
