using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The master's cover choice: candidate points near the bot scored against where the target was last seen, the
/// registry's fallbacks, the move into cover with its cool-down, switching covers and leaving an exposed one.
/// </summary>
public partial class vx_AIShooterAgent
{
    /// <summary>Candidates scored per cover choice at most.</summary>
    public const int MaxCoverCandidates = 24;

    private const float CoverRaise = 0.8f;
    private const float AggressiveCoverRange = 20f;
    private const float BestCoverDistance = 15f;
    private const int CoverSwitchesBeforeFollowing = 4;

    /// <summary>The cover point the bot uses now; none when it holds none.</summary>
    public vx_AICoverPoint? CoverPoint;

    /// <summary>Reused by every cover choice.</summary>
    public readonly List<vx_AICoverPoint> coverCandidates = new(MaxCoverCandidates);

    /// <summary>
    /// Chooses cover and moves there: by default the best scored point near the bot (or the target, for
    /// <see cref="AIAgentCoverArea.ToTarget"/>), with <paramref name="overridePoint"/> one by <paramref name="coverArea"/>.
    /// Within the cool-down the earlier choice stands unless <paramref name="force"/>. Without a valid point the bot
    /// heads for any cover or patrols (no target), or closes in on the target. True while it keeps or takes cover.
    /// </summary>
    public bool Cover(bool overridePoint, AIAgentCoverArea coverArea, bool force)
    {
        AIAgentBehave behave = GetBehave();
        bool aggressive = behave == AIAgentBehave.Aggressive;
        if (aggressive && !force && !(Target != null && CachedTargetDistance < AggressiveCoverRange))
        {
            SetState(AIAgentState.Following);
            return false;
        }
        vx_AICovertPointManager? registry = vx_AICovertPointManager.Instance;
        Transform reference = coverArea == AIAgentCoverArea.ToTarget && Target != null && targetVisible ? Target.Transform : Transform;
        float medium = soldierSettings.mediumRange;
        if (!overridePoint)
        {
            CoverPoint = GetTacticalCoverPoint(reference.Position, medium) ?? registry?.GetCloseCover(reference);
        }
        else if (PathSettled())
        {
            CoverPoint = coverArea switch
            {
                AIAgentCoverArea.AwayFromTarget => registry?.GetCoverOutsideOfRadius(observedPosition, medium),
                AIAgentCoverArea.ToRandomPoint => GetTacticalCoverPoint(Transform.Position, medium) ?? registry?.GetCoverOnRadius(reference, medium),
                _ => GetTacticalCoverPoint(reference.Position, medium) ?? registry?.GetCloseCover(reference, CoverPoint),
            };
        }
        if (time - CoverTime < behaviorSettings.coverColdDown && !force)
        {
            DetermineLookAtBasedOnTarget();
            return true;
        }
        CoverTime = time;
        if (CoverPoint != null && !ValidCover(CoverPoint))
            CoverPoint = null;
        GameRandom random = GameRandom.Shared;
        if (CoverPoint != null)
        {
            Speed = Vector3.Distance(Transform.Position, CoverPoint.Position) < soldierSettings.closeRange
                ? soldierSettings.walkSpeed : soldierSettings.runSpeed;
            SetDestination(CoverPoint.Position, 0.1f, false, random.Range(3f, 5f));
            SetState(AIAgentState.Covering);
            TriggerFire(aggressive ? vx_AIShooterAttackBase.FireReason.Normal : vx_AIShooterAttackBase.FireReason.OnMove);
            DetermineLookAtBasedOnTarget();
            return true;
        }
        if (Target == null)
        {
            CoverPoint = registry?.GetNearestCoverForced(Transform);
            if (CoverPoint != null)
            {
                SetDestination(CoverPoint.Position, 0.1f, false, 0f);
                Speed = random.Value < 0.5f ? soldierSettings.walkSpeed : soldierSettings.runSpeed;
            }
            else
            {
                RandomPatrol(false, random.Range(3f, 6f));
            }
            return false;
        }
        SetDestination(observedPosition, 3f, false, random.Range(3f, 5f));
        DetermineSpeedBaseOnRange();
        if (aggressive)
            FocusOnSingleTarget = true;
        SetState(AIAgentState.Searching);
        return false;
    }

