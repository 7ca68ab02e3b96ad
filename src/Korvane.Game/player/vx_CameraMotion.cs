/*
 * Pushed layers and the per-frame breathing and roll meet in springs, which carry them to the
 * camera. OnCreate builds the spring instances from the settings' templates; without a template
 * the matching pushes do nothing. OnUpdate applies the field of view, composes breathRotation,
 * gives it to the rotation spring as target and only then steps the springs. A curve shake runs
 * beside this as a routine that writes the transform's rotation itself, on top of the spring's
 * current value. Game events feed it only between OnEnabled and OnDisabled.
 */
using System.Collections;
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// Moves the local player's camera root: spring-driven rotation and position layers that the controller, weapons and
/// recoil push, a field-of-view spring, breathing, a roll that follows turns and strafing, kicks on landing and
/// jumping, and named curve shakes.
/// </summary>
public class vx_CameraMotion : vx_CameraMotionBase
{
    public vx_CameraMotionSettings motionSettings = vx_CameraMotionSettings.Standard();
    public bool wiggleMotion = true;
    public bool breathingMotion;
    public float m_breatingAmplitude;
    public float m_startBreathingTime;

    /// <summary>The rotation spring's resting target, degrees.</summary>
    public Vector3 breathRotation;

    /// <summary>
    /// Smoothed strafing roll in degrees, kept between frames because Roll moves it only part of
    /// the way each time.
    /// </summary>
    public float sideTilt;
    public bool isSliding;
    public vx_SpringTransform? spring;
    public vx_Spring? zoomSpring;
    public vx_PlayerReferences? playerRefs;
    /// <summary>
    /// Degrees added to the rotation during a curve shake; the routine drives Z alone.
    /// </summary>
    public Vector3 shakeVector;

    private Routine? _shakeRoutine;
    /// <summary>
    /// Pairs each subscription with one removal, so a repeated enable cannot make a landing kick
    /// twice.
    /// </summary>
    private bool _subscribed;

    public override void AddCameraRotation(int layer, Vector3 rotation, bool autoReset) =>
        spring?.RotationSpring.SetTargetLayer(layer, rotation * motionSettings.motionMultiplier, autoReset);

    public override void AddCameraPosition(int layer, Vector3 position, bool autoReset) =>
        spring?.PositionSpring.SetTargetLayer(layer, position, autoReset);

    public override void AddCameraFOV(int layer, float extraFov, bool autoReset)
    {
        if (zoomSpring is null)
            return;
        zoomSpring.SetTargetLayer(layer, extraFov, autoReset);
        // Tested after the layer is set, so the choice sees the target this push leaves: 16 or
        // less gives 5, while 60 gives 1. It holds until the next push.
        zoomSpring.SetMultiplier(zoomSpring.Target <= 16f ? 5f : 1f);
    }

    public override void SetActiveBreathing(bool active, float amplitude)
    {
        breathingMotion = active;
        if (active)
        {
            m_breatingAmplitude = amplitude;
            // Phase counts from here, so breathing starts with X at the full amplitude and Y at 0,
            // whatever the game time.
            m_startBreathingTime = Time.TimeSinceStart;
            return;
        }
        m_breatingAmplitude = motionSettings.breatheAmplitude;
        // OnUpdate stops writing X and Y once breathing is off, so without this the spring would
        // rest at the last breath's offset.
        breathRotation = Vector3.Zero;
    }

