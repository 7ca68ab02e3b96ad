using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// What the master's brain sees and whom it fights: the sight cone, observation by line casts from the head, the
/// observed point and motion of the target (the brain never reads a live position for its decisions), the choice
/// and switching of targets with the pressure that spreads bots over enemies, and the gate every shot passes.
/// </summary>
public partial class vx_AIShooterAgent
{
    private const float PressurePerAlly = 0.35f;
    private const float MaxObservedSpeed = 15f;
    private const float EyeHeight = 1.5f;
    private const float CastLift = 0.2f;
    private const float CastSide = 0.15f;
    private const float VelocitySampleSeconds = 0.15f;
    private const float DistanceSwitchMargin = 5f;
    private const float DistanceCheckDelay = 30f;
    private const float DistanceCheckInterval = 3f;

    /// <summary>The bot's weapon, found on the bot on first use.</summary>
    public vx_AIShooterAttackBase? AIWeapon;

    // Casts run one at a time on the game's thread: the line being cast sees through these two bodies.
    private Transform? _lineSelf;
    private Transform? _lineThrough;
    private Func<Collider, bool>? _blocksLine;

    /// <summary>Where the target was last observed; the brain aims and moves by this, not by the live position.</summary>
    public override Vector3 TargetPosition => observedPosition;

    /// <summary>Within the vision range and the sight cone of the bot's facing; never the bot's own spot.</summary>
    public bool IsInSight(Vector3 point)
    {
        Vector3 d = point - thisFrameLocalPosition;
        float sqr = d.LengthSquared();
        if (sqr > visionRangeSqr || sqr <= float.Epsilon)
            return false;
        return Vector3.Dot(Transform.Forward, d) > MathF.Sqrt(sqr) * fieldOfViewDot;
    }

    /// <summary>Within the sight cone at any distance; the bot's own spot counts.</summary>
    public bool IsInFieldOfView(Vector3 point)
    {
        Vector3 d = point - thisFrameLocalPosition;
        float sqr = d.LengthSquared();
        if (sqr <= 0f)
            return true;
        return Vector3.Dot(Transform.Forward, d) > MathF.Sqrt(sqr) * fieldOfViewDot;
    }

    /// <summary>Where the bot looks from: its head bone, or 1.5 m above its feet without a body.</summary>
    public Vector3 EyePosition =>
        headBoneReference.IsAlive() ? headBoneReference!.Position : Transform.Position + new Vector3(0f, EyeHeight, 0f);

    /// <summary>
    /// Whether the bot can see <paramref name="candidate"/> now: a living enemy whose aim point (chest, head for the
    /// top tier, origin without a humanoid body) is in sight and reached by one of four lines from the eye (straight,
    /// a little higher, a little to either side). <paramref name="point"/> is the end of the first clear line.
    /// </summary>
    public bool TryObserveTarget(vx_AITarget? candidate, out Vector3 point)
    {
        point = Vector3.Zero;
        if (!candidate.IsAlive() || candidate!.IsDeath() || (!isOneTeamMode && candidate.GetTeam() == AITeam))
            return false;
        Vector3 aim = AimPointOf(candidate);
        if (!IsInSight(aim))
            return false;
        Vector3 eye = EyePosition;
        Transform root = candidate.Transform.Root;
        Vector3 side = root.Right * CastSide;
        if (TryLine(eye, aim, root, ref point) || TryLine(eye, aim + new Vector3(0f, CastLift, 0f), root, ref point)
            || TryLine(eye, aim + side, root, ref point) || TryLine(eye, aim - side, root, ref point))
            return true;
        return false;
    }

    /// <summary>Whether nothing but the target's own body stands between the weapon's muzzle (the eye without a
    /// weapon) and <paramref name="point"/>.</summary>
    public bool HasClearShotTo(Vector3 point) => ClearShot(point, Target?.Transform.Root);

    private bool ClearShot(Vector3 point, Transform? at) =>
        !LineBlocked(Weapon is { } weapon ? weapon.GetFirePosition() : EyePosition, point, at);

    private vx_AIShooterAttackBase? Weapon => AIWeapon.IsAlive() ? AIWeapon : AIWeapon = GetComponent<vx_AIShooterAttackBase>();