    /// <summary>Another cover near the target once the walk to the last one is done; the fifth switch in a row gives
    /// up on cover and follows the target instead.</summary>
    public void SwitchCover()
    {
        if (Agent is not { PathStatus: NavMeshPathStatus.Complete })
            return;
        if (SwitchCoverTimes < CoverSwitchesBeforeFollowing)
        {
            Cover(true, AIAgentCoverArea.ToTarget, false);
            SwitchCoverTimes++;
            return;
        }
        SetState(AIAgentState.Following);
        SetDestination(observedPosition, 3f, false, 0f);
        SwitchCoverTimes = 0;
    }

    /// <summary>The best valid point of the first <see cref="MaxCoverCandidates"/> within <paramref name="radius"/>
    /// of <paramref name="near"/>; the earlier wins a tie. Marks whether the bot found an advantageous position.</summary>
    public vx_AICoverPoint? GetTacticalCoverPoint(Vector3 near, float radius)
    {
        if (vx_AICovertPointManager.Instance is not { } registry || Agent is not { Enabled: true, IsOnNavMesh: true })
            return null;
        registry.GetAllCoverPointsInRadius(near, radius, coverCandidates);
        vx_AICoverPoint? best = null;
        float bestScore = float.NegativeInfinity;
        int n = Math.Min(coverCandidates.Count, MaxCoverCandidates);
        for (int i = 0; i < n; i++)
        {
            vx_AICoverPoint point = coverCandidates[i];
            if (!ValidCover(point))
                continue;
            float score = EvaluateCoverPoint(point);
            if (score > bestScore)
            {
                best = point;
                bestScore = score;
            }
        }
        isInAdvantageousPosition = best != null;
        return best;
    }

    /// <summary>
    /// How good a point is against the target's observed point (higher is better): about 15 m away from the bot, at a
    /// fighting distance from the target, with a standing line of fire, above it, a change from the current cover,
    /// with neighbours to move on to.
    /// </summary>
    public float EvaluateCoverPoint(vx_AICoverPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        Vector3 position = point.Position;
        float score = MathF.Max(0f, 10f - MathF.Abs(Vector3.Distance(Transform.Position, position) - BestCoverDistance));
        float d = Vector3.Distance(position, observedPosition);
        // The far band runs from the medium range to the larger of the far and limit ranges: the shipped far range
        // lies below the medium one, and a band between the two could never score.
        float medium = soldierSettings.mediumRange, far = MathF.Max(soldierSettings.farRange, soldierSettings.limitRange);
        if (d > soldierSettings.closeRange && d < medium)
            score += 20f;
        else if (d > medium && d < far)
            score += 10f;
        bool blocked = LineBlocked(position + new Vector3(0f, 1.5f, 0f), observedPosition + Vector3.UnitY, Target?.Transform.Root);
        score += blocked ? 5f : 15f;
        float height = position.Y - observedPosition.Y;
        if (height > 1f)
            score += 12f;
        else if (height < -2f)
            score -= 5f;
        if (CoverPoint != null && !ReferenceEquals(CoverPoint, point))
            score += 8f;
        if (point.NeighbordPoints.Count > 0)
            score += 6f;
        return score;
    }

    /// <summary>A point the bot may take: free, reachable, and (with a target) hidden from where the target was last
    /// seen at a crouching bot's height.</summary>
    public bool ValidCover(vx_AICoverPoint? point)
    {
        if (point is null || !point.IsAlive() || PositionOccupied(point.Position) || !TryReachable(point.Position, 0.5f, out _))
            return false;
        if (Target == null)
            return true;
        return LineBlocked(point.Position + new Vector3(0f, CoverRaise, 0f), observedPosition, Target.Transform.Root);
    }

    /// <summary>Hurt while it sees its target: cover away from it, now.</summary>
    partial void TakeCoverAwayFromTarget() => Cover(true, AIAgentCoverArea.AwayFromTarget, true);

    /// <summary>A cover that the target can see into is given up: the bot follows the target instead.</summary>
    partial void CheckCoverExposed()
    {
        if (CoverPoint == null || Target == null)
            return;
        if (LineBlocked(CoverPoint.Position + new Vector3(0f, CoverRaise, 0f), observedPosition, Target.Transform.Root))
            return;
        DebugStep(BotDecisionStep.CoverExposed);
        CoverPoint = null;
        isInAdvantageousPosition = false;
        destinationLockTime = 0f;
        SetState(AIAgentState.Following);
    }

    /// <summary>With an override the cover changes only once the agent is not computing a path and holds none that
    /// falls short.</summary>
    private bool PathSettled() => Agent is { PathPending: false } agent && (!agent.HasPath || agent.PathStatus == NavMeshPathStatus.Complete);
}
