using System.Numerics;
using Korvane.Platform;

/// <summary>
/// How the master's brain moves its bot: destinations with their rate and lock rules, patrols, the advance toward the
/// enemy's spawn area when there is nothing to fight, holds and pauses, getting unstuck, and reachability and
/// occupancy tests. Only the master has the navigation agent enabled.
/// </summary>
public partial class vx_AIShooterAgent
{
    private const int InvalidDestinationLimit = 10;
    private const float OccupiedSqr = 1.5f;
    private const float StuckSqr = 0.03f;
    private const float StuckSeconds = 2.5f;
    private const float MovementCheckInterval = 0.75f;
    private const float CombatRouteInterval = 2f;
    private const float LaneWidth = 2.5f;
    private const float RandomCoverRange = 20f;

    private static readonly float[] RouteOffsets = [0f, 4f, -4f, 8f, -8f];

    /// <summary>
    /// Sends the agent to <paramref name="position"/>, stopping <paramref name="stop"/> short of it; nothing while a
    /// destination lock runs, within the stopping distance, for a point that is no number, or (with
    /// <paramref name="checkRate"/>) when a path was set less than a random 0 to 2 s ago. A positive
    /// <paramref name="lockTime"/> keeps later destinations out for that long. Repeated refusals by the mesh end in a
    /// patrol or drop the target.
    /// </summary>
    public void SetDestination(Vector3 position, float stop, bool checkRate, float lockTime)
    {
        if (Agent is not { Enabled: true, IsOnNavMesh: true } agent || !IsFinite(position))
            return;
        if (destinationLockTime > time)
            return;
        if (checkRate && time - lastDestinationTime < 2f * GameRandom.Shared.Value && agent.HasPath)
            return;
        if (Vector3.Distance(Transform.Position, position) <= stop)
            return;
        agent.StoppingDistance = stop;
        if (agent.SetDestination(position))
        {
            invalidDestinationCount = 0;
        }
        else if (++invalidDestinationCount > InvalidDestinationLimit)
        {
            destinationLockTime = 0f;
            if (behaviorSettings.targetOutNavmeshBehave == AITargetOutNavmeshBehave.RandomPatrol)
            {
                RandomPatrol(false, 5f);
                invalidDestinationCount = 0;
            }
            else
            {
                SetTarget(null, false);
            }
        }
        lastDestinationTime = time;
        if (lockTime > 0f)
            destinationLockTime = time + lockTime;
    }

    /// <summary>
    /// Wanders: near the target with <paramref name="precision"/> (close in, or following it), else anywhere within
    /// the far range, now and then toward a random cover point. Without a target the advance toward the enemy comes
    /// first. A positive <paramref name="lockTime"/> keeps further patrols out for that long.
    /// </summary>
    partial void RandomPatrol(bool precision, float lockTime)
    {
        if (IsDeath || !isMaster || isHoldingState)
            return;
        if (Target == null && !investigating && AdvanceToCombatArea())
            return;
        if (patrolLockTime > time)
            return;
        if (lockTime > 0f)
            patrolLockTime = time + lockTime;
        float radius;
        if (precision && Target != null)
        {
            AIAgentBehave behave = GetBehave();
            if (CachedTargetDistance < soldierSettings.mediumRange)
            {
                radius = 5f;
                SetState(behave == AIAgentBehave.Protective ? AIAgentState.Covering : AIAgentState.Looking);
            }
            else
            {
                radius = 8f;
                SetState(behave == AIAgentBehave.Aggressive ? AIAgentState.Following : AIAgentState.Searching);
            }
        }
        else
        {
            radius = soldierSettings.farRange;
            SetState(AIAgentState.Patroling);
            if (Target == null && GetBehave() == AIAgentBehave.Aggressive)
            {
                if (GetNearestPlayer(false) is { } nearest)
                    SetTarget(nearest, false);
                SetCrouch(false, 0f);
            }
            ForceCoverFire = false;
        }
        SetLookAtState(AILookAt.Path);
        StopFiring();
        NavMeshAgent? agent = Agent;
        if (agent is null)
            return;
        if (!agent.HasPath || time - lastPathTime > randomValues[0])
        {
            GameRandom random = GameRandom.Shared;
            Vector3 centre = Target != null ? observedPosition : Transform.Position;
            Vector3 candidate = centre + Flat(random.InsideUnitSphere * radius);
            if (random.Value < behaviorSettings.randomCoverProbability && RandomCoverNearby() is { } cover)
                candidate = cover.Position;
            if (NavMesh.SamplePosition(candidate, out NavMeshHit hit, radius, agent.AreaMask))
                finalPosition = hit.Position;
            lastPathTime = time + random.Range(1f, randomValues[0]);
            DetermineSpeedBaseOnRange();
            SetCrouch(false, 0f);
        }
        SetDestination(finalPosition, 1f, true, 0f);
    }

    /// <summary>Heads for the enemy's side when there is nothing to fight.</summary>
    partial void MoveWithoutTarget() => AdvanceToCombatArea();

