/*
 * Keeps the look direction as yaw and pitch angles in degrees and rebuilds the camera's rotation
 * from them on each frame of flight. OnCreate records the pose and field of view that ResetCamera
 * later eases back to. SetCameraMode places the camera through vx_RoomCameraPositions, and
 * OnUpdate then flies or turns it unless a drift has set BlockSelfMovement. In flight the look
 * input passes through a frame average, the target angles and a damped follow before the transform
 * moves. Code that poses the transform directly must call SyncRotationFromTransform before flight
 * goes on, or the next frame snaps back to the old angles.
 */
using System.Collections;
using System.Numerics;
using Korvane.Platform;
using VEKT.InputManager;

/// <summary>
/// The room camera: a slowly turning preview of the map, a free-flying spectator camera driven by the look and
/// movement input (mouse and keys on the desktop), and the shot at the end of the match. Each mode starts at its
/// named position of <see cref="vx_RoomCameraPositions"/>.
/// </summary>
public class vx_RoomCamera : vx_RoomCameraBase
{
    [Flags]
    public enum RotationAxis
    {
        X = 1,
        Y = 2,
        Z = 4,
    }

    /// <summary>The most frames the look input may be averaged over.</summary>
    public const int MaxAverageFrames = 30;

    public bool autoRotation = true;
    public RotationAxis rotationDirection = RotationAxis.X;

    /// <summary>Degrees per second of the preview's turn.</summary>
    public float rotationSpeed = 4f;
    /// <summary>
    /// Degrees per second for a look input of 1: at 90 and a frame of 0.02 s the target angle moves
    /// 1.8 degrees.
    /// </summary>
    public float cameraSensitivity = 90f;
    public float climbSpeed = 4f;
    public float normalMoveSpeed = 10f;
    public float slowMoveFactor = 0.25f;
    public float fastMoveFactor = 3f;
    public bool smoothMouseLook = true;
    public float mouseLookSmoothTime = 0.045f;
    public int mouseInputAverageFrames = 6;

    /// <summary>
    /// Target yaw and pitch in degrees, which input changes at once; the smooth pair below trails
    /// them and is what the transform shows. Flight keeps the pitch within -90 and 90, while the
    /// yaw is free to run past 360.
    /// </summary>
    public float rotationX;
    public float rotationY;
    public float smoothRotationX;
    public float smoothRotationY;
    public float rotationXVelocity;
    public float rotationYVelocity;
    public Quaternion origiRotation;
    public Vector3 originPosition;
    public CameraMode currentCameraMode;
    public float defaultFov;

    /// <summary>
    /// Ring buffers of the latest look samples. The totals must equal the sum of the stored
    /// samples, so buffers, index, count and totals are only reset together.
    /// </summary>
    public float[] mouseInputXFrames = new float[6];
    public float[] mouseInputYFrames = new float[6];
    public int mouseInputFrameIndex;
    public int mouseInputFilledFrames;
    public float mouseInputXTotal;
    public float mouseInputYTotal;

    private Routine? _reset;
    /// <summary>
    /// Holds OnUpdate back until the origin pose and field of view are recorded.
    /// </summary>
    private bool _created;

    protected override void OnCreate()
    {
        base.OnCreate();
        // Recorded before SetCameraMode below, which can move the camera to a named position.
        originPosition = Transform.LocalPosition;
        origiRotation = Transform.LocalRotation;
        SyncRotationFromTransform();
        PrepareLookBuffers(AverageFrames);
        defaultFov = GetCamera()?.FieldOfView ?? 60f;
        _created = true;
        // A spectator mode chosen before creation is kept; any other mode becomes the map preview.
        if (currentCameraMode != CameraMode.Spectator)
            SetCameraMode(CameraMode.MapPreview);
    }

    public override CameraMode GetCameraMode() => currentCameraMode;

    public override void SetCameraMode(CameraMode mode)
    {
        currentCameraMode = mode;
        vx_TouchHelper.Instance?.SetMobileCanvasVisible(mode == CameraMode.Spectator);
        switch (mode)
        {
            case CameraMode.MapPreview:
                vx_RoomCameraPositions.SetRoomCameraToPosition(vx_RoomCameraPositions.MatchStart);
                break;
            case CameraMode.MatchFinish:
                vx_UIReferences.Instance?.FadeBlackScreen(0f, 0.5f);
                SetActive(true);
                vx_RoomCameraPositions.SetRoomCameraToPosition(vx_RoomCameraPositions.MatchFinish);
                // LocalObjects holds the first-person cameras and arms; they and the kill cam are
                // switched off for the final shot.
                if (vx_GameManager.Instance?.LocalPlayerReferences is { playerSettings.LocalObjects: { } local } && local.IsAlive())
                    local.SetActive(false);
                vx_KillCamBase.Instance?.SetActive(false);
                break;
            case CameraMode.Spectator:
                vx_RoomCameraPositions.SetRoomCameraToPosition(vx_RoomCameraPositions.SpectatorStart);
                // Must follow the placement: the angles are read from the new pose, and clearing
                // the samples keeps earlier look input from turning it.
                SyncRotationFromTransform();
                ClearLookSmoothing();
                break;
        }
    }

