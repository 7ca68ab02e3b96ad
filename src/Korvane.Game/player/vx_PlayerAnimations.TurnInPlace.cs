using System.Numerics;
using Korvane.Platform;

/// <summary>
/// Turning in place. While the owner stands and turns, the body holds still against the root up to a limit; once the
/// turn settles past a step angle the body plays a turn and is released toward the root over the turn clip. The
/// owner counts its steps in an index of eight that travels with the movement records; a remote copy replays the
/// steps it missed in the shorter direction.
/// </summary>
public partial class vx_PlayerAnimations
{
    public const byte YAW_STEPS = 8;

    /// <summary>On the first-person path a turn counts as under way this long after its trigger.</summary>
    public const float FirstPersonTurnWindow = 0.5f;

    public bool useTurnInPlace = true;
    public bool pauseTIP;
    public float lastYaw;
    public float accumYaw;
    public float refractoryUntil;
    public float lastRootYaw;

    /// <summary>Degrees the body is turned against the root.</summary>
    public float modelYawOffset;

    public bool releasing;
    public float releaseStart;
    public float releaseTarget;
    public float releaseT;
    public float smoothedAngSpeed;
    public bool wasIdle;
    public float armAt;
    public bool wasUnderSpeed;
    public bool firedFromPending;
    public float settleStartTime;
    public float pendingYaw;
    public float yawAtLastFire;
    public float lastTIPTrigger = float.NegativeInfinity;
    public byte turnStepIdx;

    private byte _prevTurnStepIdx;
    private float _idleSince = float.PositiveInfinity;

    public bool IsTurnInPlaceActive => useTurnInPlace && !pauseTIP;

    public override void PauseTurnInPlace(bool value) => pauseTIP = value;

    public override byte GetTurnStepIndex() => turnStepIdx;

    private bool IsOwnerBody => _hub?.NetworkView is not { } view || view.IsMine;

    private float IdleThreshold => settings?.idleSpeedThreshold ?? 0.08f;

    private static float Wrapped(float from, float to) => GameMath.DeltaAngle(from, to);

    /// <summary>Detects turn steps from the root's yaw while the owner stands (see the type's summary).</summary>
    public void UpdateTurnInPlace(float dt, float speed, bool fromFPV)
    {
        if (!IsTurnInPlaceActive || !fromFPV && !IsOwnerBody || !PlayerRoot.IsAlive())
            return;
        vx_PlayerAnimationSettings s = settings ??= new vx_PlayerAnimationSettings();
        float now = Time.TimeSinceStart;
        float yaw = PlayerRoot!.LocalEulerAngles.Y;
        float d = Wrapped(lastYaw, yaw);
        lastYaw = yaw;
        if (speed > s.idleSpeedThreshold)
        {
            wasIdle = false;
            _idleSince = float.PositiveInfinity;
            return;
        }
        if (!wasIdle)
        {
            wasUnderSpeed = firedFromPending = false;
            pendingYaw = yawAtLastFire = accumYaw = refractoryUntil = smoothedAngSpeed = 0f;
            armAt = now + 0.12f;
            _idleSince = now;
        }
        if (now < armAt)
        {
            wasIdle = true;
            return;
        }
        wasIdle = true;
        accumYaw = Math.Clamp(accumYaw + d, -720f, 720f);
        smoothedAngSpeed += (MathF.Abs(d) / MathF.Max(dt, 0.0001f) - smoothedAngSpeed) * 0.2f;
        bool settled;
        if (smoothedAngSpeed >= s.rearmAngularSpeed)
        {
            if (smoothedAngSpeed > s.maxAngularSpeedToTrigger)
            {
                wasUnderSpeed = firedFromPending = false;
                return;
            }
            settled = false;
        }
        else
        {
            if (smoothedAngSpeed > s.maxAngularSpeedToTrigger)
                return;
            settled = true;
        }
        if (!wasUnderSpeed)
        {
            settleStartTime = now;
            firedFromPending = false;
            pendingYaw = accumYaw;
            if (!settled)
            {
                wasUnderSpeed = firedFromPending = false;
                return;
            }
            wasUnderSpeed = true;
        }
        if (now - settleStartTime < s.settleSeconds || now < refractoryUntil)
            return;
        float step;
        if (firedFromPending)
        {
            float diff = accumYaw - yawAtLastFire;
            if (MathF.Abs(diff) < s.stepAngle)
                return;
            TriggerTurn(diff > 0f, fromFPV);
            step = s.stepAngle * MathF.Sign(diff);
        }
        else
        {
            float c = MathF.Abs(pendingYaw) >= s.stepAngle ? pendingYaw : accumYaw;
            if (MathF.Abs(c) < s.stepAngle)
                return;
            TriggerTurn(c > 0f, fromFPV);
            step = s.stepAngle * MathF.Sign(c);
            pendingYaw = 0f;
            firedFromPending = true;
        }
        accumYaw -= step;
        yawAtLastFire = accumYaw;
        refractoryUntil = now + s.refractorySeconds;
    }

    /// <summary>One turn step: the turn animation (not on the first-person path), the release toward the root and
    /// the step index moved on, modulo eight.</summary>
    public void TriggerTurn(bool right, bool fromFPV)
    {
        if (!fromFPV)
            Animator?.SetTrigger(right ? TurnRightHash : TurnLeftHash);
        ScheduleReleaseTowardZero();
        turnStepIdx = (byte)((turnStepIdx + (right ? 1 : YAW_STEPS - 1)) % YAW_STEPS);
        lastTIPTrigger = Time.TimeSinceStart;
    }

