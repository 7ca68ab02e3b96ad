using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

/// <summary>
/// What the brain offers its weapon and the bullets: the aim point with its lead, the tier's spread and bursts, the
/// reaction when the weapon cannot fire, and the shot statistics.
/// </summary>
public partial class vx_AIShooterAgent : vx_AIShooter
{
    /// <summary>The speed the aim lead assumes of a bot bullet.</summary>
    public const float LeadProjectileSpeed = 300f;

    /// <summary>The longest lead, in seconds of the target's motion.</summary>
    public const float MaxLeadSeconds = 0.35f;

    /// <summary>The widest spread a tier may ask for, in degrees.</summary>
    public const float MaxSpreadDegrees = 15f;

    /// <summary>Shots fired since the bot last hit anything.</summary>
    public int shotsFiredSinceLastHit;

    /// <summary>Game time of the bot's last hit; -infinity before the first.</summary>
    public float lastSuccessfulHitTime = float.NegativeInfinity;

    public int ShotsFired { get; private set; }

    public int ShotsHit { get; private set; }

    public int ShotsMissed { get; private set; }

    /// <summary>The tier the bot plays at; Normal without a tuning.</summary>
    public BotTier Difficulty => tuning?.tier ?? BotTier.Normal;

    private BotAITuning CombatTuning => tuning ?? BotAISettings.Current.Get(Difficulty);

    /// <summary>The spread of the bot's shots at the 300 m of a bullet's flight: tan of the tier's spread angle
    /// (0 to 15 degrees) times 300.</summary>
    public float ProjectileSpread => SpreadOf(CombatTuning.spreadDegrees);

    /// <summary>The spread of a shot cone of <paramref name="degrees"/>, clamped to 0 to 15 degrees.</summary>
    public static float SpreadOf(float degrees) =>
        MathF.Tan(Math.Clamp(degrees, 0f, MaxSpreadDegrees) * MathF.PI / 180f) * LeadProjectileSpeed;

    /// <summary>Shots of one burst, at least one.</summary>
    public int BurstShots => Math.Max(1, CombatTuning.burstShots);

    /// <summary>Seconds of pause after a burst, never negative.</summary>
    public float BurstPause => MathF.Max(0f, CombatTuning.burstPause);

    /// <summary>Whether the bot has a target.</summary>
    public bool HasATarget => Target is not null;

    /// <summary>Drops a target that died and tells the other clients the bot has none.</summary>
    public void KillTheTarget()
    {
        if (Target is null)
            return;
        Target = null;
        if (vx_RelayNetwork.InRoom && View is { ViewId: > 0 } view)
            view.Call(Korvane.Relay.CallTarget.Others, BotCommandCall.Target(-1));
    }

    /// <summary>Where the weapon aims: the observed point, led by the observed motion while the target is seen (for
    /// a 300 m/s bullet, at most 0.35 s).</summary>
    public Vector3 CombatAimPosition
    {
        get
        {
            if (!targetVisible)
                return observedPosition;
            float lead = Math.Clamp(CachedTargetDistance / LeadProjectileSpeed, 0f, MaxLeadSeconds);
            return observedPosition + observedVelocity * lead;
        }
    }

    /// <summary>The weapon cannot fire (a reload): with an enemy close by the bot crouches in its cover or takes
    /// one.</summary>
    public void OnUnableToFight()
    {
        if (!HasEnemiesNearby())
            return;
        if (AgentState == AIAgentState.Covering)
            SetCrouch(true, 0f);
        else
            Cover(true, AIAgentCoverArea.ToPoint, true);
    }

    /// <summary>A bullet of this bot left the weapon.</summary>
    public void RecordShot()
    {
        ShotsFired++;
        shotsFiredSinceLastHit++;
    }

    /// <summary>A bullet of this bot struck someone.</summary>
    public void RecordHit()
    {
        shotsFiredSinceLastHit = 0;
        ShotsHit++;
        lastSuccessfulHitTime = Time.TimeSinceStart;
    }

    /// <summary>A bullet of this bot struck nobody.</summary>
    public void RecordMiss() => ShotsMissed++;

    // The lethal hit drops the body as a ragdoll.
    partial void OnDeathRagdoll(DamageData? damage)
    {
        if (References?.aiAnimation is { } body && body.IsAlive())
            body.Ragdolled(damage ?? new DamageData { OriginPosition = Transform.Position, HitPoint = Transform.Position });
    }

    // A finishing match ends the bot's fire.
    partial void OnMatchFinishing()
    {
        if (References?.shooterWeapon is { } weapon && weapon.IsAlive())
            weapon.CanFire = false;
    }
}
