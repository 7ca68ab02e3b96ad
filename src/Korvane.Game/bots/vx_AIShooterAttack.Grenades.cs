using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// The bot's grenades: the master decides a throw now and then during sustained fire at a target within throwing
/// range, never onto its own side nor along a blocked arc; every client then plays the same throw, and only the
/// master's grenade deals damage.
/// </summary>
public partial class vx_AIShooterAttack
{
    /// <summary>Seconds between two grenade decisions.</summary>
    public const float GrenadeDecisionInterval = 1f;

    /// <summary>Segments of the arc tested for obstacles.</summary>
    public const int GrenadeTrajectorySegments = 6;

    /// <summary>Seconds between the throw's call and the grenade leaving the hand.</summary>
    public const float GrenadeReleaseDelay = 0.4f;

    /// <summary>Seconds before the next shot after a throw.</summary>
    public const float AfterThrowPause = 3.3f;

    /// <summary>How far the bot backs off from where it throws.</summary>
    public const float ThrowBackOff = 5f;

    public int Grenades = 3;
    public float GrenadeSpeed = 50f;

    /// <summary>Least and most distance to a target worth a grenade.</summary>
    public Vector2 grenadeThrowRange = new(20f, 40f);

    public float grenadeProbability = 0.05f;
    public int minFollowingShotsForGrenade = 7;
    public float grenadeSafetyRadius = 6f;

    /// <summary>Templates of the grenades the bot throws, by name.</summary>
    public string[] throwables = Array.Empty<string>();

    public float nextGrenadeDecisionTime;

    /// <summary>The grenade last thrown on this client.</summary>
    public SceneObject? LastGrenade { get; private set; }

    /// <summary>The chance of a throw at one decision: highest halfway through the range, raised against a hampered
    /// target, lowered while the bot moves, within [0, 1].</summary>
    public static float GrenadeChance(float distance, Vector2 range, float probability, bool targetHampered, bool moving)
    {
        float half = MathF.Max(0.01f, (range.Y - range.X) / 2f);
        float closeness = 1f - GameMath.Clamp01(MathF.Abs(distance - (range.X + range.Y) / 2f) / half);
        float p = (0.6f + 0.4f * closeness) * probability;
        if (targetHampered)
            p *= 1.5f;
        if (moving)
            p *= 0.75f;
        return Math.Clamp(p, 0f, 1f);
    }

    /// <summary>The launch velocity of speed <paramref name="speed"/> that lands at <paramref name="target"/> on the
    /// high arc, and its flight time; false when the speed cannot reach it.</summary>
    public static bool LaunchVelocity(Vector3 start, Vector3 target, float speed, Vector3 gravity, out Vector3 velocity, out float flightTime)
    {
        velocity = Vector3.Zero;
        flightTime = 0f;
        Vector3 d = target - start;
        float b = gravity.LengthSquared();
        if (b <= 0f || speed <= 0f)
            return false;
        float a = speed * speed + Vector3.Dot(d, gravity);
        float disc = a * a - d.LengthSquared() * b;
        if (disc < 0f)
            return false;
        flightTime = MathF.Sqrt(2f * (a + MathF.Sqrt(disc)) / b);
        if (flightTime <= 0f)
            return false;
        velocity = d / flightTime - gravity * flightTime / 2f;
        return true;
    }

    /// <summary>Whether the arc from <paramref name="start"/> with <paramref name="velocity"/> over
    /// <paramref name="flightTime"/> passes no obstacle of <paramref name="layers"/>, tested in six straight pieces.</summary>
    public static bool ArcIsClear(Vector3 start, Vector3 velocity, float flightTime, Vector3 gravity, int layers)
    {
        Vector3 previous = start;
        for (int i = 1; i <= GrenadeTrajectorySegments; i++)
        {
            float t = flightTime * i / GrenadeTrajectorySegments;
            Vector3 point = start + velocity * t + 0.5f * gravity * t * t;
            if (Physics.Linecast(previous, point, layers, QueryTriggerInteraction.Ignore))
                return false;
            previous = point;
        }
        return true;
    }

    private Vector3 GrenadeStart => GrenadeFirePoint.IsAlive() ? GrenadeFirePoint!.Position : Transform.Position + Vector3.UnitY * 1.5f;