    /// <summary>
    /// With nothing to fight, walks toward the enemy's spawn area: half or three quarters of the way from the own
    /// spawn area (alternating), in one of three lanes by the bot's id; in modes without teams to the farthest spawn
    /// point (any spawn point when the map has none for everyone). True while such a route is followed.
    /// </summary>
    public bool AdvanceToCombatArea()
    {
        if (!isMaster || IsDeath || Target != null || investigating || isHoldingState
            || Agent is not { Enabled: true, IsOnNavMesh: true } agent)
            return false;
        if (combatRouteActive && (agent.PathPending
            || (agent.HasPath && agent.RemainingDistance > 2f && agent.PathStatus != NavMeshPathStatus.Invalid)))
            return true;
        if (time < nextCombatRouteAttempt)
            return combatRouteActive;
        nextCombatRouteAttempt = time + CombatRouteInterval;
        if (vx_SpawnPointManagerBase.Instance is not vx_SpawnPointManager spawns)
            return false;
        bool oneTeam = isOneTeamMode;
        Team enemy = oneTeam ? Team.All : AITeam == Team.Team1 ? Team.Team2 : Team.Team1;
        Vector3 bot = Transform.Position;
        // A map without spawn points for everyone: in modes without teams any spawn point is an enemy's.
        if (oneTeam && !Centre(spawns, enemy, out _))
            enemy = Team.None;
        if (!Centre(spawns, enemy, out Vector3 enemyCentre))
            return false;
        if (oneTeam || !Centre(spawns, AITeam, out Vector3 ownCentre))
            ownCentre = bot;
        Vector3 goal;
        if (!oneTeam && Vector3.Distance(enemyCentre, ownCentre) > 6f)
        {
            float u = combatRouteStep % 3 == 0 ? 0.5f : 0.75f;
            Vector3 delta = enemyCentre - ownCentre;
            float lane = ((InstanceId & int.MaxValue) % 3 - 1) * LaneWidth;
            Vector3 flat = Flat(delta);
            Vector3 side = flat.LengthSquared() > 1e-6f ? Vector3.Cross(Vector3.Normalize(flat), Vector3.UnitY) : Vector3.Zero;
            goal = ownCentre + delta * u + side * lane;
        }
        else
        {
            goal = Farthest(spawns, enemy, bot);
        }
        if (!RouteGoal(agent, goal, bot, out Vector3 point))
        {
            combatRouteStep++;
            return false;
        }
        destinationLockTime = 0f;
        SetCrouch(false, 0f);
        agent.IsStopped = false;
        agent.Speed = MathF.Max(soldierSettings.walkSpeed, soldierSettings.runSpeed);
        SetState(AIAgentState.Searching);
        SetLookAtState(AILookAt.Path);
        StopFiring();
        SetDestination(point, 1f, false, 0f);
        combatRouteActive = agent.PathPending || agent.HasPath;
        combatRouteStep++;
        return combatRouteActive;
    }

    /// <summary>Holds the bot where it is: the HoldingPosition state, no new path for <paramref name="seconds"/>,
    /// and with <paramref name="pauseMovement"/> the agent stopped for as long.</summary>
    public void HoldPosition(float seconds, bool pauseMovement)
    {
        SetState(AIAgentState.HoldingPosition);
        lastDestinationTime = time + seconds;
        if (pauseMovement)
            PauseMovement(seconds);
    }

    /// <summary>Stops the agent; after a positive <paramref name="seconds"/> it walks on and the bot stands up,
    /// unless it died meanwhile.</summary>
    public void PauseMovement(float seconds)
    {
        if (Agent is not { IsOnNavMesh: true, IsStopped: false } agent)
            return;
        agent.IsStopped = true;
        if (seconds <= 0f)
            return;
        CancelInvoke(nameof(ResumeAfterPause));
        Invoke(nameof(ResumeAfterPause), seconds);
    }

    // Death cancels the brain's delayed calls, so a dead bot never walks on.
    private void ResumeAfterPause()
    {
        if (IsDeath || Agent is not { } agent)
            return;
        agent.IsStopped = false;
        SetCrouch(false, 0f);
    }

    /// <summary>
    /// Moves to a random navigable point within <paramref name="radius"/> of the bot (eleven draws) and, with a
    /// positive <paramref name="holdStateTime"/>, holds decisions for that long. Nothing in HoldingPosition unless
    /// <paramref name="force"/>.
    /// </summary>
    public void SetRandomPointInMapAsDestination(int radius, float holdStateTime, bool force)
    {
        if (AgentState == AIAgentState.HoldingPosition && !force)
            return;
        GameRandom random = GameRandom.Shared;
        Vector3 origin = Transform.Position;
        for (int i = 0; i < 11; i++)
        {
            Vector3 candidate = origin + random.InsideUnitSphere * radius;
            if (NavMesh.SamplePosition(candidate, out NavMeshHit hit, radius, NavMeshData.WalkableAreaMask))
            {
                // The point is where the bot goes: a hold alone would only freeze it.
                destinationLockTime = 0f;
                SetDestination(hit.Position, 1f, false, 0f);
                break;
            }
        }
        if (holdStateTime > 0f)
        {
            isHoldingState = true;
            holdStateTimer = time + holdStateTime;
        }
    }

