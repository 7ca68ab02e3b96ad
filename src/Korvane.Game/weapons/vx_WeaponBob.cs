/*
 * Moves and tilts the weapon holder through two loops that share fields. Each frame OnUpdate lets
 * StateControl pick wave speed, amplitude, tilt and smoothing rate from the player's state, then
 * lays the tremor on the rotation and steps the spring. Each physics step Movement turns the
 * player's speed into phase steps for StateControl's next pick, advances the phase and leaves the
 * pose to ApplyMovement, or to IdleMotion when standing. Position goes through MoveTowards, which
 * only sets a target when a spring exists. OnCreate has to capture the rest pose before the holder
 * is moved.
 */
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// Bobs the local player's weapon holder: a walking or running wave (computed per physics step, shaped by curves)
/// that moves and tilts the holder and rolls the camera a little, slow breathing while standing, and now and then a
/// short random tremor of the hand. Aiming cuts the bob to a trace; a weapon rig driven by its animator keeps only the
/// tremor and the camera motion. When the player stops, the holder springs back to its rest pose. The bob freezes
/// once the round ends.
/// </summary>
public class vx_WeaponBob : vx_WeaponBobBase
{
    /// <summary>Slower than this counts as standing still.</summary>
    public const float StillSpeed = 0.1f;

    /// <summary>
    /// Radians of phase per physics step, in force when StateControl picked the idle settings
    /// although IsIdle is false, as in a jump. Breathing while standing follows clock time in
    /// IdleMotion instead.
    /// </summary>
    private const float IdleWaveSpeed = 0.2354f;
    private const float TwoPi = MathF.PI * 2f;

    public vx_WeaponBobSettings settings = new();
    public Vector3 midpoint;
    /// <summary>
    /// Euler angles at creation, the base to which the moving bob adds its tilt; the standing and
    /// rest poses turn towards identity instead.
    /// </summary>
    public Vector3 localRotation;
    public float timer;
    public bool matchEnd;
    public float lerp = 2f;
    public float bobbingSpeed;
    public float BobbingAmount;
    public float tempWalkSpeed;
    public float tempRunSpeed;
    public float tempIdleSpeed;
    public float waveslice;
    public float waveslice2;
    public float eulerZ;
    public float eulerX;
    public Vector3 currentPosition;
    public Vector3 currentRotation;
    public Vector3 bobEuler;
    public Vector3 bobRotation;
    public Action<PlayerState>? AnimateCallback;
    public bool useAnimation;
    public float rotationIntensity = 1f;
    public vx_SpringTransform? spring;
    public bool isAiming;
    public float currentNoiseFrequency;
    public float targetNoiseFrequency;
    public float timeUntilNextNoiseEvent;
    public float noiseEventDuration;
    public bool isInNoiseEvent;
    public vx_SpringVector3 noiseSpring = new();
    public bool wasMoving;
    public vx_PlayerReferences? playerReferences;
    public vx_FirstPersonControllerBase? motor;

    // The hand's tremor draws from its own numbers, so the feel of the weapon never shifts the game's sequence.
    private GameRandom _random = new(1);
    private Action<bool>? _onAim;
    private Action? _onRoundEnd;
    /// <summary>
    /// Set by SetToIdle, so it is also true in vehicles and jumps, where IsIdle may be false.
    /// </summary>
    private bool _idle = true;

    protected override void OnCreate()
    {
        base.OnCreate();
        playerReferences = GetComponentInParent<vx_PlayerReferences>(true);
        motor = playerReferences?.firstPersonController;
        midpoint = CachedTransform.LocalPosition;
        localRotation = CachedTransform.LocalEulerAngles;
        Intensitity = 1f;
        rotationIntensity = 1f;
        // Has to precede ScheduleNoise below, which draws the first waiting time from this
        // sequence.
        _random = new GameRandom(InstanceId);
        spring = settings.spring?.InitAndGetInstance(CachedTransform);
        noiseSpring = new vx_SpringVector3(Vector3.Zero, settings.noiseStiffness, settings.noiseDamping, 1f, Vector3.Zero, Vector3.Zero) { Enable = true };
        if (settings.useNoiseMovement)
            ScheduleNoise();
        SetToIdle();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // The delegates are kept in fields so that OnDisabled removes the very ones added here.
        // While disabled, the component hears neither event, so isAiming and matchEnd keep their
        // last values.
        _onAim ??= OnLocalAimChange;
        _onRoundEnd ??= OnMatchEnd;
        vx_EventHandler.onLocalAimChanged += _onAim;
        vx_EventHandler.onRoundEnd += _onRoundEnd;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalAimChanged -= _onAim;
        vx_EventHandler.onRoundEnd -= _onRoundEnd;
        base.OnDisabled();
    }