    // One grenade decision inside Fire: true when a grenade replaces this shot.
    private bool TryGrenade()
    {
        if (AI is not { } brain || Grenades <= 0 || throwables.Length == 0 || FollowingShoots <= minFollowingShotsForGrenade
            || Time.TimeSinceStart < nextGrenadeDecisionTime)
            return false;
        float distance = brain.CachedTargetDistance;
        if (distance < grenadeThrowRange.X || distance > grenadeThrowRange.Y)
            return false;
        nextGrenadeDecisionTime = Time.TimeSinceStart + GrenadeDecisionInterval;
        Vector3 point = brain.observedPosition;
        if (!brain.IsInFieldOfView(point))
            return false;
        float chance = GrenadeChance(distance, grenadeThrowRange, grenadeProbability, brain.IsTargetHampered, brain.velocityMagnitud > 0.2f);
        if (Engine.Current.Random.Value > chance)
            return false;
        if (vx_AIMananger.Instance is not { } roster || !roster.IsGrenadeThrowSafe(brain, point, grenadeSafetyRadius))
            return false;
        Vector3 start = GrenadeStart;
        if (!LaunchVelocity(start, point, GrenadeSpeed, Physics.Gravity, out Vector3 velocity, out float time)
            || !ArcIsClear(start, velocity, time, Physics.Gravity, brain.ObstaclesLayer))
            return false;
        ThrowGrenade(velocity, point, Engine.Current.Random.Range(0, throwables.Length));
        FollowingShoots = 0;
        nextAttackTime = Time.TimeSinceStart + AfterThrowPause;
        return true;
    }

    /// <summary>The master's throw: a zero target becomes the observed point and a zero velocity is solved again
    /// (nothing without a solution); the bot backs off, and every client plays the throw.</summary>
    public void ThrowGrenade(Vector3 velocity, Vector3 targetPoint, int index)
    {
        if (!IsMasterHere || AI is not { } brain)
            return;
        if (targetPoint == Vector3.Zero)
            targetPoint = brain.observedPosition;
        if (velocity == Vector3.Zero && !LaunchVelocity(GrenadeStart, targetPoint, GrenadeSpeed, Physics.Gravity, out velocity, out _))
            return;
        Vector3 back = brain.GetRandomPointBehind(ThrowBackOff);
        if (back != Transform.Position)
            brain.SetDestination(back, 0f, false, 4f);
        if (View is { ViewId: > 0 } view && vx_RelayNetwork.InRoom)
            view.Call(CallTarget.All, new BotGrenadeCall(velocity, targetPoint, index));
        else
            StartRoutine(Throwing(velocity, targetPoint, index));
    }

    [RemoteCall]
    private void ThrowBotGrenade(BotGrenadeCall call, RelayMessageInfo info)
    {
        (Vector3 velocity, Vector3 targetPoint, int index) = call;
        if (!FromMaster(info, nameof(ThrowBotGrenade)))
            return;
        if (index < 0 || index >= throwables.Length || !float.IsFinite(velocity.LengthSquared()))
        {
            Log.Warning($"A grenade throw with throwable {index} of {throwables.Length} for bot '{SceneObject.Name}' was refused.", this);
            RefusedCalls++;
            return;
        }
        StartRoutine(Throwing(velocity, targetPoint, index));
    }

    private System.Collections.IEnumerator Throwing(Vector3 velocity, Vector3 targetPoint, int index)
    {
        AiReferences?.PlayerAnimator?.Play("FireGrenade", 1, 0f);
        nextAttackTime = Time.TimeSinceStart + (WeaponInfo?.FireRate ?? 0f);
        yield return new WaitSeconds(GrenadeReleaseDelay);
        string template = throwables[index];
        if (!Templates.Has(template))
        {
            Log.Warning($"The bot grenade template '{template}' is not registered.", this);
            yield break;
        }
        SceneObject grenade = Templates.Instantiate(template, GrenadeStart, Transform.Root.Rotation);
        LastGrenade = grenade;
        bool master = IsMasterHere;
        var data = new BulletData
        {
            Damage = 100,
            isNetwork = !master,
            Position = Transform.Position,
            WeaponID = 3,
            Range = 10f,
            Speed = GrenadeSpeed,
            EffectiveFiringRange = 3f,
            WeaponName = grenade.Name,
            ActorViewID = View?.ViewId ?? -1,
            VEKTActor = new VEKTPlayer(View, false, true),
        };
        data.SetInaccuracity(2f, 3f);
        if (!master)
            data.Damage = 0f;
        Vector3 facing = targetPoint - grenade.Transform.Position;
        if (facing.LengthSquared() > 1e-6f)
            grenade.Transform.Rotation = Quat.LookRotation(facing, Vector3.UnitY);
        if (grenade.GetComponent<vx_Projectile>() is { } projectile)
        {
            // Each client's copy goes off by its own fuse: only the master's carries damage.
            projectile.syncDetonation = false;
            projectile.InitProjectile(data);
        }
        else
        {
            grenade.GetComponent<vx_ProjectileBase>()?.InitProjectile(data);
        }
        if (grenade.GetComponent<RigidBody>() is { } body)
        {
            body.Velocity = velocity;
            body.AddRelativeTorque(new Vector3(-5500f, 0f, 0f));
        }
        Grenades--;
    }
}
