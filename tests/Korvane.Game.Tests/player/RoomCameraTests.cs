/*
 * Exercises the room camera drifting from a named pose, turning as a preview, gliding back on a
 * reset and flying through direct calls to Fly; the last test covers which camera
 * vx_CameraIdentity reports. Tests build their objects through RoomCamera, Pose and
 * IdentityCamera, advance time with Step, then read the camera's transform and fields. A pose must
 * be added before SetRoomCameraToPosition asks for its key. xUnit makes a new instance for every
 * test case, so the poses in _positions do not carry over from one case to the next.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Player;

/// <summary>The room camera, its named poses and the camera identity on a bare scene with the update dispatcher.</summary>
public sealed class RoomCameraTests : IDisposable
{
    /// <summary>
    /// Fifty frames make one second, so the drift test can expect a speed of 4 to show as a
    /// distance of 4 after Step(50).
    /// </summary>
    private const float Dt = 0.02f;

    private readonly HeadlessEngine _engine = new();
    private readonly EngineScope _scope;
    private readonly vx_RoomCameraPositions _positions;

    public RoomCameraTests()
    {
        // Scene objects are created inside the engine's scope, so it is entered first; Dispose
        // leaves it before the engine goes.
        _scope = _engine.Engine.Enter();
        new SceneObject("Dispatcher").AddComponent<vx_UpdateManager>();
        _positions = new SceneObject("Positions").AddComponent<vx_RoomCameraPositions>();
    }

    public void Dispose()
    {
        _scope.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// The pairs put pose and point 1 unit, several hundred units and 0.01 units apart, since the
    /// drift speed must not depend on that distance. In the first pair, at - point is (1, 0, 0), so
    /// the drift heads along +X.
    /// </summary>
    public static TheoryData<Vector3, Vector3> DriftPoses => new()
    {
        { new Vector3(0f, 5f, 0f), new Vector3(-1f, 5f, 0f) },
        { new Vector3(500f, 40f, -300f), Vector3.Zero },
        { new Vector3(2f, 3f, 4f), new Vector3(1.99f, 3f, 4f) },
    };

    [Theory]
    [MemberData(nameof(DriftPoses))]
    public void A_drift_runs_at_its_speed_wherever_the_pose_lies_and_the_camera_moves_by_itself_again_when_it_ends(Vector3 at, Vector3 point)
    {
        vx_RoomCamera camera = RoomCamera();
        Pose(vx_RoomCameraPositions.MatchFinish, at, moving: true, point);
        // The switch to Spectator further down has a start pose to go to.
        Pose(vx_RoomCameraPositions.SpectatorStart, new Vector3(0f, 2f, 0f));

        vx_RoomCameraPositions.SetRoomCameraToPosition(vx_RoomCameraPositions.MatchFinish);
        Assert.True(camera.BlockSelfMovement);
        Step(50);
        Vector3 moved = camera.Transform.Position - at;
        // 50 frames of 0.02 s at speed 4 cover 4 units, compared to one decimal.
        Assert.Equal(4f, moved.Length(), 1);
        // The drift heads away from the point, not towards it. A dot product above 0.999 allows
        // about 2.5 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(at - point)) > 0.999f, $"the drift went {moved}");

        camera.SetCameraMode(vx_RoomCameraBase.CameraMode.Spectator);
        Assert.False(camera.BlockSelfMovement);
        Assert.False(_positions.IsDrifting);
        // Read after the mode switch, so a jump to the spectator pose does not count as flown
        // distance.
        Vector3 before = camera.Transform.Position;
        camera.Fly(Vector2.Zero, new Vector2(0f, 1f), 1f, false, false, false, false);
        // Full input on one axis with a third argument of 1 moves the camera by exactly
        // normalMoveSpeed in a single call.
        Assert.Equal(camera.normalMoveSpeed, Vector3.Distance(before, camera.Transform.Position), 3);
    }

    [Fact]
    public void The_local_spawn_ends_a_drift_and_an_unknown_key_leaves_the_camera_where_it_is()
    {
        vx_RoomCamera camera = RoomCamera();
        Pose(vx_RoomCameraPositions.MatchFinish, new Vector3(3f, 3f, 3f), moving: true, new Vector3(3f, 3f, 2f));
        vx_RoomCameraPositions.SetRoomCameraToPosition(vx_RoomCameraPositions.MatchFinish);
        Step(5);

        vx_EventHandler.DispatchPlayerLocalSpawnEvent();
        // Taken after the event and compared exactly below: a drift still running would add 0.08
        // units a frame.
        Vector3 stopped = camera.Transform.Position;
        Step(5);
        Assert.Equal(stopped, camera.Transform.Position);
        Assert.False(camera.BlockSelfMovement);

        vx_RoomCameraPositions.SetRoomCameraToPosition("no-such-pose");
        Assert.Equal(stopped, camera.Transform.Position);
    }

    [Fact]
    public void The_preview_turns_at_its_speed_and_a_reset_glides_back_to_the_pose_the_camera_was_made_with()
    {
        // The pose is passed in here because a reset returns to the one the camera had when its
        // component was added.
        vx_RoomCamera camera = RoomCamera(new Vector3(1f, 10f, 1f), Quat.Euler(40f, 0f, 0f));
        camera.rotationDirection = vx_RoomCamera.RotationAxis.Y;
        Step(50);
        // One second of turning gives 4 degrees; the test sets the axis and leaves the speed at
        // the component's own value.
        Assert.Equal(4f, Quat.ToEuler(camera.Transform.Rotation).Y, 1);

        // Moves the camera off its pose by hand, so that the reset has a distance to cover.
        camera.Transform.Position = new Vector3(9f, 9f, 9f);
        camera.ResetCamera();
        // The glide takes time: after 12 frames (0.24 s) it is still under way, and after 28 (0.56
        // s) the camera stands exactly on its pose.
        Step(12);
        Assert.NotEqual(new Vector3(1f, 10f, 1f), camera.Transform.Position);
        Step(16);
        Assert.Equal(new Vector3(1f, 10f, 1f), camera.Transform.Position);
        Assert.Equal(vx_RoomCameraBase.CameraMode.MapPreview, camera.GetCameraMode());
    }

    /// <summary>
    /// Requests outside the range are clamped: 0 becomes 1 and 45 becomes 30, while 1 and 6 stay as
    /// asked.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(6, 6)]
    [InlineData(45, 30)]
    public void Look_smoothing_averages_over_its_window_of_one_to_thirty_frames(int asked, int window)
    {
        vx_RoomCamera camera = RoomCamera();
        camera.SetCameraMode(vx_RoomCameraBase.CameraMode.Spectator);
        camera.mouseInputAverageFrames = asked;
        camera.cameraSensitivity = 1f;

        // One sample of 60 then nothing: the window spreads it over its length, so the yaw grows by 60 in all.
        camera.Fly(new Vector2(60f, 0f), Vector2.Zero, 1f, false, false, false, false);
        // With a single stored sample the average is the sample itself, 60 / 1.
        Assert.Equal(60f, camera.rotationX, 3);
        // Forty empty frames outlast the longest window of 30, so the sample has left the average
        // by the end.
        for (int i = 0; i < 40; i++)
            camera.Fly(Vector2.Zero, Vector2.Zero, 1f, false, false, false, false);
        // For a window of 6 this is 60 × (1 + 1/2 + 1/3 + 1/4 + 1/5 + 1/6) = 147; for a window of
        // 1 the sum is zero and 60 remains.
        float total = 60f * (1f + SumOfShares(window));
        Assert.Equal(total, camera.rotationX, 2);
        Assert.Equal(window, camera.mouseInputXFrames.Length);
    }

    [Fact]
    public void Spectator_pitch_stops_straight_up_and_straight_down()
    {
        vx_RoomCamera camera = RoomCamera();
        camera.SetCameraMode(vx_RoomCameraBase.CameraMode.Spectator);
        // Without smoothing one call applies its whole input, so a single large sample runs into
        // the limit.
        camera.smoothMouseLook = false;
        camera.Fly(new Vector2(0f, 500f), Vector2.Zero, 1f, false, false, false, false);
        Assert.Equal(90f, camera.rotationY);
        // The field alone would not show that the camera really turned, so the view direction is
        // checked as well.
        Assert.True(Vector3.Dot(camera.Transform.Forward, Vector3.UnitY) > 0.999f, $"looking {camera.Transform.Forward}");
        camera.Fly(new Vector2(0f, -5000f), Vector2.Zero, 1f, false, false, false, false);
        Assert.Equal(-90f, camera.rotationY);
        Assert.True(Vector3.Dot(camera.Transform.Forward, -Vector3.UnitY) > 0.999f, $"looking {camera.Transform.Forward}");
    }

    [Fact]
    public void The_deeper_identity_camera_stays_registered_until_it_is_switched_off()
    {
        Camera deep = IdentityCamera("Deep", 5f);
        // Registration is not immediate; 30 frames (0.6 s) are enough for it.
        Step(30);
        Assert.Same(deep, vx_CameraIdentity.CurrentCamera);

        Camera shallow = IdentityCamera("Shallow", 1f);
        Step(30);
        Assert.Same(deep, vx_CameraIdentity.CurrentCamera);

        // With the deep camera off, the shallow one is disabled and enabled again to register
        // anew. It is not yet current after 10 frames (0.2 s) but is after 30 (0.6 s).
        deep.SceneObject.SetActive(false);
        shallow.SceneObject.SetActive(false);
        shallow.SceneObject.SetActive(true);
        Step(10);
        Assert.NotSame(shallow, vx_CameraIdentity.CurrentCamera);
        Step(20);
        Assert.Same(shallow, vx_CameraIdentity.CurrentCamera);
    }

    /// <summary>What one sample adds after its own frame: the k-th frame of a window of n (k from 2 to n) still holds
    /// it among k stored samples, so it adds a 1/k share; then the window has moved past it.</summary>
    private static float SumOfShares(int window)
    {
        float sum = 0f;
        // Starts at 2 because the caller's 1 already stands for the full share of the first frame.
        for (int k = 2; k <= window; k++)
            sum += 1f / k;
        return sum;
    }

    /// <summary>
    /// The transform is set before vx_RoomCamera is added, so the component meets its starting pose
    /// and a Camera already in place. Without arguments the camera stands at the origin, unrotated.
    /// </summary>
    private vx_RoomCamera RoomCamera(Vector3? at = null, Quaternion? rotation = null)
    {
        var obj = new SceneObject("RoomCamera");
        obj.Transform.SetPositionAndRotation(at ?? Vector3.Zero, rotation ?? Quaternion.Identity);
        obj.AddComponent<Camera>();
        return obj.AddComponent<vx_RoomCamera>();
    }

    /// <summary>
    /// Every pose gets the speed of 4 that the drift test counts with. The point goes into
    /// MoveDirection, yet it is a world position that the drift moves away from, not a direction.
    /// </summary>
    private void Pose(string key, Vector3 at, bool moving = false, Vector3 point = default)
    {
        var pose = new SceneObject("Pose " + key);
        pose.Transform.Position = at;
        _positions.positions.Add(new vx_RoomCameraPositions.PositionData { Key = key, Position = pose.Transform, Moving = moving, MoveDirection = point, MoveSpeed = 4f });
    }

    /// <summary>
    /// Depth is set before the identity component is added, so the component never sees this camera
    /// at another depth.
    /// </summary>
    private static Camera IdentityCamera(string name, float depth)
    {
        var obj = new SceneObject(name);
        Camera camera = obj.AddComponent<Camera>();
        camera.Depth = depth;
        obj.AddComponent<vx_CameraIdentity>();
        return camera;
    }

    private void Step(int frames) => _engine.Engine.RunFrames(frames, Dt);
}
