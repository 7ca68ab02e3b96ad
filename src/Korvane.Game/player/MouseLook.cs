/*
 * Keeps the view as two angles in degrees, m_Yaw and m_Pitch, and derives the body and camera
 * rotations from them. Init must run first, as it stores the two transforms, starts the angles
 * from their present rotations and loads the settings. Each step, UpdateLook passes the pad's
 * input to Move, which changes and clamps the angles, rebuilds the target rotations and writes
 * them to the transforms, smoothed if the settings say so. Tilt and vertical offset stay apart in
 * extraRotation, which is multiplied onto the camera target only when it is written. In orbit mode
 * Move hands over to OrbitStep, which has its own angles and leaves m_Yaw and m_Pitch alone.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal.Scriptables;

namespace VEKT.PlayerController;

/// <summary>
/// Turns look input into the local player's view: yaw on the body, pitch on the camera, both clamped, with an extra
/// camera rotation for tilt and recoil, a camera-only mode for slides, a yaw clamp around a centre for ladders, and
/// an orbit mode. Owned by the movement controller, which steps it at the start of every late step.
/// </summary>
public class MouseLook : MouseLookBase
{
    /// <summary>A running average over the last few inputs.</summary>
    public class FrameSmoothing
    {
        public float[] frames;
        public int currentFrame;
        /// <summary>
        /// Sum of the filled slots, kept up to date so that Set need not add up the whole array.
        /// </summary>
        public float total;
        public float average;
        public int frameCount;
        public int filledFrames;

        public FrameSmoothing(int frameCount)
        {
            this.frameCount = frameCount;
            frames = new float[Math.Max(frameCount, 1)];
        }

        /// <summary>Stores <paramref name="value"/> and updates the average over the filled slots.</summary>
        public void Set(float value)
        {
            // Once the ring is full, currentFrame points at the oldest value, which must leave the
            // total before it is overwritten. With three slots holding 3, 6 and 9, a new 12 gives
            // 18 - 3 + 12 = 27 and an average of 9.
            if (filledFrames < frameCount)
                filledFrames++;
            else
                total -= frames[currentFrame];
            frames[currentFrame] = value;
            if (frameCount > 0)
                currentFrame = (currentFrame + 1) % frameCount;
            else if (frameCount == 0)
                currentFrame++;
            else
                currentFrame = 0;
            total += value;
            average = filledFrames > 0 ? total / filledFrames : value;
        }

        public float GetValue() => average;
    }

    /// <summary>
    /// Read only by CombineVerticalOffset; Move and AddLookRotation hold the pitch within the
    /// limits whatever this says.
    /// </summary>
    public bool clampVerticalRotation = true;
    public float MinimumX = -90f;
    public float MaximumX = 90f;
    public Quaternion m_CharacterTargetRot = Quaternion.Identity;
    /// <summary>
    /// The camera's local rotation without extraRotation. Writing the combined rotation back here
    /// would add the tilt and offset again on every step.
    /// </summary>
    public Quaternion m_CameraTargetRot = Quaternion.Identity;
    public bool InvertVertical;
    public bool InvertHorizontal;

    /// <summary>This frame's look deltas after sensitivity, inversion and smoothing.</summary>
    public float verticalRotation;
    public float horizontalRotation;

    public float sensitivity;
    /// <summary>
    /// A factor on sensitivity while aiming, not a sensitivity in its own right.
    /// </summary>
    public float aimSensitivity = 3f;
    public Quaternion extraRotation = Quaternion.Identity;
    public Transform? m_CameraTransform;
    public Transform? m_CharacterBody;
    public FrameSmoothing xSmoothing = new(5);
    public FrameSmoothing ySmoothing = new(5);
    public bool ClampHorizontal;
    public Vector2 horizontalClamp = new(-360f, 360f);
    public vx_PlayerReferences? playerReferences;
    public MouseLookSettings lookSettings = new();
    public float tiltValue;
    public float tiltTarget;
    public float verticalOffset;
    public bool isHorizontalClamp;
    public float horizontalClampCenter;
    /// <summary>
    /// Full width of the allowed arc in degrees, half of it on each side of the centre.
    /// </summary>
    public float horizontalClampRange = 40f;
    public bool isOrbitMode;
    public Vector3 defaultCameraLocalPos;
    public float currentOrbitDistance;
    public float orbitPitch;
    public float orbitYaw;
    /// <summary>
    /// The heading of the view; outside camera-only mode the body carries all of it.
    /// </summary>
    public float m_Yaw;
    public float m_Pitch;
    /// <summary>
    /// Pitch change made by Move since ConsumeVerticalLookDelta was last called, in degrees and
    /// after clamping.
    /// </summary>
    public float pendingVerticalLookDelta;

    /// <summary>The sensitivity in use; differs from <see cref="sensitivity"/> while aiming.</summary>
    public float CurrentSensitivity { get; set; } = 3f;

    /// <summary>While true the body keeps its heading and only the camera turns.</summary>
    public bool OnlyCameraTransform { get; private set; }

    public override Vector2 HorizontalLimits
    {
        get => horizontalClamp;
        set => horizontalClamp = value;
    }

    /// <summary>
    /// X is the lowest pitch and Y the highest. A new range does not move the present pitch; the
    /// next Move or AddLookRotation brings it inside.
    /// </summary>
    public override Vector2 VerticalLimits
    {
        get => new(MinimumX, MaximumX);
        set
        {
            MinimumX = value.X;
            MaximumX = value.Y;
        }
    }

    /// <summary>The camera's local pitch, 0 .. 360.</summary>
    public float VerticalAngle => m_CameraTransform is { } camera ? Quat.ToEuler(camera.LocalRotation).X : 0f;

    public override void Init(Transform character, Transform camera)
    {
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(camera);
        m_CharacterBody = character;
        m_CameraTransform = camera;
        m_CharacterTargetRot = character.LocalRotation;
        m_CameraTargetRot = camera.LocalRotation;
        defaultCameraLocalPos = camera.LocalPosition;
        m_Yaw = Quat.ToEuler(m_CharacterTargetRot).Y;
        // Euler angles may come as 0 to 360, while the pitch limits are signed: 350 has to become
        // -10 or the first clamp would throw the view to the upper limit.
        m_Pitch = NormalizeAngle(Quat.ToEuler(m_CameraTargetRot).X);
        FetchSettings();
        CurrentSensitivity = sensitivity;
        playerReferences = character.GetComponent<vx_PlayerReferences>();
        if (vx_GameData.Instance is { } data)
            lookSettings = data.mouseLookSettings;
        // The averages are sized here, after the game data's settings are in place, so a later
        // change to framesOfSmoothing needs another Init.
        int frames = Math.Max(1, lookSettings.framesOfSmoothing);
        xSmoothing = new FrameSmoothing(frames);
        ySmoothing = new FrameSmoothing(frames);
    }

    /// <summary>Reads the sensitivities and inversions from the runtime settings (standard values without game data).</summary>
    public void FetchSettings()
    {
        sensitivity = PlayerSettingValues.Float("Sensitivity", 3f);
        aimSensitivity = PlayerSettingValues.Float("Aim Sensitivity", 1.5f);
        InvertHorizontal = PlayerSettingValues.Bool("MouseH Invert");
        InvertVertical = PlayerSettingValues.Bool("MouseV Invert");
        // Drops any aim scaling; OnAimChange(true) applies it again.
        CurrentSensitivity = sensitivity;
    }

    /// <summary>The per-frame extra rotation: the tilt follows its target.</summary>
    public void Update()
    {
        // Covers four times the frame time as a share of the remaining tilt, so 0.05 seconds
        // closes a fifth of it. The cap at 1 keeps a long frame from overshooting.
        tiltValue += (tiltTarget - tiltValue) * GameMath.Clamp01(Time.DeltaTime * 4f);
        extraRotation = Quat.Euler(verticalOffset, 0f, tiltValue);
    }

    /// <summary>Reads the touch look pad (the touch path is always taken) and moves the view.</summary>
    public override void UpdateLook(Transform character, Transform camera, bool withInput)
    {
        // Without a pad the input is zero, yet Move still runs, so tilt, offset and smoothing keep
        // reaching the camera.
        Vector2 input = vx_TouchPad.Instance is { } pad ? pad.GetInput(CurrentSensitivity) : Vector2.Zero;
        Move(input.X, input.Y, character, camera);
    }

    public void OnAimChange(bool aiming)
    {
        if (!aiming)
        {
            CurrentSensitivity = sensitivity;
            return;
        }
        // With a sensitivity of 3 and an aim factor of 1.5 this gives 4.5. In relative mode, a
        // zoom of 20 against a default field of view of 60 then cuts it to a third, 1.5.
        CurrentSensitivity = sensitivity * aimSensitivity;
        if (lookSettings.aimSensitivityAdjust == MouseLookSettings.AimSensitivityAdjust.Relative
            && playerReferences is { } hub && hub.playerCamera is { } playerCamera && hub.DefaultCameraFOV > 0f)
            CurrentSensitivity *= AimedFieldOfView(hub, playerCamera) / hub.DefaultCameraFOV;
    }

    // The aim starts before the camera's zoom spring has moved: the zoom the gun aims at is the view the look will
    // have, so a scope's narrow view turns slowly from its first frame.
    private static float AimedFieldOfView(vx_PlayerReferences hub, Camera playerCamera) =>
        hub.gunManager?.CurrentGun is { BlockAimFoV: false, CurrentZoom: > 0f } gun ? gun.CurrentZoom : playerCamera.FieldOfView;

    /// <summary>One step of the view from this frame's look delta.</summary>
    public void Move(float inputX, float inputY, Transform? character, Transform camera)
    {
        if (isOrbitMode)
        {
            OrbitStep(inputX, inputY);
            return;
        }
        horizontalRotation = CurrentSensitivity * inputX * (InvertHorizontal ? -1f : 1f);
        // Smoothing comes after sensitivity and inversion, so the average holds degrees already
        // scaled, and values from before a sensitivity change fade out over the next few frames.
        if (lookSettings.useSmoothing)
        {
            xSmoothing.Set(horizontalRotation);
            horizontalRotation = xSmoothing.GetValue();
        }
        m_Yaw += horizontalRotation;
        verticalRotation = CurrentSensitivity * inputY * (InvertVertical ? -1f : 1f);
        if (lookSettings.useSmoothing)
        {
            ySmoothing.Set(verticalRotation);
            verticalRotation = ySmoothing.GetValue();
        }
        // Clamped before the change is recorded, so the pending delta holds only what the view
        // really turned: from 88, a turn of 5 further with a limit of 90 records 2.
        float pitch = Math.Clamp(m_Pitch - verticalRotation, MinimumX, MaximumX);
        pendingVerticalLookDelta += pitch - m_Pitch;
        m_Pitch = pitch;
        // The clamp around a centre takes precedence over the plain limits. A centre of 170 with a
        // range of 40 runs from 150 to 190, which ClampAngle handles as an arc across 180.
        if (isHorizontalClamp)
            m_Yaw = ClampAngle(m_Yaw, horizontalClampCenter - horizontalClampRange / 2f, horizontalClampCenter + horizontalClampRange / 2f);
        else if (ClampHorizontal)
            m_Yaw = ClampAngle(m_Yaw, horizontalClamp.X, horizontalClamp.Y);
        RebuildTargets();
        Apply(character, camera, lookSettings.lerpMovement);
    }

    /// <summary>
    /// Takes the reference's world yaw and pitch as they are, without the pitch limits, which apply
    /// again at the next Move. With extrapolate the transforms turn at once; otherwise only the
    /// angles and targets change here.
    /// </summary>
    public override void LookAt(Transform reference, bool extrapolate)
    {
        ArgumentNullException.ThrowIfNull(reference);
        Vector3 euler = Quat.ToEuler(reference.Rotation);
        m_Yaw = euler.Y;
        m_Pitch = NormalizeAngle(euler.X);
        AimTargets(extrapolate);
    }

    /// <summary>Turns the view a share <paramref name="influence"/> of the way towards <paramref name="direction"/>.</summary>
    public void LookAt(Vector3 direction, bool extrapolate, float influence)
    {
        if (m_CameraTransform is not { } camera)
            return;
        Quaternion wanted = Quat.LookRotation(direction, Vec3.Up);
        // Starts from the camera's present world rotation, so an influence of 0 keeps the view and
        // 1 faces the direction fully. Repeated calls close in on it step by step.
        Vector3 euler = Quat.ToEuler(Quat.Slerp(camera.Rotation, wanted, influence));
        m_Yaw = euler.Y;
        m_Pitch = NormalizeAngle(euler.X);
        AimTargets(extrapolate);
    }

    /// <summary>
    /// Sets only the goal; Update eases the tilt towards it.
    /// </summary>
    public override void SetTiltAngle(float angle) => tiltTarget = angle;

    public override void ClampHorizontalRotation(float min, float max)
    {
        horizontalClamp = new Vector2(min, max);
        ClampHorizontal = true;
    }

    public override void UnClampHorizontal() => ClampHorizontal = false;

    public override void SetVerticalOffset(float value)
    {
        verticalOffset = value;
        // Rebuilt here as well as in Update, so that the offset counts for the next camera write
        // without waiting for an Update.
        extraRotation = Quat.Euler(value, 0f, tiltValue);
    }

    public override void CombineVerticalOffset()
    {
        // The target must take in the extra rotation before the offset is cleared, or the offset
        // would be lost. The tilt stays in extraRotation afterwards.
        m_CameraTargetRot *= extraRotation;
        verticalOffset = 0f;
        extraRotation = Quat.Euler(0f, 0f, tiltValue);
        if (clampVerticalRotation)
            m_CameraTargetRot = vx_MathUtility.ClampRotationAroundAxis(m_CameraTargetRot, MinimumX, MaximumX, vx_MathUtility.Axis.X);
    }

    /// <summary>
    /// Reading empties the store, so a second call before the next Move gets 0 and only one caller
    /// can use each change.
    /// </summary>
    public override float ConsumeVerticalLookDelta()
    {
        float delta = pendingVerticalLookDelta;
        pendingVerticalLookDelta = 0f;
        return delta;
    }

    /// <summary>
    /// X is added to the pitch and Y to the yaw, in degrees. The result is written straight to the
    /// transforms without smoothing, and it does not count towards the pending vertical delta.
    /// </summary>
    public override void AddLookRotation(Vector2 rotationDelta)
    {
        m_Yaw += rotationDelta.Y;
        m_Pitch = Math.Clamp(m_Pitch + rotationDelta.X, MinimumX, MaximumX);
        RebuildTargets();
        if (!OnlyCameraTransform && m_CharacterBody is { } body)
            body.LocalRotation = m_CharacterTargetRot;
        if (m_CameraTransform is { } camera)
            camera.LocalRotation = m_CameraTargetRot * extraRotation;
    }

    public override void SetActiveHorizontalClamp(bool active, float centerAngle, float range)
    {
        // Switching off keeps the old centre and range, which have no effect until it is switched
        // on again.
        isHorizontalClamp = active;
        if (!active)
            return;
        horizontalClampCenter = centerAngle;
        horizontalClampRange = range;
    }

    /// <summary>
    /// Turns the heading to a direction and returns the new body rotation as Euler angles. In
    /// camera-only mode the body's target changes but its transform is left alone, and the camera
    /// is written instead.
    /// </summary>
    public override Vector3 SetCharacterForward(Vector3 forward)
    {
        m_Yaw = Quat.ToEuler(Quat.LookRotation(forward)).Y;
        m_CharacterTargetRot = Quat.Euler(0f, m_Yaw, 0f);
        if (OnlyCameraTransform)
        {
            Vector3 camera = Quat.ToEuler(m_CameraTargetRot);
            m_CameraTargetRot = Quat.Euler(camera.X, m_Yaw, camera.Z);
            if (m_CameraTransform is { } cameraTransform)
                cameraTransform.LocalRotation = m_CameraTargetRot * extraRotation;
        }
        else if (m_CharacterBody is { } body)
        {
            body.LocalRotation = m_CharacterTargetRot;
        }
        return Quat.ToEuler(m_CharacterTargetRot);
    }

    public override void SetOrbitMode(bool enable)
    {
        // Asking for the present mode changes nothing, so a repeated call does not restart the
        // pull-out from the pivot.
        if (enable == isOrbitMode)
            return;
        isOrbitMode = enable;
        if (m_CameraTransform is not { } camera)
            return;
        if (enable)
        {
            currentOrbitDistance = 0f;
            Vector3 euler = Quat.ToEuler(camera.Rotation);
            // Made signed, as the orbit pitch is clamped against the signed vertical limits.
            orbitPitch = euler.X > 180f ? euler.X - 360f : euler.X;
            orbitYaw = euler.Y;
        }
        else
        {
            // Orbiting writes the camera's world position and rotation, so its local place on the
            // body has to be put back. extraRotation joins in again at the next look step.
            camera.LocalPosition = defaultCameraLocalPos;
            camera.LocalRotation = m_CameraTargetRot;
        }
    }

    /// <summary>The body keeps its heading while the camera turns (slides).</summary>
    public void UseOnlyCameraRotation() => OnlyCameraTransform = true;

    /// <summary>Ends camera-only turning: the body takes the camera's yaw at once.</summary>
    public void PortBodyOrientationToCamera()
    {
        // Yaw moves from the camera to the body, and both are written together so the view does
        // not jump: a body at 30 with the camera turned 50 further becomes a body at 80 with a
        // camera yaw of 0.
        OnlyCameraTransform = false;
        m_CharacterTargetRot = Quat.Euler(0f, m_Yaw, 0f);
        if (m_CharacterBody is { } body)
            body.LocalRotation = m_CharacterTargetRot;
        m_CameraTargetRot = Quat.Euler(m_Pitch, 0f, 0f);
        if (m_CameraTransform is { } camera)
            camera.LocalRotation = m_CameraTargetRot * extraRotation;
    }

    /// <summary>The remainder by 360 brought into -180 .. 180.</summary>
    public static float NormalizeAngle(float angle)
    {
        // The remainder keeps the angle's sign and stays within one turn, so a single correction
        // is enough: -550 leaves -190, which becomes 170.
        angle %= 360f;
        if (angle > 180f)
            angle -= 360f;
        else if (angle < -180f)
            angle += 360f;
        return angle;
    }

    /// <summary>Clamps to [min, max]; a range with min above max runs across ±180 and an angle outside it goes to
    /// the nearer end (max on a tie).</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        angle = NormalizeAngle(angle);
        min = NormalizeAngle(min);
        max = NormalizeAngle(max);
        // Limits of 150 and 190 arrive here as 150 and -170, so min is above max and the allowed
        // arc is everything from 150 up or from -170 down.
        if (min <= max)
            return Math.Clamp(angle, min, max);
        if (angle >= min || angle <= max)
            return angle;
        // Measured the short way round: for the arc from 150 to -170, an angle of 100 is 50 from
        // min and 90 from max, so it goes to 150.
        float toMin = MathF.Abs(GameMath.DeltaAngle(angle, min));
        float toMax = MathF.Abs(GameMath.DeltaAngle(angle, max));
        return toMin < toMax ? min : max;
    }

    private void RebuildTargets()
    {
        if (!OnlyCameraTransform)
        {
            m_CharacterTargetRot = Quat.Euler(0f, m_Yaw, 0f);
            m_CameraTargetRot = Quat.Euler(m_Pitch, 0f, 0f);
            return;
        }
        // The body's target stays put and the camera takes the difference. It is taken the short
        // way round, so a body at 170 and a view at -170 give 20, not -340.
        float bodyYaw = Quat.ToEuler(m_CharacterTargetRot).Y;
        m_CameraTargetRot = Quat.Euler(m_Pitch, NormalizeAngle(GameMath.DeltaAngle(bodyYaw, m_Yaw)), 0f);
    }

    private void Apply(Transform? character, Transform camera, bool lerp)
    {
        // A share per frame, so despite its name a larger smoothTime makes the view follow faster.
        float t = lookSettings.smoothTime * Time.DeltaTime;
        if (!OnlyCameraTransform && character is not null)
            character.LocalRotation = lerp ? Quat.Slerp(character.LocalRotation, m_CharacterTargetRot, t) : m_CharacterTargetRot;
        // Multiplied on the right, so tilt and offset act in the camera's own axes after the look
        // rotation.
        Quaternion cameraTarget = m_CameraTargetRot * extraRotation;
        camera.LocalRotation = lerp ? Quat.Slerp(camera.LocalRotation, cameraTarget, t) : cameraTarget;
    }

    /// <summary>
    /// Puts the whole yaw on the body and only the pitch on the camera. When extrapolate is set,
    /// both transforms are written without smoothing.
    /// </summary>
    private void AimTargets(bool extrapolate)
    {
        m_CharacterTargetRot = Quat.Euler(0f, m_Yaw, 0f);
        m_CameraTargetRot = Quat.Euler(m_Pitch, 0f, 0f);
        if (!extrapolate)
            return;
        if (m_CharacterBody is { } body)
            body.LocalRotation = m_CharacterTargetRot;
        if (m_CameraTransform is { } camera)
            camera.LocalRotation = m_CameraTargetRot * extraRotation;
    }

    private void OrbitStep(float x, float y)
    {
        if (m_CharacterBody is not { } body || m_CameraTransform is not { } camera)
            return;
        orbitYaw += CurrentSensitivity * x;
        orbitPitch = ClampAngle(orbitPitch - CurrentSensitivity * y, MinimumX, MaximumX);
        Quaternion rotation = Quat.Euler(orbitPitch, orbitYaw, 0f);
        Vector3 pivot = body.TransformPoint(lookSettings.orbitPivotOffset);
        Vector3 direction = Vector3.Transform(Vec3.Back, rotation);
        float wanted = lookSettings.orbitDistance;
        // Anything between the pivot and the full distance pulls the camera in front of it. A hit
        // at 1.5 asks for 1.3, never less than the minimum distance nor more than the full one.
        if (Physics.Linecast(pivot, pivot + direction * lookSettings.orbitDistance, out RaycastHit hit, lookSettings.orbitCollisionMask))
            wanted = Math.Clamp(hit.Distance - 0.2f, lookSettings.minOrbitDistance, lookSettings.orbitDistance);
        // Pulling in uses a fast fixed rate so an obstacle blocks the view only briefly, while
        // moving back out uses the rate from the settings.
        float rate = wanted < currentOrbitDistance ? 20f : lookSettings.orbitSmoothTime;
        currentOrbitDistance += (wanted - currentOrbitDistance) * GameMath.Clamp01(Time.DeltaTime * rate);
        // Written in world space from the pivot, so the body's own heading does not turn the
        // orbit.
        camera.Position = pivot + direction * currentOrbitDistance;
        camera.Rotation = rotation;
    }
}
