using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

/// <summary>
/// What the master's brain remembers and hears when it does not see its target: alerts from team-mates, from damage
/// and from noises (shots, steps, blasts), the investigation of such a point and the search around the last known
/// position, which ends in a patrol once the time or the search points are used up.
/// </summary>
public partial class vx_AIShooterAgent
{
    /// <summary>Alert points are snapped to a grid this wide.</summary>
    public const float AlertGridSize = 4f;

    /// <summary>Noises older than this many seconds are not heard.</summary>
    public const float NoiseMaxAge = 1.5f;

    /// <summary>Hearing range left for a noise behind an obstacle.</summary>
    public const float MuffledHearing = 0.55f;

    private const float EarHeight = 1f;
    private const float SearchStopDistance = 1f;
    private const float SearchLeftToWalk = 1.2f;

    /// <summary>A point on the 4 m alert grid: x and z to the nearest multiple (halves to the even one), y kept.</summary>
    public static Vector3 SnapToAlertGrid(Vector3 point) => new(
        MathF.Round(point.X / AlertGridSize, MidpointRounding.ToEven) * AlertGridSize,
        point.Y,
        MathF.Round(point.Z / AlertGridSize, MidpointRounding.ToEven) * AlertGridSize);

    /// <summary>
    /// Something worth a look at <paramref name="point"/>: taken in after the tier's alert delay, unless the bot sees
    /// its target or an earlier alert is still waiting.
    /// </summary>
    public void ReceiveAlert(Vector3 point)
    {
        if (Target != null && targetVisible)
            return;
        if (!float.IsPositiveInfinity(pendingAlertAt) && time < pendingAlertAt)
            return;
        pendingAlert = point;
        pendingAlertAt = time + (tuning?.alertDelay ?? 0f);
    }

    /// <summary>Tells every other living team-mate bot within the alert range where this bot sees its target.</summary>
    public void AlertAllies()
    {
        if (isOneTeamMode)
            return;
        float range = BotAISettings.Current.allyAlertRange;
        float rangeSqr = range * range;
        Vector3 bot = Transform.Position;
        foreach (vx_AIShooterAgent other in brains)
        {
            if (!ReferenceEquals(other, this) && !other.IsDeath && other.AITeam == AITeam
                && Vector3.DistanceSquared(other.Transform.Position, bot) <= rangeSqr)
                other.ReceiveAlert(observedPosition);
        }
    }

    /// <summary>
    /// Reads the noises newer than the last one read: while the bot does not see its target, a recent enemy noise
    /// (any noise in modes without teams) within its radius times the tier's hearing, cut when an obstacle lies
    /// between, raises an alert at its grid point.
    /// </summary>
    public void ListenForNoise()
    {
        IReadOnlyList<BotNoise.Signal> signals = BotNoise.Signals;
        bool oneTeam = isOneTeamMode;
        float hearing = tuning?.hearingMultiplier ?? 1f;
        Vector3 ear = Transform.Position + new Vector3(0f, EarHeight, 0f);
        for (int i = 0; i < signals.Count; i++)
        {
            BotNoise.Signal signal = signals[i];
            if (signal.sequence <= noiseSequence)
                continue;
            noiseSequence = signal.sequence;
            if ((Target != null && targetVisible) || time - signal.time > NoiseMaxAge)
                continue;
            if (!oneTeam && signal.team != Team.None && signal.team == AITeam)
                continue;
            float range = signal.radius * hearing;
            float distanceSqr = Vector3.DistanceSquared(Transform.Position, signal.position);
            if (distanceSqr > range * range)
                continue;
            // Ear to ear height: a line down to a point on the floor would graze the floor and muffle every noise.
            if (LineBlocked(ear, signal.position + new Vector3(0f, EarHeight, 0f), null))
                range *= MuffledHearing;
            if (distanceSqr <= range * range)
                ReceiveAlert(SnapToAlertGrid(signal.position));
        }
    }

    /// <summary>Goes to look at <paramref name="point"/> for <paramref name="duration"/> seconds; holds and locks end.</summary>
    partial void Investigate(Vector3 point, float duration)
    {
        combatRouteActive = false;
        investigationPosition = point;
        investigating = true;
        nextSearchPoint = 0f;
        searchedPoints = 0;
        destinationLockTime = 0f;
        isHoldingState = false;
        holdStateTimer = 0f;
        investigateUntil = time + duration;
        if (isMaster && Agent is { IsOnNavMesh: true } agent)
        {
            agent.ResetPath();
            agent.IsStopped = false;
        }
    }

    /// <summary>
    /// The search of an investigation: the exact point first, then random points within the search radius around
    /// it, each once the walk to the last is nearly done; over when the time or the points are used up.
    /// </summary>
    partial void SearchLastPosition()
    {
        NavMeshAgent? agent = Agent;
        BotAISettings settings = BotAISettings.Current;
        if (time >= investigateUntil || searchedPoints > settings.searchPoints)
        {
            investigating = false;
            SetTarget(null, false);
            agent?.ResetPath();
            SetState(AIAgentState.Patroling);
            return;
        }
        SetState(AIAgentState.Searching);
        if (agent is { HasPath: true })
        {
            SetLookAtState(AILookAt.Path);
        }
        else
        {
            LastHitDirection = investigationPosition;
            SetLookAtState(AILookAt.HitDirection);
        }
        if (time < nextSearchPoint || agent is null || agent.PathPending || (agent.HasPath && agent.RemainingDistance > SearchLeftToWalk))
            return;
        Vector3 point = searchedPoints == 0
            ? investigationPosition
            : investigationPosition + GameRandom.Shared.InsideUnitSphere * settings.searchRadius;
        if (TryReachable(point, 2f, out Vector3 destination))
        {
            destinationLockTime = 0f;
            SetDestination(destination, SearchStopDistance, false, 0f);
            nextSearchPoint = time + 1.5f;
        }
        else
        {
            nextSearchPoint = time + 0.5f;
        }
        searchedPoints++;
    }

    /// <summary>
    /// A shot aimed at this bot (master): an attacker it can see becomes its target when it sees none; one it cannot
    /// see raises an alert at the attacker's grid point. Hurt below the critical health while it sees its target, the
    /// bot takes cover away from it on its next step.
    /// </summary>
    public override void OnAttacked(vx_PlayerReferencesCommon attacker)
    {
        if (!isMaster || IsDeath || !attacker.IsAlive() || (!isOneTeamMode && attacker.PlayerTeam == AITeam))
            return;
        vx_AITarget? aim = vx_AIMananger.AimTargetOf(attacker);
        if (!TryObserveTarget(aim, out _))
            ReceiveAlert(SnapToAlertGrid(attacker.Transform.Position));
        else if (Target == null || !targetVisible)
            SetTarget(aim, false);
        if (Target != null && targetVisible && AIHealth != null && AIHealth.GetHealth() < soldierSettings.criticalHealth
            && !FocusOnSingleTarget)
            attackedCoverPending = true;
    }
}