    /// <summary>Observes the current target again: its point and motion when seen; when it was seen and is lost, the
    /// bot goes to investigate where it was for what is left of its memory.</summary>
    partial void RefreshObservation()
    {
        if (Target == null)
            return;
        if (TryObserveTarget(Target, out Vector3 p))
        {
            if (!targetVisible)
            {
                visibleSince = time;
                previousSample = p;
                observedVelocity = Vector3.Zero;
            }
            else
            {
                float dt = time - observedAt;
                if (dt > 0.001f)
                {
                    Vector3 v = (p - previousSample) / dt;
                    float speed = v.Length();
                    observedVelocity = speed > MaxObservedSpeed ? v * (MaxObservedSpeed / speed) : v;
                }
            }
            previousSample = observedPosition = p;
            observedAt = time;
            investigating = false;
            searchedPoints = 0;
            combatRouteActive = false;
            timeSinceVisual = visibleSince;
            SetSeen(true);
            return;
        }
        if (targetVisible)
        {
            timeSinceHampered = time;
            Investigate(observedPosition, MathF.Max(0.1f, observedAt + Memory - time));
        }
        SetSeen(false);
    }

    private void SetSeen(bool seen)
    {
        targetVisible = IsTargetInSight = IsTargetInFieldOfView = seen;
        IsTargetHampered = !seen;
    }

    /// <summary>Whether the master may shoot now: a target seen, for at least the tier's reaction time, with nothing in
    /// the line. The observation is refreshed once per frame for this.</summary>
    public bool CanFireAtObservedTarget()
    {
        if (!vx_RelayNetwork.IsMasterClient || Target == null)
            return false;
        int frame = Time.FrameCount;
        if (lastShotVisionFrame != frame)
        {
            RefreshObservation();
            lastShotVisionFrame = frame;
        }
        return targetVisible && time - visibleSince >= (tuning?.reactionSeconds ?? 0f) && HasClearShotTo(observedPosition);
    }

    /// <summary>
    /// The only way the brain fires: through the gate, not in the bot's first second nor before its reaction time has
    /// passed since it saw the target; a bot looking along its path turns to the target as it fires.
    /// </summary>
    public void TriggerFire(vx_AIShooterAttackBase.FireReason reason)
    {
        if (!CanFireAtObservedTarget() || time - instanceTime < 1f || time - timeSinceVisual < soldierSettings.reactionTime)
            return;
        if (LookingAt is AILookAt.Path or AILookAt.LastMoveInverseDirection)
            SetLookAtState(AILookAt.Target);
        Weapon?.Fire(reason);
    }

    /// <summary>The weapon stops firing.</summary>
    private void StopFiring()
    {
        if (Weapon is { } weapon)
            weapon.IsFiring = false;
    }

    /// <summary>The nearest enemy the bot can see, optionally weighted by how many team-mates already fight it;
    /// the earlier in the list wins a tie; none when it sees nobody.</summary>
    public vx_AITarget? GetNearestPlayer(bool preferNonTargeted) => NearestObserved(preferNonTargeted, out _);

    /// <summary>The nearest enemy the bot can see when it stands within <paramref name="range"/>; a negative range is
    /// the medium range.</summary>
    public vx_AITarget? GetTargetOnRange(float range)
    {
        if (range < 0f)
            range = soldierSettings.mediumRange;
        vx_AITarget? nearest = NearestObserved(false, out float distanceSqr);
        return nearest != null && distanceSqr <= range * range ? nearest : null;
    }

    /// <summary>The seen enemy of the lowest squared distance to its observed point, times its pressure when
    /// <paramref name="weighted"/>.</summary>
    private vx_AITarget? NearestObserved(bool weighted, out float score)
    {
        vx_AITarget? best = null;
        score = float.PositiveInfinity;
        Vector3 bot = Transform.Position;
        foreach (vx_AITarget candidate in availableTargets)
        {
            if (!TryObserveTarget(candidate, out Vector3 p))
                continue;
            float d = Vector3.DistanceSquared(bot, p);
            if (weighted)
                d *= TargetPressure(candidate);
            if (d < score)
            {
                best = candidate;
                score = d;
            }
        }
        return best;
    }

    /// <summary>1, plus 0.35 for every other living team-mate bot that sees <paramref name="candidate"/> as its
    /// target; 1 in modes without teams.</summary>
    public float TargetPressure(vx_AITarget candidate)
    {
        if (isOneTeamMode)
            return 1f;
        float pressure = 1f;
        foreach (vx_AIShooterAgent other in brains)
        {
            if (!ReferenceEquals(other, this) && !other.IsDeath && other.AITeam == AITeam && other.targetVisible
                && ReferenceEquals(other.Target, candidate))
                pressure += PressurePerAlly;
        }
        return pressure;
    }