    public override void Stop()
    {
        SetToIdle();
        MoveToDefault(true);
        CachedTransform.LocalPosition = midpoint;
        // Restarting the spring at rest keeps its next update from carrying on the motion that was
        // under way before the snap.
        spring?.PositionSpring.Init(midpoint, midpoint, Vector3.Zero);
    }

    public override void AnimatedThis(Action<PlayerState>? callback, bool useAnimation)
    {
        // With useAnimation set and no callback, OnUpdate returns early, so state picking, tremor
        // and spring all pause; the physics step still feeds the camera.
        AnimateCallback = callback;
        this.useAnimation = useAnimation;
    }

    /// <summary>The holder's speed, the wave's phase and the pose it moves to are kept here between frames.</summary>
    protected internal override void OnUpdate()
    {
        // The body's rig is built before its controller is given to the hub.
        motor ??= playerReferences?.firstPersonController;
        if (motor is null || matchEnd)
            return;
        if (useAnimation)
        {
            if (AnimateCallback is null)
                return;
            AnimateCallback(motor.State);
            // In this mode the call only clears bobRotation, leaving the holder's rotation alone;
            // the next line eases the position back.
            MoveToDefault(false);
            CachedTransform.LocalPosition = Vector3.Lerp(CachedTransform.LocalPosition, midpoint, GameMath.Clamp01(Time.DeltaTime * lerp));
        }
        StateControl();
        if (settings.useNoiseMovement)
            Noise();
        spring?.Update();
    }

    protected internal override void OnFixedUpdate()
    {
        // The controller may arrive late and is fetched only in OnCreate and OnUpdate, so physics
        // steps before that do nothing.
        if (motor is null || matchEnd)
            return;
        Movement();
    }

    /// <summary>
    /// A freed cursor counts as idle even while sprinting. A speed of exactly StillSpeed is neither
    /// idle nor walking, so StateControl then keeps its previous pick. Callers must have checked
    /// motor for null.
    /// </summary>
    private bool IsIdle => (!motor!.IsSprinting() && motor.VelocityMagnitude < StillSpeed) || !vx_GameInput.IsCursorLocked;

    private void StateControl()
    {
        vx_FirstPersonControllerBase controller = motor!;
        if (controller.State is PlayerState.InVehicle or PlayerState.Jumping)
        {
            SetToIdle();
        }
        else if (controller.IsSprinting())
        {
            bobbingSpeed = tempRunSpeed;
            BobbingAmount = settings.RunOscillationAmount;
            lerp = settings.RunLerpSpeed;
            eulerZ = settings.RunEulerZAmount;
            eulerX = settings.RunEulerXAmount;
            wasMoving = true;
            _idle = false;
        }
        else if (controller.VelocityMagnitude > StillSpeed && vx_GameInput.IsCursorLocked)
        {
            bobbingSpeed = tempWalkSpeed;
            BobbingAmount = settings.WalkOscillationAmount;
            lerp = settings.WalkLerpSpeed;
            eulerZ = settings.EulerZAmount;
            eulerX = settings.EulerXAmount;
            wasMoving = true;
            _idle = false;
        }
        // Checked after the branches so that a freed cursor overrides the sprint settings just
        // chosen.
        if (IsIdle)
        {
            SetToIdle();
            // wasMoving limits the draw to the first idle frame after a moving one; about one stop
            // in four starts a tremor.
            if (wasMoving)
            {
                wasMoving = false;
                if (settings.useNoiseMovement && _random.Value > 0.75f)
                    StartNoiseEvent();
            }
        }
    }

    private void SetToIdle()
    {
        bobbingSpeed = tempIdleSpeed;
        lerp = settings.WalkLerpSpeed;
        // A tenth of the walking amplitude: 0.05 becomes 0.005. ApplyMovement uses it for the
        // purely vertical bob.
        BobbingAmount = settings.WalkOscillationAmount * 0.1f;
        eulerZ = settings.EulerZAmount;
        eulerX = settings.EulerXAmount;
        _idle = true;
    }

