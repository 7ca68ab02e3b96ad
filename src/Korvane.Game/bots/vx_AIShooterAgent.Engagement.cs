using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>What the master's brain does once it has a target: the range bands and their handlers, where the body
/// looks and turns, posture and speed.</summary>
public partial class vx_AIShooterAgent
{
    private const float HeadLift = 0.22f;

    /// <summary>The navigation agent's speed; setting it gives 2 while the crouch pose is on.</summary>
    public float Speed
    {
        get => Agent?.Speed ?? 0f;
        set
        {
            if (Agent is { } agent)
                agent.Speed = CrouchPose ? 2f : value;
        }
    }

    private bool CrouchPose => Anim?.GetBool(animationHash[0]) ?? IsCrouch;

    /// <summary>The agent follows a path now.</summary>
    public bool HasPath => Agent is { HasPath: true };

    /// <summary>Health, 100 without a health component.</summary>
    public int Health => AIHealth?.GetHealth() ?? 100;

    /// <summary>The bands by target distance, run on scheduled frames of the precision rate while the target is
    /// visible and no hold is on.</summary>
    public void TargetControl()
    {
        if (isHoldingState || !IsScheduledFrame(precisionRate))
            return;
        DebugStep(BotDecisionStep.TargetControl, true);
        float dist = CachedTargetDistance;
        if (dist >= soldierSettings.limitRange)
            WhenTargetOutOfRange();
        else if (dist > soldierSettings.closeRange && dist < soldierSettings.mediumRange)
            WhenTargetOnMediumRange();
        else if (dist <= soldierSettings.closeRange)
            WhenTargetOnCloseRange();
        else if (dist < soldierSettings.limitRange)
            WhenTargetOnLimitRange();
        else
        {
            DebugStep(BotDecisionStep.UnknownRange);
            Log.Warning("Unknown state: " + dist.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>In HoldingPosition a visible target sends the bot back to following it.</summary>
    public void OnHoldingPosition()
    {
        DebugStep(BotDecisionStep.Holding, true);
        SetState(AIAgentState.Following);
    }

    /// <summary>Changes the state when it differs.</summary>
    public void SetState(AIAgentState state)
    {
        if (AgentState != state)
            AgentState = state;
    }

    /// <summary>Chooses the look mode, recomputes the wanted yaw when due, and turns the body toward it.</summary>
    public void LookAtControl()
    {
        if (!isMaster)
            return;
        AILookAt before = LookingAt;
        bool path = HasPath;
        switch (LookingAt)
        {
            case AILookAt.Target:
                if (Target == null)
                    LookingAt = path ? AILookAt.Path : AILookAt.LastMoveInverseDirection;
                else if (timeSinceHampered >= 0f && IsTargetHampered && time - timeSinceHampered > soldierSettings.targetLostFocusTime)
                {
                    if (path)
                        LookingAt = AILookAt.PathToTarget;
                    else if (CachedTargetDistance > soldierSettings.closeRange)
                        LookingAt = AILookAt.LastMoveInverseDirection;
                }
                break;
            case AILookAt.Path:
            case AILookAt.PathToTarget:
                if (!path)
                    LookingAt = Target != null && IsTargetInSight && !IsTargetHampered ? AILookAt.Target : AILookAt.LastMoveInverseDirection;
                break;
            case AILookAt.LastMoveInverseDirection:
                if (path)
                    LookingAt = AILookAt.Path;
                break;
        }
        int lookEach = vx_AIMananger.Instance?.updateBotsLookAtEach ?? 50;
        if (before != LookingAt || IsScheduledFrame(lookEach) || forceUpdateRotation)
            ComputeLook();
        TurnBody();
    }

    private void ComputeLook()
    {
        Vector3 bot = Transform.Position;
        Vector3 position;
        Vector3 direction;
        switch (LookingAt)
        {
            case AILookAt.Target:
                position = observedPosition + new Vector3(0f, HeadLift, 0f);
                direction = position - bot;
                break;
            case AILookAt.Path:
            case AILookAt.PathToTarget:
                int count = Agent?.GetPathCorners(corners) ?? 0;
                Vector3 corner = count > 1 ? corners[1] : count == 1 ? corners[0] : bot + Transform.Forward;
                position = new Vector3(corner.X, bot.Y + 0.2f, corner.Z);
                direction = position - bot;
                break;
            case AILookAt.HitDirection:
                position = LastHitDirection;
                direction = position - bot;
                if (direction.LengthSquared() < 1e-10f)
                    direction = Transform.Forward;
                break;
            default:
                position = bot - 2f * lastMoveDir;
                direction = -lastMoveDir;
                break;
        }
        if (Vector3.DistanceSquared(position, bot) <= 9f && headBoneReference.IsAlive())
        {
            position.Y = headBoneReference!.Position.Y;
            direction = position - bot;
        }
        LookAtPosition = position;
        LookAtDirection = direction;
        float headYaw = Yaw(position - bot);
        float bodyYaw = Yaw(direction);
        float diff = WrapAngle(bodyYaw - headYaw);
        float limit = soldierSettings.maxBodyHeadAngleDifference;
        float wanted = MathF.Abs(diff) > limit ? headYaw + (diff >= 0f ? limit : -limit) : bodyYaw;
        Vector3 euler = Transform.LocalEulerAngles;
        localRotation = new Vector3(euler.X, wanted, euler.Z);
        forceUpdateRotation = false;
    }

    private void TurnBody()
    {
        float current = Transform.LocalEulerAngles.Y;
        float difference = WrapAngle(localRotation.Y - current);
        if (velocityMagnitud <= 0.1f && MathF.Abs(difference) <= TURN_IN_PLACE_THRESHOLD)
            return;
        float yaw = GameMath.SmoothDamp(current, current + difference, ref rotationVelocity, soldierSettings.rotationSmoothing,
            float.PositiveInfinity, delta);
        Transform.LocalRotation = Quat.Euler(0f, yaw, 0f);
    }

    /// <summary>Yaw in degrees of a direction about world up, 0 along +Z.</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * GameMath.Rad2Deg;

    /// <summary>The angle wrapped to (-180, 180].</summary>
    public static float WrapAngle(float degrees)
    {
        float a = degrees % 360f;
        if (a <= -180f)
            a += 360f;
        else if (a > 180f)
            a -= 360f;
        return a;
    }

    /// <summary>Changes the look mode; turning to the target waits for the reaction time and a clear view while the
    /// bot looks along the path toward it.</summary>
    public void SetLookAtState(AILookAt mode)
    {
        if (LookingAt == mode)
            return;
        if (mode == AILookAt.Target && LookingAt == AILookAt.PathToTarget
            && (IsTargetHampered || time - timeSinceVisual < soldierSettings.reactionTime))
            return;
        LookingAt = mode;
        forceUpdateRotation = true;
    }

    /// <summary>The look mode the target calls for: the path without one, the way toward it once it has been out of
    /// view for the lost-focus time, the target itself once the reaction time has passed since it was seen.</summary>
    public void DetermineLookAtBasedOnTarget()
    {
        if (Target == null)
        {
            SetLookDirect(AILookAt.Path);
            return;
        }
        if (IsTargetHampered)
        {
            if (time - timeSinceHampered > soldierSettings.targetLostFocusTime)
                SetLookDirect(HasPath ? AILookAt.PathToTarget : AILookAt.LastMoveInverseDirection);
            return;
        }
        if (time - timeSinceVisual > soldierSettings.reactionTime)
            SetLookAtState(AILookAt.Target);
    }

    private void SetLookDirect(AILookAt mode)
    {
        if (LookingAt == mode)
            return;
        LookingAt = mode;
        forceUpdateRotation = true;
    }

    /// <summary>Crouches or stands (never crouched while following or looking: a crouch request then stands a
    /// crouched bot up); a change waits 0.5 s after the previous one and its hold, and the others hear of it.</summary>
    public void SetCrouch(bool crouch, float hold)
    {
        bool upright = AgentState is AIAgentState.Following or AIAgentState.Looking;
        // A bot that crouched in cover and then turned to follow would otherwise stay down until something stood it up.
        if ((crouch == IsCrouch && !(crouch && upright)) || time - lastCrouchTime < 0.5f)
            return;
        lastCrouchTime = time + hold;
        bool effective = crouch && !upright;
        Anim?.SetBool(animationHash[0], effective);
        if (Agent is { } agent)
            agent.Speed = effective ? soldierSettings.crounchSpeed : soldierSettings.walkSpeed;
        if (effective == IsCrouch)
            return;
        IsCrouch = effective;
        SendCommand(CallTarget.Others, AIRemoteCallType.CrouchState, BotCommandCall.CrouchKey, effective);
    }

    /// <summary>Sets the speed when it differs, at most once per the bot's own spacing of 1 to 4 s.</summary>
    public void SetSpeed(float value)
    {
        if (value == Speed || time - lastSpeedChange < randomValues[1])
            return;
        lastSpeedChange = time;
        Speed = value;
    }

    /// <summary>Runs toward a far target, walks otherwise, with the same spacing as <see cref="SetSpeed"/>.</summary>
    public void DetermineSpeedBaseOnRange() =>
        SetSpeed(Target != null && CachedTargetDistance > soldierSettings.mediumRange ? soldierSettings.runSpeed : soldierSettings.walkSpeed);

    /// <summary>How the bot engages, from its weapon's range class: a close weapon presses in, a far one guards, a
    /// medium one follows the behaviour settings.</summary>
    public AIAgentBehave GetBehave() => (AIWeapon?.GetAttackRange() ?? vx_AIShooterAttackBase.AttackerRange.Medium) switch
    {
        vx_AIShooterAttackBase.AttackerRange.Close => AIAgentBehave.Aggressive,
        vx_AIShooterAttackBase.AttackerRange.Far => AIAgentBehave.Protective,
        _ => behaviorSettings.agentBehave,
    };

    /// <summary>Health below half and the behaviour settings make the bot follow its target whatever its state.</summary>
    public bool ForceFollowAtHalfHealth => Health < 50 && behaviorSettings.forceFollowAtHalfHealth;

    private static GameRandom Random => GameRandom.Shared;

    // Value is inclusive of 1, so a certain event must not depend on drawing below it.
    private static bool Chance(float p) => p >= 1f || Random.Value < p;

    private float Distance => CachedTargetDistance;

    /// <summary>A target at or beyond the limit range: choose a nearer one, chase it or give it up.</summary>
    public void WhenTargetOutOfRange()
    {
        if (behaviorSettings.targetOutRangeBehave == AITargetOutRangeBehave.SearchNewNearestTarget && time - instanceTime > 30f
            && GetNearestPlayer(true) is { } nearer && nearer != Target)
        {
            DebugStep(BotDecisionStep.NearerTarget);
            SetTarget(nearer, false);
            return;
        }
        DebugStep(BotDecisionStep.OutOfRange);
        precisionRate = 8;
        if (AgentState == AIAgentState.Following || FocusOnSingleTarget)
        {
            DebugStep(BotDecisionStep.ChaseFarTarget);
            if (isOneTeamMode)
            {
                RandomPatrol(true, 0f);
            }
            else
            {
                if ((!HasPath || IsScheduledFrame(300)) && Agent is { } agent && Vector3.Distance(observedPosition, agent.Destination) > 1f)
                    SetDestination(observedPosition, 3f, false, 0f);
                if (time - lastDestinationTime > 8f)
                {
                    if (Target != null)
                        SetDestination(observedPosition, 3f, false, 0f);
                    else
                        RandomPatrol(false, 0f);
                }
                CheckLongDistanceShot();
            }
        }
        else if (AgentState == AIAgentState.Searching)
        {
            DebugStep(BotDecisionStep.SearchFarTarget);
            RandomPatrol(true, 0f);
        }
        else
        {
            DebugStep(BotDecisionStep.DropFarTarget);
            SetTarget(null, false);
            RandomPatrol(false, 0f);
            SetState(AIAgentState.Patroling);
        }
        SetSpeed(GetBehave() == AIAgentBehave.Aggressive ? soldierSettings.runSpeed : soldierSettings.walkSpeed);
    }

    public void WhenTargetOnMediumRange()
    {
        DebugStep(BotDecisionStep.MediumRange);
        precisionRate = 4;
        OnTargeContest(false);
    }

    public void WhenTargetOnCloseRange()
    {
        DebugStep(BotDecisionStep.CloseRange);
        precisionRate = 2;
        Follow();
    }

    public void WhenTargetOnLimitRange()
    {
        DebugStep(BotDecisionStep.LimitRange);
        OnTargeContest(true);
        CheckLongDistanceShot();
        precisionRate = 1;
    }

    /// <summary>The contest at medium and limit range: press on while following, keep or change cover while
    /// covering, otherwise face the target.</summary>
    public void OnTargeContest(bool overrideCover)
    {
        float dist = Distance;
        if (AgentState == AIAgentState.Following || ForceFollowAtHalfHealth)
        {
            if (HasPath)
            {
                DebugStep(BotDecisionStep.ContestFollowing);
                DetermineSpeedBaseOnRange();
                if (dist < soldierSettings.closeRange && !IsTargetHampered && time - lastRandomPointT > 3f)
                {
                    DebugStep(BotDecisionStep.ContestRandomPoint);
                    SetDestination(GetRandomPointAtDirection(3f, -2), 0f, false, 3f);
                }
                if (executionRecord.AddCall("18", currentFrame, precisionRate, 200) == 2 && !Cover(overrideCover, AIAgentCoverArea.ToPoint, true))
                {
                    DebugStep(BotDecisionStep.ContestStreak);
                    SetRandomPointInMapAsDestination(50, 5f, true);
                }
            }
            else
            {
                DebugStep(BotDecisionStep.ContestCloseIn);
                SetDestination(observedPosition, 2f, true, Random.Range(0f, 3f));
                SetCrouch(false, 0f);
            }
            float fireRange = GetBehave() == AIAgentBehave.Aggressive ? soldierSettings.farRange : soldierSettings.mediumRange;
            if (dist < fireRange)
                TriggerFire(dist < soldierSettings.closeRange ? vx_AIShooterAttackBase.FireReason.Forced : vx_AIShooterAttackBase.FireReason.OnMove);
        }
        else if (AgentState == AIAgentState.Covering)
        {
            if (time - CoverTime >= 5f && dist >= soldierSettings.closeRange)
            {
                DebugStep(BotDecisionStep.ContestRecover);
                Cover(overrideCover, AIAgentCoverArea.ToPoint, false);
                DetermineLookAtBasedOnTarget();
                return;
            }
        }
        else
        {
            DebugStep(BotDecisionStep.ContestConfront);
            OnDirectConfrontation();
        }
        DetermineLookAtBasedOnTarget();
    }

    /// <summary>Close range: flank, close in, and right on top of the target look for cover near it or back off.</summary>
    public void Follow()
    {
        if (AgentState == AIAgentState.Covering && Random.Value < 0.5f)
        {
            DebugStep(BotDecisionStep.FollowSkipped);
            return;
        }
        float dist = Distance;
        SetLookAtState(IsTargetHampered ? AILookAt.Path : AILookAt.Target);
        SetCrouch(false, 0f);
        if (time - lastFlankDecisionTime > 8f && ShouldAttemptFlank())
        {
            Vector3 flank = GetFlankingPosition();
            if (Vector3.Distance(flank, Transform.Position) > 5f)
            {
                DebugStep(BotDecisionStep.Flank);
                SetDestination(flank, 2f, true, 5f);
                TriggerFire(vx_AIShooterAttackBase.FireReason.OnMove);
                return;
            }
        }
        SetDestination(observedPosition, 3f, true, 0f);
        if (dist <= 3f)
        {
            DebugStep(BotDecisionStep.OnTopOfTarget);
            CoverTime = 0f;
            Speed = soldierSettings.walkSpeed;
            if (Chance(behaviorSettings.toSelectACoverNearTarget)
                && GetTacticalCoverPoint(observedPosition, soldierSettings.mediumRange) is { } near)
            {
                DebugStep(BotDecisionStep.CoverNearTarget);
                CoverPoint = near;
                SetDestination(near.Position, 0.1f, false, Random.Range(3f, 5f));
            }
            else
            {
                DebugStep(BotDecisionStep.CoverOrBackOff);
                if (!Cover(true, AIAgentCoverArea.ToTarget, false) && !(Chance(0.85f) && Cover(true, AIAgentCoverArea.ToRandomPoint, false)))
                    SetDestination(Transform.Position - Transform.Forward * 3f, 0.1f, false, 2f);
            }
            SetState(AIAgentState.Covering);
            CheckConfrontation();
            SetCrouch(false, 0f);
            TriggerFire(vx_AIShooterAttackBase.FireReason.Forced);
            return;
        }
        DebugStep(BotDecisionStep.FollowFire);
        DetermineSpeedBaseOnRange();
        DetermineLookAtBasedOnTarget();
        bool close = dist < soldierSettings.closeRange;
        TriggerFire(close ? vx_AIShooterAttackBase.FireReason.Forced : vx_AIShooterAttackBase.FireReason.Normal);
        if (close && !IsTargetHampered && time - lastRandomPointT > 5f)
        {
            DebugStep(BotDecisionStep.FollowRandomPoint);
            SetDestination(GetRandomPointAtDirection(Random.Range(2f, 7f), -2), 0f, false, Random.Range(2f, 5f));
            lastRandomPointT = time;
        }
    }

    /// <summary>Face the target: at close range hold (or take cover when badly hurt), farther away close in when stuck.</summary>
    public void OnDirectConfrontation()
    {
        precisionRate = 1;
        if (Distance <= soldierSettings.closeRange)
        {
            SetCrouch(false, 0f);
            if (Health <= soldierSettings.criticalHealth)
            {
                DebugStep(BotDecisionStep.ConfrontCloseHurt);
                SetState(AIAgentState.Covering);
                Cover(false, AIAgentCoverArea.ToRandomPoint, false);
            }
            else
            {
                DebugStep(BotDecisionStep.ConfrontClose);
                SetState(AIAgentState.HoldingPosition);
                lastDestinationTime = time + 10f;
                DetermineSpeedBaseOnRange();
            }
        }
        else
        {
            DebugStep(BotDecisionStep.ConfrontFar);
            DetermineSpeedBaseOnRange();
            if (velocityMagnitud < 1f && executionRecord.AddCall("44", currentFrame, 1, 200) == 2)
            {
                DebugStep(BotDecisionStep.ConfrontStuck);
                Follow();
            }
        }
        CheckConfrontation();
    }

    /// <summary>Looks at the target for the bot's own period, then follows it; fires and crouches as the range allows.</summary>
    public void CheckConfrontation()
    {
        // A hold just taken stands until the next frame's holding handler; looking would end it unseen.
        if (AgentState is not (AIAgentState.Covering or AIAgentState.HoldingPosition))
        {
            if (lookTime >= randomValues[0])
            {
                DebugStep(BotDecisionStep.ConfrontFollow);
                SetState(AIAgentState.Following);
                lookTime = 0f;
                return;
            }
            DebugStep(BotDecisionStep.ConfrontLook);
            lookTime += delta;
            SetState(AIAgentState.Looking);
        }
        float dist = Distance;
        TriggerFire(dist < soldierSettings.closeRange ? vx_AIShooterAttackBase.FireReason.Forced
            : dist < soldierSettings.mediumRange ? vx_AIShooterAttackBase.FireReason.OnMove : vx_AIShooterAttackBase.FireReason.Normal);
        SetCrouch(IsTargetInSight && !IsTargetHampered, 0f);
    }

    /// <summary>The Covering state's handler, run on scheduled frames of the precision rate while no hold is on.</summary>
    public void OnCovering()
    {
        if (isHoldingState || !IsScheduledFrame(precisionRate))
            return;
        DebugStep(BotDecisionStep.Covering, true);
        if (Target != null)
        {
            float dist = Distance;
            if (dist <= soldierSettings.mediumRange)
                CoverNearTarget(dist);
            else
                CoverFarFromTarget(dist);
        }
        if (Agent is { PathPending: false, PathStatus: NavMeshPathStatus.Complete } && CoverPoint.IsAlive() && CoverPoint!.Crouch)
        {
            DebugStep(BotDecisionStep.CoverCrouch);
            SetCrouch(true, 0f);
        }
    }

    private void CoverNearTarget(float dist)
    {
        AIAgentBehave behave = GetBehave();
        if (behave != AIAgentBehave.Aggressive)
        {
            if (behave == AIAgentBehave.Protective && dist < soldierSettings.closeRange)
            {
                DebugStep(BotDecisionStep.CoverAway);
                Cover(true, AIAgentCoverArea.AwayFromTarget, true);
                isHoldingState = true;
                holdStateTimer = time + 5f;
            }
            else
            {
                DebugStep(BotDecisionStep.CoverStay);
                SetState(AIAgentState.Covering);
                if (!HasPath)
                    Cover(false, AIAgentCoverArea.ToPoint, false);
            }
        }
        else if (HasPath)
        {
            DebugStep(BotDecisionStep.CoverPress);
            if (IsTargetInSight)
                TriggerFire(IsTargetHampered ? vx_AIShooterAttackBase.FireReason.OnMove : vx_AIShooterAttackBase.FireReason.Forced);
            if (dist < soldierSettings.mediumRange)
                SetCrouch(false, 2f);
            if (Health <= soldierSettings.criticalHealth && dist < soldierSettings.closeRange)
            {
                DebugStep(BotDecisionStep.CoverCharge);
                SetState(AIAgentState.Following);
                float range = soldierSettings.mediumRange;
                var offset = new Vector3(Random.Range(-range, range), 0f, Random.Range(-range, range));
                if (offset.LengthSquared() > range * range)
                    offset = Vector3.Normalize(offset) * range;
                SetDestination(observedPosition + offset, 5f, true, 4f);
            }
            if (executionRecord.AddCall("6", currentFrame, precisionRate, 300) == 2)
            {
                DebugStep(BotDecisionStep.CoverStreak);
                if (Random.Value < 0.5f)
                    RandomPatrol(false, 4f);
                else
                    SwitchCover();
            }
        }
        else
        {
            DebugStep(BotDecisionStep.CoverLeave);
            SetState(AIAgentState.Following);
            SetDestination(observedPosition, 3f, false, 0f);
        }
        DetermineLookAtBasedOnTarget();
        TriggerFire(vx_AIShooterAttackBase.FireReason.OnMove);
    }

    private void CoverFarFromTarget(float dist)
    {
        float sinceCover = time - CoverTime;
        if (dist > soldierSettings.limitRange && sinceCover >= 7f)
        {
            DebugStep(BotDecisionStep.CoverGiveUp);
            SetState(AIAgentState.Searching);
            SetCrouch(false, 0f);
            TriggerFire(vx_AIShooterAttackBase.FireReason.OnMove);
        }
        else if (ForceCoverFire && !IsTargetHampered)
        {
            DebugStep(BotDecisionStep.CoverForcedFire);
            SetLookAtState(AILookAt.Target);
            TriggerFire(vx_AIShooterAttackBase.FireReason.Forced);
            if (sinceCover >= behaviorSettings.maxCoverTime)
                SwitchCover();
        }
        else if (sinceCover >= behaviorSettings.maxCoverTime && dist >= soldierSettings.closeRange)
        {
            DebugStep(BotDecisionStep.CoverSwitch);
            SwitchCover();
            TriggerFire(vx_AIShooterAttackBase.FireReason.OnMove);
        }
        else if (IsTargetInSight)
        {
            DebugStep(BotDecisionStep.CoverInSight);
            Speed = soldierSettings.walkSpeed;
            TriggerFire(vx_AIShooterAttackBase.FireReason.Forced);
        }
        else
        {
            if (HasPath)
            {
                DebugStep(BotDecisionStep.CoverRun);
                Speed = soldierSettings.runSpeed;
                TriggerFire(vx_AIShooterAttackBase.FireReason.OnMove);
                SetCrouch(false, 0f);
            }
            else
            {
                DebugStep(BotDecisionStep.CoverHold);
                bool close = dist <= soldierSettings.closeRange;
                TriggerFire(close ? vx_AIShooterAttackBase.FireReason.Forced : vx_AIShooterAttackBase.FireReason.LongRange);
                if (close)
                    SetState(AIAgentState.Following);
                if (dist > soldierSettings.mediumRange)
                    SetCrouch(Random.Value < 0.5f, 3f);
            }
            SetLookAtState(AILookAt.Target);
            CheckConfrontation();
        }
    }

    /// <summary>Now and then, at long range, stops to take a long shot, often crouched.</summary>
    public void CheckLongDistanceShot()
    {
        float chance = behaviorSettings.longShotsProbility;
        if (!IsScheduledFrame(10) || chance <= 0f || Target == null || IsTargetHampered || isHoldingState
            || Distance < soldierSettings.mediumRange || time - instanceTime < 5f)
            return;
        chance = (AIWeapon?.GetAttackRange() ?? vx_AIShooterAttackBase.AttackerRange.Medium) switch
        {
            vx_AIShooterAttackBase.AttackerRange.Far => 1f,
            vx_AIShooterAttackBase.AttackerRange.Close => chance * 0.3f,
            _ => chance,
        };
        if (!Chance(GameMath.Clamp01(chance)))
            return;
        DebugStep(BotDecisionStep.LongShot);
        TriggerFire(vx_AIShooterAttackBase.FireReason.Forced);
        HoldPosition(5f, true);
        if (Chance(0.85f))
            SetCrouch(true, 4f);
    }

    /// <summary>Whether to flank now: decided at most every 8 s (the previous answer holds in between), by the tier's
    /// chance, raised against a still target or a run of misses, halved right after a hit.</summary>
    public bool ShouldAttemptFlank()
    {
        if (Target == null)
            return false;
        if (time - lastFlankDecisionTime < 8f)
            return shouldFlank;
        lastFlankDecisionTime = time;
        float dist = Distance;
        if (dist < soldierSettings.closeRange || dist > soldierSettings.farRange || Health < soldierSettings.criticalHealth
            || isInAdvantageousPosition)
            return shouldFlank = false;
        float chance = tuning?.flankChance ?? 0f;
        if (targetVelocity.LengthSquared() < 0.5f)
            chance += 0.15f;
        if (shotsFiredSinceLastHit > 10)
            chance += 0.2f;
        if (time - lastSuccessfulHitTime < 2f)
            chance *= 0.5f;
        return shouldFlank = Random.Value <= chance;
    }

    /// <summary>A free reachable point beside the target, on the bot's own side first (odd and even bots take
    /// opposite sides); the bot's position when there is none.</summary>
    public Vector3 GetFlankingPosition()
    {
        Vector3 bot = Transform.Position;
        if (Target == null || !targetVisible || Agent is not { IsOnNavMesh: true })
            return bot;
        Vector3 toTarget = observedPosition - bot;
        toTarget.Y = 0f;
        if (toTarget.LengthSquared() < 1e-6f)
            return bot;
        Vector3 side = Vector3.Cross(Vector3.Normalize(toTarget), Vector3.UnitY);
        int first = (InstanceId & 1) != 0 ? -1 : 1;
        for (int pass = 0; pass < 2; pass++)
        {
            int sign = pass == 0 ? first : -first;
            Vector3 point = observedPosition + side * (sign * soldierSettings.mediumRange * 0.6f);
            if (TryReachable(point, 3f, out Vector3 reachable) && !PositionOccupied(reachable))
                return reachable;
        }
        return bot;
    }

    /// <summary>Sidesteps now and then while looking at or following a target at short range.</summary>
    public void UpdateCombatStrafing()
    {
        if (AgentState is not (AIAgentState.Looking or AIAgentState.Following) || time - lastStrafeChangeTime < 1.2f
            || (Agent is { HasPath: true } agent && agent.RemainingDistance > 2f) || Distance < 3f)
            return;
        strafeTimer += delta * 10f;
        if (strafeTimer <= Random.Range(15f, 30f))
            return;
        strafeTimer = 0f;
        lastStrafeChangeTime = time;
        strafeDirection = -strafeDirection;
        Vector3 offset = Transform.Right * (strafeDirection * Random.Range(2f, 5f));
        Vector3 from = Transform.Position;
        float length = offset.Length();
        if (Physics.Raycast(from, offset / length, length, ObstaclesLayer))
            return;
        if (NavMesh.SamplePosition(from + offset, out NavMeshHit hit, 5f, 1))
            SetDestination(hit.Position, 0.3f, false, 1.5f);
    }

    /// <summary>The master's reaction to damage from another actor that came from <paramref name="fromPosition"/>.</summary>
    public override void OnGetHit(Vector3 fromPosition)
    {
        if (!targetVisible)
            ReceiveAlert(SnapToAlertGrid(fromPosition));
        LastHitDirection = fromPosition;
        if (AgentState == AIAgentState.Covering)
        {
            DebugStep(BotDecisionStep.HitInCover);
            if (IsTargetInSight)
            {
                ForceCoverFire = true;
                SetLookAtState(AILookAt.HitDirection);
            }
            else
            {
                SetLookAtState(AILookAt.Target);
                Cover(true, AIAgentCoverArea.ToPoint, false);
            }
            if (Health <= 50 && Agent is { PathPending: false, PathStatus: NavMeshPathStatus.Complete })
                Cover(true, AIAgentCoverArea.ToPoint, false);
            return;
        }
        if ((AgentState == AIAgentState.HoldingPosition || isHoldingState) && behaviorSettings.breakHoldPositionOnDamage)
        {
            DebugStep(BotDecisionStep.HitBreaksHold);
            isHoldingState = false;
            holdStateTimer = 0f;
        }
        if (AgentState == AIAgentState.Following && Distance <= soldierSettings.mediumRange && !IsTargetHampered)
        {
            DebugStep(BotDecisionStep.HitLooks);
            SetLookAtState(AILookAt.Target);
            return;
        }
        DebugStep(BotDecisionStep.HitTakesCover);
        Cover(false, AIAgentCoverArea.ToPoint, false);
    }

    /// <summary>An enemy the bot can observe stands within close range of the point it was observed at.</summary>
    public bool HasEnemiesNearby()
    {
        float close = soldierSettings.closeRange * soldierSettings.closeRange;
        foreach (vx_AITarget candidate in availableTargets)
        {
            if (TryObserveTarget(candidate, out Vector3 point) && Vector3.DistanceSquared(point, Transform.Position) <= close)
                return true;
        }
        return false;
    }
}