    public override void PlayCurveShake(string curveName, float duration, float multiplier, float delay)
    {
        Curve? curve = motionSettings.GetCurve(curveName);
        if (curve is null)
        {
            Log.Warning("Curve with name: " + curveName + " not found in the settings.");
            return;
        }
        // Two shakes would write the same rotation each frame, so a new one replaces the running
        // one. An unknown name returns earlier and leaves the running one alone.
        if (_shakeRoutine is not null)
            StopRoutine(_shakeRoutine);
        _shakeRoutine = StartRoutine(CurveShake(curve, duration, multiplier, delay));
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        playerRefs = GetComponentInParent<vx_PlayerReferences>();
        m_breatingAmplitude = motionSettings.breatheAmplitude;
        spring = motionSettings.spring?.InitAndGetInstance(CachedTransform);
        if (motionSettings.zoomSpring is not null)
        {
            zoomSpring = motionSettings.zoomSpring.InitAndGetInstance();
            float fov = playerRefs?.DefaultCameraFOV ?? 60f;
            // Current and Target start equal, so the view opens at rest instead of zooming in from
            // the spring's initial value.
            zoomSpring.Current = fov;
            zoomSpring.Target = fov;
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        wiggleMotion = vx_GameData.Instance?.coreSettings.playerViewRolling ?? wiggleMotion;
        if (_subscribed)
            return;
        _subscribed = true;
        vx_EventHandler.onPlayerLand += OnLand;
        vx_EventHandler.onLocalPlayerStateChanged += OnStateChanged;
        vx_EventHandler.Player.onLocalDoubleJump += OnDoubleJump;
    }

    protected override void OnDisabled()
    {
        if (_subscribed)
        {
            _subscribed = false;
            vx_EventHandler.onPlayerLand -= OnLand;
            vx_EventHandler.onLocalPlayerStateChanged -= OnStateChanged;
            vx_EventHandler.Player.onLocalDoubleJump -= OnDoubleJump;
        }
        base.OnDisabled();
    }

    protected internal override void OnUpdate()
    {
        if (zoomSpring is not null && playerRefs?.playerCamera is { } playerCamera)
        {
            // A spring can overshoot its target, so the angle is held strictly between 0 and 180
            // degrees.
            float fov = Math.Clamp(zoomSpring.Current, 1f, 179f);
            if (!GameMath.Approximately(fov, playerCamera.FieldOfView))
                playerCamera.FieldOfView = fov;
        }
        if (breathingMotion)
        {
            float t = (Time.TimeSinceStart - m_startBreathingTime) / motionSettings.breathePeriod;
            // X swings at half the rate of Y, which traces a slow loop rather than a line. With a
            // breathePeriod of 1, Y repeats after about 6.3 seconds and X after about 12.6.
            breathRotation = new Vector3(m_breatingAmplitude * MathF.Cos(t / 2f), m_breatingAmplitude * MathF.Sin(t), 0f);
        }
        if (wiggleMotion)
            breathRotation.Z = Roll();
        if (spring is not null)
        {
            spring.RotationSpring.Target = breathRotation;
            spring.Update();
        }
        zoomSpring?.UpdateSpring(Time.DeltaTime);
    }

    private float Roll()
    {
        float angle = motionSettings.tiltAngle;
        // With a tiltAngle of 6, a look input of 0.5 rolls -3 degrees and an input of 2 is held at
        // -6. Sliding drops this part but keeps the strafing roll.
        float tilt = isSliding ? 0f : Math.Clamp(-(LookInputX() * angle), -angle, angle);
        if (motionSettings.sideMoveEffector > 0f)
        {
            float wanted = -(vx_VEKTMobileControl.GetMovementAxis().X * motionSettings.sideMoveEffector);
            // The step is a share of the remaining gap: with smooth at 4 and a 0.02 second frame,
            // 16 percent. The clamp stops a long frame from overshooting.
            sideTilt += (wanted - sideTilt) * GameMath.Clamp01(Time.DeltaTime * motionSettings.smooth * 2f);
            tilt += sideTilt;
        }
        // Aiming scales the sum, strafing included, while sideTilt itself stays unscaled for the
        // next frame.
        if (vx_TouchHelper.Instance is { isAim: true })
            tilt *= motionSettings.aimMultiplier;
        return tilt;
    }

    /// <summary>The look pad's horizontal motion this frame at unit sensitivity (the touch path is always taken).</summary>
    private static float LookInputX() => vx_TouchPad.Instance is { } pad ? pad.GetInput(1f).X : 0f;

    private void OnLand(float fall)
    {
        // Landing, jumping and double jumping share layer 2, so a later kick takes the place of an
        // earlier one.
        spring?.RotationSpring.SetTargetLayer(2, new Vector3(motionSettings.DownAmount, 0f, 0f), true);
        PlayCurveShake("sharp-triple", 0.4f, 10f, 0f);
    }

    private void OnDoubleJump()
    {
        spring?.RotationSpring.SetTargetLayer(2, new Vector3(motionSettings.DownAmount * 0.5f, 0f, 0f), true);
        PlayCurveShake("osc-3", 0.4f, 1f, 0f);
    }

    private void OnStateChanged(PlayerState from, PlayerState to)
    {
        if (to == PlayerState.Jumping)
            spring?.RotationSpring.SetTargetLayer(2, new Vector3(motionSettings.DownAmount * 0.5f, 0f, 0f), true);
        // Assigned on every change, so leaving the slide for any other state clears it.
        isSliding = to == PlayerState.Sliding;
    }

    private IEnumerator CurveShake(Curve curve, float duration, float multiplier, float delay)
    {
        if (delay > 0f)
            yield return new WaitSeconds(delay);
        float t = 0f;
        while (true)
        {
            // At a duration of 0.4 and 0.02 second frames, each pass adds 0.05. The clamp makes
            // the last pass evaluate exactly 1, so a curve that ends at 0 leaves no roll behind in
            // shakeVector.
            t = GameMath.Clamp01(t + Time.DeltaTime / duration);
            shakeVector.Z = curve.Evaluate(t) * multiplier * motionSettings.motionMultiplier;
            if (spring is null)
                CachedTransform.LocalEulerAngles = shakeVector;
            else
                CachedTransform.LocalRotation = Quat.Euler(spring.RotationSpring.Current + shakeVector);
            if (t >= 1f)
                break;
            yield return null;
        }
        // Marks the shake as finished, so the next PlayCurveShake has nothing to stop.
        _shakeRoutine = null;
    }
}