    private void ScheduleReleaseTowardZero()
    {
        float step = settings?.stepAngle ?? 55f;
        releaseT = 0f;
        releasing = true;
        releaseStart = modelYawOffset;
        releaseTarget = GameMath.MoveTowards(modelYawOffset, 0f, MathF.Min(step, MathF.Abs(modelYawOffset)));
    }

    /// <summary>Holds the body still while the standing root turns, and releases it after a step.</summary>
    public void LateUpdateTurnInPlace(bool fromFPV)
    {
        if (!IsTurnInPlaceActive || !fromFPV && !IsOwnerBody || BodyState == PlayerState.InVehicle || !PlayerRoot.IsAlive())
            return;
        vx_PlayerAnimationSettings s = settings ??= new vx_PlayerAnimationSettings();
        float now = Time.TimeSinceStart;
        float yaw = PlayerRoot!.LocalEulerAngles.Y;
        float d = Wrapped(lastRootYaw, yaw);
        lastRootYaw = yaw;
        bool inTurn = IsInTurnState(fromFPV);
        bool idle = movementSpeed <= IdleThreshold && now - _idleSince >= s.idleGraceSeconds;
        float dt = Time.DeltaTime;
        if (idle && !releasing && !inTurn)
        {
            modelYawOffset = Math.Clamp(modelYawOffset - d, -s.maxHoldDegrees, s.maxHoldDegrees);
            ApplyLocalYaw();
            return;
        }
        if (!inTurn && !releasing)
        {
            modelYawOffset = GameMath.MoveTowards(modelYawOffset, 0f, dt * 360f);
            ApplyLocalYaw();
            return;
        }
        if (!releasing)
            ScheduleReleaseTowardZero();
        releaseT += dt / MathF.Max(s.turnClipDuration, 0.01f);
        float t = GameMath.Clamp01(releaseT);
        float smooth = t * t * (3f - 2f * t);
        modelYawOffset = releaseStart + (releaseTarget - releaseStart) * smooth;
        ApplyLocalYaw();
        if (releaseT >= 0.9999f)
        {
            releasing = false;
            modelYawOffset = releaseTarget;
            ApplyLocalYaw();
        }
    }

    private bool IsInTurnState(bool fromFPV)
    {
        if (fromFPV)
            return Time.TimeSinceStart - lastTIPTrigger < FirstPersonTurnWindow;
        if (Animator is not { } animator)
            return false;
        AnimatorStateInfo state = animator.GetCurrentAnimatorStateInfo(BaseLayer);
        return state.IsName("TurnLeft") || state.IsName("TurnRight");
    }

    private void ApplyLocalYaw()
    {
        if (_transform.IsAlive())
            _transform!.LocalRotation = Quat.AngleAxis(modelYawOffset, Vector3.UnitY) * initialLocalRot;
    }

    private void SnapToRootYaw()
    {
        releasing = false;
        modelYawOffset = 0f;
        if (PlayerRoot.IsAlive())
            lastRootYaw = PlayerRoot!.LocalEulerAngles.Y;
        if (_transform.IsAlive())
            _transform!.LocalRotation = initialLocalRot;
        Animator?.ResetTrigger(TurnLeftHash);
        Animator?.ResetTrigger(TurnRightHash);
    }

    public override void UpdateTIPFromFPV()
    {
        if (BodyState == PlayerState.InVehicle)
        {
            vertical = horizontal = movementSpeed = 0f;
            Velocity = Vector3.Zero;
            return;
        }
        deltaTime = Time.DeltaTime;
        if (!PlayerRoot.IsAlive() && GetComponentInParent<vx_PlayerReferences>(true) is { } hub)
        {
            _hub = hub;
            PlayerRoot = hub.Transform;
            _transform = Transform;
            initialLocalRot = Quaternion.Identity;
            lastRootYaw = lastYaw = PlayerRoot.LocalEulerAngles.Y;
            useTurnInPlace = vx_GameData.CoreSettings.useTurnInPlace;
        }
        // The speed the body moves at over the ground (the controller's set speed stays up while it stands).
        float target = new Vector2(Velocity.X, Velocity.Z).Length();
        movementSpeed = GameMath.MoveTowards(movementSpeed, target, deltaTime * (settings?.blendSmoothness ?? 10f));
        UpdateTurnInPlace(deltaTime, movementSpeed, true);
        if (Time.FrameCount % 2 == 0)
            LateUpdateTurnInPlace(true);
    }

    /// <summary>Replays the steps between the last index and <paramref name="newIdx"/>: up to four to the right,
    /// otherwise the rest to the left.</summary>
    public override void HandleRemoteTurnIndex(byte newIdx)
    {
        if (newIdx == _prevTurnStepIdx || BodyState == PlayerState.InVehicle)
            return;
        int k = (newIdx - _prevTurnStepIdx + YAW_STEPS) % YAW_STEPS;
        bool right = k <= 4;
        int turns = right ? k : YAW_STEPS - k;
        for (int i = 0; i < turns; i++)
        {
            Animator?.SetTrigger(right ? TurnRightHash : TurnLeftHash);
            RemoteTurns += right ? 1 : -1;
        }
        _prevTurnStepIdx = (byte)(newIdx % YAW_STEPS);
    }

    /// <summary>Turn steps a remote copy replayed: right counts up, left down.</summary>
    public int RemoteTurns { get; private set; }
}