    private void Movement()
    {
        // Cleared first so that an idle step leaves them at zero. After standing, StateControl
        // therefore picks a wave speed of zero until the next moving step fills them in.
        tempWalkSpeed = tempRunSpeed = tempIdleSpeed = 0f;
        if (IsIdle)
        {
            IdleMotion();
            return;
        }
        float speed = motor!.GetCurrentSpeed();
        // At speed 5 with multiplier 1 the phase grows by 0.3 radians a step, about 21 steps for a
        // full cycle; running at the same speed gives 0.15 and about 42 steps.
        tempWalkSpeed = speed * 0.06f * settings.WalkSpeedMultiplier;
        tempRunSpeed = speed * 0.03f * settings.RunSpeedMultiplier;
        tempIdleSpeed = IdleWaveSpeed;
        // The vertical wave runs twice for each sideways one, so the holder traces a figure of
        // eight. At a phase of π/4 the unshaped waves are 1 and about 0.71.
        waveslice = MathF.Sin(2f * timer);
        waveslice2 = MathF.Sin(timer);
        // The phase advances per physics step, not per second, as the wave's speeds are given.
        timer += bobbingSpeed;
        if (timer > TwoPi)
            timer -= TwoPi;
        waveslice = Shape(waveslice, settings.pitchCurve);
        waveslice2 = Shape(waveslice2, settings.rollCurve);
        ApplyMovement();
    }

    /// <summary>
    /// Maps the wave from -1..1 to 0..1 for the curve and back again. A wave of 0 looks up 0.5; if
    /// the curve answers 0.75, the result is 0.5. Clamping keeps an overshooting curve within
    /// -1..1.
    /// </summary>
    private static float Shape(float wave, Curve curve) => GameMath.Clamp01(curve.Evaluate((wave + 1f) / 2f)) * 2f - 1f;

    private void ApplyMovement()
    {
        float dt = Time.SmoothDeltaTime;
        vx_FirstPersonControllerBase controller = motor!;
        float vertical = waveslice * BobbingAmount * Intensitity * (settings.pitchTowardUp ? 1f : -1f);
        // MoveToDefault also sets currentPosition to the midpoint, so the shared MoveTowards call
        // below aims at rest too.
        if (waveslice == 0f || !controller.isGrounded || controller.State == PlayerState.InVehicle)
        {
            MoveToDefault(false);
        }
        else if (controller.VelocityMagnitude > StillSpeed && !_idle)
        {
            // The camera's share is a third of the weapon's pitch, scaled by the controller's head
            // bob. It is computed even when an animator drives the rig.
            bobEuler = new Vector3(waveslice * eulerX * rotationIntensity * 0.33f * controller.GetHeadBobMagnitudes(true), 0f,
                waveslice2 * eulerZ * rotationIntensity * controller.GetHeadBobMagnitudes(false));
            if (!useAnimation)
            {
                currentPosition = midpoint + new Vector3(Intensitity * BobbingAmount * waveslice2, vertical, 0f);
                currentRotation = localRotation + new Vector3(waveslice * eulerX * rotationIntensity, 0f, waveslice2 * eulerZ * rotationIntensity);
                CachedTransform.LocalRotation = Quaternion.Slerp(CachedTransform.LocalRotation, Quat.Euler(currentRotation), GameMath.Clamp01(dt * lerp));
            }
            bobRotation = bobEuler;
        }
        else
        {
            // Reached when grounded with the idle settings picked, or when sprinting at no more
            // than StillSpeed: the holder only rises and falls, without tilt.
            if (!useAnimation)
            {
                currentPosition = midpoint + new Vector3(0f, vertical, 0f);
                CachedTransform.LocalRotation = Quaternion.Slerp(CachedTransform.LocalRotation, Quaternion.Identity, GameMath.Clamp01(dt * 10f));
            }
            bobRotation = Vector3.Zero;
        }
        if (!useAnimation)
            MoveTowards(currentPosition, dt);
        playerReferences?.cameraMotion?.AddCameraRotation(1, bobRotation, false);
    }

    private void IdleMotion()
    {
        float m = isAiming ? settings.idleAimMultiplier : 1f;
        float s = MathF.Sin(Time.TimeSinceStart * settings.idleBreathingFrequency);
        if (!useAnimation)
        {
            MoveTowards(midpoint + new Vector3(0f, m * s * settings.idleBreathingAmplitude, 0f), Time.SmoothDeltaTime);
            currentRotation = new Vector3(m * settings.idleSwayAmplitude * s, 0f, 0f);
            CachedTransform.LocalRotation = Quaternion.Slerp(CachedTransform.LocalRotation, Quat.Euler(currentRotation),
                GameMath.Clamp01(Time.SmoothDeltaTime * lerp));
        }
        playerReferences?.cameraMotion?.AddCameraRotation(1, currentRotation * settings.idleCameraMultiplier, false);
    }