    public override void SetActive(bool active) => SceneObject.SetActive(active);

    public override void ResetCamera()
    {
        currentCameraMode = CameraMode.MapPreview;
        // Stops an earlier transition so that two routines don't write the pose in the same frame.
        StopRoutine(_reset);
        _reset = null;
        // An inactive object gets no transition and takes the origin pose at once.
        if (SceneObject.ActiveInHierarchy)
        {
            _reset = StartRoutine(ResetTransition());
            return;
        }
        PlaceAtOrigin();
    }

    protected internal override void OnUpdate()
    {
        if (!_created || BlockSelfMovement)
            return;
        float dt = Time.DeltaTime;
        if (currentCameraMode == CameraMode.Spectator)
            Fly(dt);
        if (currentCameraMode == CameraMode.MapPreview && autoRotation && rotationDirection != 0)
            Transform.Rotate(PreviewAxis(), rotationSpeed * dt, true);
    }

    /// <summary>The frames the look input is averaged over: the setting, kept within 1 and
    /// <see cref="MaxAverageFrames"/>.</summary>
    public int AverageFrames => Math.Clamp(mouseInputAverageFrames, 1, MaxAverageFrames);

    /// <summary>One frame of the free flight from a look and a movement input (x right, y forward).</summary>
    public void Fly(Vector2 look, Vector2 move, float dt, bool fast, bool slow, bool climb, bool sink)
    {
        if (smoothMouseLook)
            look = AverageLook(look);
        rotationX += look.X * cameraSensitivity * dt;
        // Stops at straight up and straight down, so the view can't tip over backwards.
        rotationY = Math.Clamp(rotationY + look.Y * cameraSensitivity * dt, -90f, 90f);
        if (smoothMouseLook)
        {
            // The floor keeps a zero frame time out of the damping, which divides by it.
            float smoothDt = Math.Max(Time.SmoothDeltaTime, 0.0001f);
            // Aims at the current angle plus the shortest difference: from 350 towards 10 the goal
            // is 370, a turn of 20 degrees rather than 340 back.
            smoothRotationX = SmoothAngle(smoothRotationX, rotationX, ref rotationXVelocity, smoothDt);
            smoothRotationY = SmoothAngle(smoothRotationY, rotationY, ref rotationYVelocity, smoothDt);
        }
        else
        {
            smoothRotationX = rotationX;
            smoothRotationY = rotationY;
            rotationXVelocity = 0f;
            rotationYVelocity = 0f;
        }
        // Yaw turns about the parent's up axis and pitch about the negative right axis, which is
        // why SyncRotationFromTransform negates the pitch it reads.
        Transform.LocalRotation = Quat.AngleAxis(smoothRotationX, Vec3.Up) * Quat.AngleAxis(smoothRotationY, -Vec3.Right);
        // Fast wins when both are held: 10 becomes 30 with fast and 2.5 with slow. Climbing and
        // sinking use climbSpeed unscaled.
        float speed = normalMoveSpeed * (fast ? fastMoveFactor : slow ? slowMoveFactor : 1f);
        // Uses the axes after the new rotation is set, so movement follows this frame's look
        // direction.
        Vector3 step = Transform.Forward * (move.Y * speed * dt) + Transform.Right * (move.X * speed * dt);
        if (climb)
            step += Transform.Up * (climbSpeed * dt);
        if (sink)
            step -= Transform.Up * (climbSpeed * dt);
        Transform.Position += step;
    }

    /// <summary>Yaw and pitch read back from the camera's local pose; the pitch is kept within a quarter turn.</summary>
    public void SyncRotationFromTransform()
    {
        Vector3 angles = Quat.ToEuler(Transform.LocalRotation);
        rotationX = angles.Y;
        // Brings the angle into the signed range first: 350 becomes -10, which gives a rotationY
        // of 10.
        float pitch = GameMath.DeltaAngle(0f, angles.X);
        rotationY = pitch > 90f ? -90f : pitch < -90f ? 90f : -pitch;
        smoothRotationX = rotationX;
        smoothRotationY = rotationY;
        rotationXVelocity = 0f;
        rotationYVelocity = 0f;
    }