    /// <summary>At most every 0.75 s: a bot that should be walking but has barely moved for 2.5 s picks a free
    /// reachable point within 4 m.</summary>
    partial void RecoverMovement()
    {
        if (time < nextMovementCheck || Agent is not { } agent)
            return;
        nextMovementCheck = time + MovementCheckInterval;
        Vector3 position = Transform.Position;
        bool moving = agent.HasPath && !agent.PathPending && agent.RemainingDistance > agent.StoppingDistance + 1f;
        bool stuck = moving && Vector3.DistanceSquared(position, movementSample) < StuckSqr;
        movementSample = position;
        if (!stuck)
        {
            stuckSince = time;
            return;
        }
        if (time - stuckSince < StuckSeconds)
            return;
        stuckSince = time;
        destinationLockTime = 0f;
        isHoldingState = false;
        GameRandom random = GameRandom.Shared;
        for (int i = 0; i < 3; i++)
        {
            if (TryReachable(position + random.InsideUnitSphere * 4f, 2f, out Vector3 free) && !PositionOccupied(free))
            {
                SetDestination(free, 0.5f, false, 0f);
                return;
            }
        }
    }

    /// <summary>Whether a mesh point within <paramref name="radius"/> of <paramref name="point"/> can be walked to in
    /// full; <paramref name="destination"/> is that mesh point (the point itself when there is none).</summary>
    public bool TryReachable(Vector3 point, float radius, out Vector3 destination)
    {
        destination = point;
        if (Agent is not { Enabled: true, IsOnNavMesh: true } agent
            || !NavMesh.SamplePosition(point, out NavMeshHit hit, radius, agent.AreaMask))
            return false;
        if (!agent.CalculatePath(hit.Position, checkedPath) || checkedPath.Status != NavMeshPathStatus.Complete)
            return false;
        destination = hit.Position;
        return true;
    }

    /// <summary>Whether another living bot stands at, or is walking to, within about 1.2 m of the position.</summary>
    public bool PositionOccupied(Vector3 position)
    {
        foreach (vx_AIShooterAgent other in brains)
        {
            if (ReferenceEquals(other, this) || other.IsDeath || !other.IsAlive() || other.Agent is not { Enabled: true } agent)
                continue;
            if (Vector3.DistanceSquared(other.Transform.Position, position) < OccupiedSqr)
                return true;
            if (agent.HasPath && Vector3.DistanceSquared(agent.Destination, position) < OccupiedSqr)
                return true;
        }
        return false;
    }

    private vx_AICoverPoint? RandomCoverNearby()
    {
        if (vx_AICovertPointManager.Instance is not { } registry)
            return null;
        registry.GetAllCoverPointsInRadius(Transform.Position, RandomCoverRange, coverCandidates);
        List<vx_AICoverPoint> pool = coverCandidates.Count > 0 ? coverCandidates : vx_AICovertPointManager.AllCovers;
        return pool.Count > 0 ? pool[GameRandom.Shared.Range(0, pool.Count)] : null;
    }

    private bool RouteGoal(NavMeshAgent agent, Vector3 goal, Vector3 bot, out Vector3 point)
    {
        Vector3 right = Transform.Right;
        foreach (float k in RouteOffsets)
        {
            if (TryReachable(goal + right * k, 5f, out point) && Vector3.Distance(point, bot) > 3f)
                return true;
        }
        if (NavMesh.SamplePosition(goal, out NavMeshHit hit, 12f, agent.AreaMask) && Vector3.Distance(hit.Position, bot) > 3f)
        {
            point = hit.Position;
            return true;
        }
        point = goal;
        return false;
    }

    private static bool Centre(vx_SpawnPointManager spawns, Team team, out Vector3 centre)
    {
        centre = Vector3.Zero;
        int n = 0;
        foreach (vx_SpawnPointBase point in spawns.spawnPoints)
        {
            if (!point.IsAlive() || (team != Team.None && point.team != team))
                continue;
            centre += point.Transform.Position;
            n++;
        }
        if (n == 0)
            return false;
        centre /= n;
        return true;
    }

    private static Vector3 Farthest(vx_SpawnPointManager spawns, Team team, Vector3 from)
    {
        Vector3 best = from;
        float bestDistance = -1f;
        foreach (vx_SpawnPointBase point in spawns.spawnPoints)
        {
            if (!point.IsAlive() || (team != Team.None && point.team != team))
                continue;
            float d = Vector3.DistanceSquared(point.Transform.Position, from);
            if (d > bestDistance)
            {
                best = point.Transform.Position;
                bestDistance = d;
            }
        }
        return best;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