    /// <summary>
    /// Takes <paramref name="target"/> (none to drop the target): on the master only one it can see, the same one
    /// again only when forced; the observation starts afresh and the other clients hear of the change.
    /// </summary>
    partial void SetTarget(vx_AITarget? target, bool force)
    {
        bool master = vx_RelayNetwork.IsMasterClient;
        if (master && target != null && !TryObserveTarget(target, out _))
            return;
        if (ReferenceEquals(target, Target) && !force)
            return;
        if (Target == null)
        {
            IsTargetInFieldOfView = IsTargetInSight = false;
            IsTargetHampered = true;
            timeSinceVisual = -1f;
            timeSinceHampered = time;
        }
        if (target != null && !isOneTeamMode && target.GetTeam() == AITeam)
            Log.Warning("This target is from the same team");
        if (!ReferenceEquals(target, Target))
        {
            targetVisible = false;
            lastShotVisionFrame = -1;
            observedVelocity = Vector3.Zero;
            // The motion estimate belongs to the old target.
            targetVelocity = Vector3.Zero;
            lastTargetPositionUpdateTime = 0f;
        }
        Target = target;
        lastDistanceUpdateTime = 0f;
        if (target != null)
        {
            cachedDistanceSqr = Vector3.DistanceSquared(thisFrameLocalPosition, target.position);
            CachedTargetDistance = MathF.Sqrt(cachedDistanceSqr);
            if (master)
                RefreshObservation();
        }
        else
        {
            cachedDistanceSqr = 0f;
            CachedTargetDistance = 0f;
        }
        if (master)
            AnnounceTarget(target);
    }

    private void AnnounceTarget(vx_AITarget? target)
    {
        int viewId = -1;
        if (target != null)
        {
            RelayView? view = target.GetComponent<RelayView>() ?? target.Transform.Root.SceneObject.GetComponent<RelayView>();
            if (view is null)
            {
                Log.Warning("This Target " + target.Name + " do not have a network view, this target can't be sync.");
                return;
            }
            viewId = view.ViewId;
        }
        SendCommand(CallTarget.Others, AIRemoteCallType.SyncTarget, BotCommandCall.TargetKey, viewId);
    }

    /// <summary>One perception tick: the current target observed again, the nearest seen enemy (by pressure) taken
    /// when the bot has none in view, team-mates alerted while it sees its target, and noises heard.</summary>
    partial void PerceptionTick()
    {
        RefreshObservation();
        if ((Target == null || !targetVisible) && GetNearestPlayer(true) is { } nearest && !ReferenceEquals(nearest, Target))
            SetTarget(nearest, false);
        if (Target != null && targetVisible && time >= nextAlert)
        {
            nextAlert = time + 2f;
            AlertAllies();
        }
        ListenForNoise();
    }

    /// <summary>Looks for a target on the slow step: the nearest seen enemy by pressure for an aggressive bot, else
    /// the nearest within its range band; a bot still without one while looking or following starts searching.</summary>
    partial void SearchPlayers()
    {
        if (isHoldingState)
            return;
        if (availableTargets.Count <= 1)
            UpdateTargetList();
        CachedTargetDistance = float.MaxValue;
        vx_AITarget? candidate = GetBehave() switch
        {
            AIAgentBehave.Aggressive => GetNearestPlayer(true),
            AIAgentBehave.Protective => GetTargetOnRange(soldierSettings.farRange),
            _ => GetTargetOnRange(soldierSettings.mediumRange),
        };
        if (candidate != null)
            SetTarget(candidate, false);
        if (Target == null && AgentState is AIAgentState.Looking or AIAgentState.Following)
            SetState(AIAgentState.Searching);
    }

    /// <summary>On scheduled frames, switches (by the bot's awareness) to another seen enemy nearer to it than the
    /// target, with a clear shot.</summary>
    partial void CheckEnemiesOnSight()
    {
        if (!isMaster || Target == null || !behaviorSettings.checkEnemysWhenHaveATarget || availableTargets.Count == 0
            || !IsScheduledFrame(behaviorSettings.nearThreatCheckRate) || AimTarget is not { } self)
            return;
        float best = targetVisible ? cachedDistanceSqr : float.MaxValue;
        vx_AITarget? found = null;
        foreach (vx_AITarget candidate in availableTargets)
        {
            if (ReferenceEquals(candidate, Target) || !candidate.IsAlive() || candidate.IsDeath() || !TryObserveTarget(candidate, out _))
                continue;
            float d = vx_AIMananger.GetCachedSqrDistance(self, candidate);
            if (d < best && ClearShot(candidate.position, candidate.Transform.Root))
            {
                found = candidate;
                best = d;
            }
        }
        if (found != null && GameRandom.Shared.Value <= soldierSettings.enemyAwareness)
            SetTarget(found, false);
    }