    private void Fly(float dt)
    {
        Vector2 look = new(vx_GameInput.MouseX, vx_GameInput.MouseY);
        Vector2 move = new(vx_GameInput.Horizontal, vx_GameInput.Vertical);
        if (Input.GetMouseButton(0))
            vx_UtilityHelper.LockCursor(true);
        // Toggles the cursor: a visible one is locked, a hidden one is released.
        if (vx_GameInput.Jump(GameInputType.Down))
            vx_UtilityHelper.LockCursor(Cursor.Visible);
        Fly(look, move, dt,
            Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift),
            Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl),
            Input.GetKey(KeyCode.Q), Input.GetKey(KeyCode.E));
    }

    /// <summary>The mean of the samples stored so far, at most the window's length; a changed window starts over.</summary>
    private Vector2 AverageLook(Vector2 look)
    {
        int frames = AverageFrames;
        if (mouseInputXFrames.Length != frames)
            PrepareLookBuffers(frames);
        // Swaps the oldest sample for the new one in the running total, so the cost doesn't grow
        // with the window. Slots not yet filled hold 0 and subtract nothing.
        mouseInputXTotal += look.X - mouseInputXFrames[mouseInputFrameIndex];
        mouseInputYTotal += look.Y - mouseInputYFrames[mouseInputFrameIndex];
        mouseInputXFrames[mouseInputFrameIndex] = look.X;
        mouseInputYFrames[mouseInputFrameIndex] = look.Y;
        mouseInputFrameIndex = (mouseInputFrameIndex + 1) % frames;
        mouseInputFilledFrames = Math.Min(mouseInputFilledFrames + 1, frames);
        // Divides by the samples stored, not the window: after 6 and then 3 the mean is 9 / 2 =
        // 4.5, even with a window of 6.
        return new Vector2(mouseInputXTotal, mouseInputYTotal) / mouseInputFilledFrames;
    }

    private void PrepareLookBuffers(int frames)
    {
        mouseInputXFrames = new float[frames];
        mouseInputYFrames = new float[frames];
        ClearLookSmoothing();
    }

    private void ClearLookSmoothing()
    {
        Array.Clear(mouseInputXFrames);
        Array.Clear(mouseInputYFrames);
        mouseInputFrameIndex = 0;
        mouseInputFilledFrames = 0;
        mouseInputXTotal = 0f;
        mouseInputYTotal = 0f;
    }

    /// <summary>A critically damped follow that takes the shorter way round.</summary>
    private float SmoothAngle(float current, float target, ref float velocity, float dt) =>
        GameMath.SmoothDamp(current, current + GameMath.DeltaAngle(current, target), ref velocity, mouseLookSmoothTime, float.PositiveInfinity, dt);

    /// <summary>
    /// Matches single values only; Y and combined flags turn about the up axis. OnUpdate leaves 0
    /// out beforehand.
    /// </summary>
    private Vector3 PreviewAxis() => rotationDirection switch
    {
        RotationAxis.X => Transform.Right,
        RotationAxis.Z => Transform.Forward,
        _ => Vec3.Up,
    };

    private IEnumerator ResetTransition()
    {
        Camera? camera = GetCamera();
        Vector3 fromPosition = Transform.LocalPosition;
        Quaternion fromRotation = Transform.LocalRotation;
        float fromFov = camera?.FieldOfView ?? defaultFov;
        float t = 0f;
        while (t < 1f)
        {
            // Reaches 1 after about half a second at a time scale of 1, and stands still at a time
            // scale of 0.
            t += Time.DeltaTime * 2f * Time.TimeScale;
            float k = GameMath.Clamp01(t);
            Transform.LocalPosition = Vector3.Lerp(fromPosition, originPosition, k);
            Transform.LocalRotation = Quat.Slerp(fromRotation, origiRotation, k);
            if (camera != null)
                camera.FieldOfView = GameMath.Lerp(fromFov, defaultFov, k);
            yield return null;
        }
        // Sets the exact end pose and brings the look angles and samples in line with it, which
        // the loop leaves untouched.
        PlaceAtOrigin();
        _reset = null;
    }

    private void PlaceAtOrigin()
    {
        Transform.SetLocalPositionAndRotation(originPosition, origiRotation);
        if (GetCamera() is { } camera)
            camera.FieldOfView = defaultFov;
        SyncRotationFromTransform();
        ClearLookSmoothing();
    }
}