    private void MoveTowards(Vector3 target, float dt)
    {
        // Only the target changes here; the holder moves when OnUpdate steps the spring. Without a
        // spring it is eased directly, at the rate StateControl put in lerp.
        if (spring is not null)
            spring.PositionSpring.Target = target;
        else
            CachedTransform.LocalPosition = Vector3.Lerp(CachedTransform.LocalPosition, target, GameMath.Clamp01(dt * lerp));
    }

    private void MoveToDefault(bool atOnce)
    {
        if (!useAnimation)
        {
            currentPosition = midpoint;
            CachedTransform.LocalRotation = atOnce
                ? Quaternion.Identity
                : Quaternion.Slerp(CachedTransform.LocalRotation, Quaternion.Identity, GameMath.Clamp01(Time.SmoothDeltaTime * 12f));
            MoveTowards(midpoint, Time.SmoothDeltaTime);
        }
        bobRotation = Vector3.Zero;
    }

    private void Noise()
    {
        float dt = Time.DeltaTime;
        // The tremble is laid on what the smoothing leaves each frame; while time stands still nothing smooths it away,
        // so laying it on again would turn the weapon further every frame.
        if (dt <= 0f)
            return;
        if (!isInNoiseEvent)
        {
            timeUntilNextNoiseEvent -= dt;
            if (timeUntilNextNoiseEvent <= 0f)
                StartNoiseEvent();
        }
        else
        {
            noiseEventDuration -= dt;
            if (noiseEventDuration <= 0f)
            {
                isInNoiseEvent = false;
                targetNoiseFrequency = 0f;
                // Only the target frequency drops to zero, so the tremor fades out over the
                // following frames instead of stopping dead.
                spring?.RotationSpring.SetTargetLayer(1, Vector3.Zero, false);
                ScheduleNoise();
            }
        }
        currentNoiseFrequency = MoveTowards(currentNoiseFrequency, targetNoiseFrequency, settings.noiseFrequencyTransitionSpeed * dt);
        // Stepped before the new target is set, so the spring chases the previous frame's target.
        noiseSpring.Update(dt);
        if (currentNoiseFrequency <= 0f)
        {
            noiseSpring.Target = Vector3.Zero;
            return;
        }
        float t = Time.TimeSinceStart * currentNoiseFrequency;
        float m = isAiming ? settings.noiseAimMultiplier : 1f;
        // Samples are centred by subtracting 0.5, so doubling makes maxNoiseIntensity the peak:
        // with intensity 1 and no aiming, a sample of 0.75 gives 0.5.
        float amount = 2f * settings.maxNoiseIntensity * m;
        noiseSpring.Target = new Vector3(
            (PerlinNoise.Sample(t, t) - 0.5f) * amount,
            (PerlinNoise.Sample(t, 0f) - 0.5f) * amount,
            (PerlinNoise.Sample(0f, t * settings.noiseZMultiplier) - 0.5f) * amount * settings.noiseZMultiplier);
        noiseSpring.Stiffness = settings.noiseStiffness;
        noiseSpring.Damping = settings.noiseDamping;
        CachedTransform.LocalRotation *= Quat.Euler(noiseSpring.Current);
    }

    /// <summary>
    /// Steps by at most the given amount and lands exactly on the goal, which lets the frequency
    /// reach the zero that Noise tests for.
    /// </summary>
    private static float MoveTowards(float from, float to, float step) =>
        Math.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;

    private void StartNoiseEvent()
    {
        // Called during a running tremor, as a stop may do, this replaces its strength and
        // remaining time.
        isInNoiseEvent = true;
        targetNoiseFrequency = _random.Range(0f, settings.maxNoiseFrequency);
        noiseEventDuration = _random.Range(settings.noiseDurationRange.Min, settings.noiseDurationRange.Max);
    }

    private void ScheduleNoise() =>
        timeUntilNextNoiseEvent = _random.Range(settings.noiseIntervalRange.Min, settings.noiseIntervalRange.Max);

    private void OnLocalAimChange(bool aiming)
    {
        isAiming = aiming;
        if (aiming)
        {
            Intensitity = settings.AimIntensity;
            rotationIntensity = settings.aimRotationIntensity;
            // Snaps to the centre so that aiming starts without leftover bob; leaving aim needs no
            // snap, as the next steps ease the bob back in.
            CachedTransform.LocalPosition = midpoint;
            CachedTransform.LocalRotation = Quaternion.Identity;
            spring?.PositionSpring.Init(midpoint, midpoint, Vector3.Zero);
            bobRotation = Vector3.Zero;
        }
        else
        {
            Intensitity = 1f;
            rotationIntensity = 1f;
        }
    }

    private void OnMatchEnd() => matchEnd = true;
}