    /// <summary>On the slow step, at most every 3 s and not in the bot's first 30 s: switches to an enemy in sight at
    /// least 5 m nearer than the target, within the limit range, with a clear shot.</summary>
    partial void CheckEnemiesDistances()
    {
        if (!behaviorSettings.checkEnemysWhenHaveATarget || availableTargets.Count == 0 || time < nextEnemysCheck
            || time - instanceTime < DistanceCheckDelay || isHoldingState || AimTarget is not { } self)
            return;
        float reach = MathF.Max(0f, CachedTargetDistance - DistanceSwitchMargin);
        float limit = reach * reach, limitRange = soldierSettings.limitRange * soldierSettings.limitRange;
        float best = cachedDistanceSqr;
        vx_AITarget? found = null;
        foreach (vx_AITarget candidate in availableTargets)
        {
            if (ReferenceEquals(candidate, Target) || !candidate.IsAlive() || candidate.IsDeath())
                continue;
            float d = vx_AIMananger.GetCachedSqrDistance(self, candidate);
            if (d > limitRange || d >= limit || d >= best)
                continue;
            if (IsInSight(candidate.position) && ClearShot(candidate.position, candidate.Transform.Root))
            {
                found = candidate;
                best = d;
            }
        }
        if (found == null)
            return;
        SetTarget(found, false);
        nextEnemysCheck = time + DistanceCheckInterval;
    }

    /// <summary>At most every 0.2 s: the distance to where the target was observed.</summary>
    partial void RefreshDistance()
    {
        if (time - lastDistanceUpdateTime < DISTANCE_UPDATE_INTERVAL && lastDistanceUpdateTime > 0f)
            return;
        lastDistanceUpdateTime = time;
        cachedDistanceSqr = Vector3.DistanceSquared(thisFrameLocalPosition, observedPosition);
        CachedTargetDistance = MathF.Sqrt(cachedDistanceSqr);
    }

    /// <summary>A smoothed estimate of how fast the observed point moves, sampled at most every 0.15 s. The first
    /// sample of a target only starts the estimate: against no earlier sample it would read as a leap from the origin.</summary>
    partial void UpdateTargetVelocity()
    {
        float dt = time - lastTargetPositionUpdateTime;
        if (dt <= VelocitySampleSeconds)
            return;
        if (lastTargetPositionUpdateTime <= 0f)
        {
            lastKnownTargetPosition = observedPosition;
            lastTargetPositionUpdateTime = time;
            return;
        }
        targetVelocity += ((observedPosition - lastKnownTargetPosition) / dt - targetVelocity) * 0.5f;
        lastKnownTargetPosition = observedPosition;
        lastTargetPositionUpdateTime = time;
    }

    private float Memory => tuning?.memorySeconds ?? 0f;

    /// <summary>The point bots aim at on a candidate: the chest of a humanoid body (the head for the top tier), else
    /// the target's origin.</summary>
    private Vector3 AimPointOf(vx_AITarget candidate)
    {
        if (candidate is vx_AIPlayerTarget { playerReferences: { } hub } && hub.IsAlive())
        {
            Animator? animator = hub is vx_PlayerReferences player ? player.PlayerAnimator : hub.GetComponentInChildren<Animator>();
            if (animator.IsAlive() && animator!.IsHuman
                && animator.GetBoneTransform(tuning?.tier == BotTier.God ? HumanBone.Head : HumanBone.Chest) is { } bone)
                return bone.Position;
        }
        return candidate.position;
    }

    private bool TryLine(Vector3 eye, Vector3 end, Transform target, ref Vector3 point)
    {
        if (LineBlocked(eye, end, target))
            return false;
        point = end;
        return true;
    }

    /// <summary>Whether an obstacle other than this bot's or <paramref name="through"/>'s own colliders lies on the
    /// segment; trigger volumes never block.</summary>
    private bool LineBlocked(Vector3 from, Vector3 to, Transform? through)
    {
        if ((to - from).Length() < 1e-5f)
            return false;
        // Only the nearest obstacle matters, so the cast stops looking past it instead of listing every hit.
        _lineSelf = Transform.Root;
        _lineThrough = through;
        return Physics.Linecast(from, to, _blocksLine ??= BlocksLine, out _, ObstaclesLayer, QueryTriggerInteraction.Ignore);
    }

    private bool BlocksLine(Collider c)
    {
        Transform root = c.Transform.Root;
        return !ReferenceEquals(root, _lineSelf) && !ReferenceEquals(root, _lineThrough);
    }
}
