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
            Log.Warning("Unknown state: " + dist.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>In HoldingPosition a visible target sends the bot back to following it.</summary>
    public void OnHoldingPosition() => SetState(AIAgentState.Following);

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

    /// <summary>Crouches or stands (never crouched while following or looking); a change waits 0.5 s after the
    /// previous one and its hold, and the others hear of it.</summary>
    public void SetCrouch(bool crouch, float hold)
    {
        if (crouch == IsCrouch || time - lastCrouchTime < 0.5f)
            return;
        lastCrouchTime = time + hold;
        bool effective = crouch && AgentState is not (AIAgentState.Following or AIAgentState.Looking);
        Anim?.SetBool(animationHash[0], effective);
        if (Agent is { } agent)
            agent.Speed = effective ? soldierSettings.crounchSpeed : soldierSettings.walkSpeed;
        if (effective == IsCrouch)
            return;
        IsCrouch = effective;
        SendCommand(CallTarget.Others, AIRemoteCallType.CrouchState, "state", effective);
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

    public override void OnGetHit(Vector3 fromPosition)
    {
        LastHitDirection = fromPosition;
    }

    private void WhenTargetOutOfRange() => precisionRate = 8;

    private void WhenTargetOnMediumRange() => precisionRate = 4;

    private void WhenTargetOnCloseRange() => precisionRate = 2;

    private void WhenTargetOnLimitRange() => precisionRate = 1;

    /// <summary>The Covering state's handler.</summary>
    public void OnCovering()
    {
    }

    /// <summary>Sidesteps while fighting at short range.</summary>
    public void UpdateCombatStrafing()
    {
    }
}
