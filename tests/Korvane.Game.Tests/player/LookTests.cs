/*
 * Exercises MouseLook on two bare scene objects, a body that carries yaw and a camera parented to
 * it that carries pitch. The constructor enters the engine scope, builds the pair, calls Init and
 * then switches smoothing off with sensitivity 1, so one unit of input turns the view by one
 * degree unless a test changes that. xUnit builds a new instance for each test case, so yaw, pitch
 * and settings don't leak between cases. Tests call Move once per simulated frame, then compare
 * the stored angles with the rotations written to the transforms.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Testing;
using VEKT.PlayerController;

namespace Korvane.Game.Tests.Player;

/// <summary>The look controller on a bare body and camera: limits, sensitivity, inversion, smoothing and clamps.</summary>
public sealed class LookTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly EngineScope _scope;
    private readonly Transform _body;
    private readonly Transform _camera;
    private readonly MouseLook _look = new();

    public LookTests()
    {
        _scope = _engine.Engine.Enter();
        _body = new SceneObject("Body").Transform;
        _camera = new SceneObject("Camera").Transform;
        _camera.SetParent(_body, keepWorldPose: false);
        _look.Init(_body, _camera);
        _look.lookSettings.useSmoothing = false;
        _look.CurrentSensitivity = 1f;
    }

    /// <summary>
    /// Undoes the constructor in reverse: the scope is left before the engine it belongs to is
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        _scope.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Positive input lowers the pitch. Input -120 asks for 120 degrees and stops at 90, so 90 is
    /// counted; the other 30 are dropped.
    /// </summary>
    [Theory]
    [InlineData(-50f, 50f, 50f)]
    [InlineData(-120f, 90f, 90f)]
    [InlineData(200f, -90f, -90f)]
    public void Pitch_stays_within_the_limits_and_only_the_part_up_to_a_limit_counts_as_a_change(float input, float pitch, float counted)
    {
        _look.Move(0f, input, _body, _camera);

        Assert.Equal(pitch, _look.m_Pitch, 3);
        Assert.Equal(counted, _look.ConsumeVerticalLookDelta(), 3);
        // Reading the delta clears it, so a second read without a Move in between gives exactly
        // zero.
        Assert.Equal(0f, _look.ConsumeVerticalLookDelta());
        Assert.Equal(pitch, MouseLook.NormalizeAngle(Quat.ToEuler(_camera.LocalRotation).X), 1);
    }

    [Theory]
    [InlineData(1f, false, false, 10f, -10f)]
    [InlineData(3f, false, false, 30f, -30f)]
    [InlineData(3f, true, false, -30f, -30f)]
    [InlineData(3f, false, true, 30f, 30f)]
    public void Sensitivity_scales_the_look_and_each_inversion_flips_its_axis_once(float sensitivity, bool invertX, bool invertY,
        float yaw, float pitch)
    {
        _look.CurrentSensitivity = sensitivity;
        _look.InvertHorizontal = invertX;
        _look.InvertVertical = invertY;

        _look.Move(10f, 10f, _body, _camera);

        Assert.Equal(yaw, _look.m_Yaw, 3);
        Assert.Equal(pitch, _look.m_Pitch, 3);
        Assert.Equal(yaw, MouseLook.NormalizeAngle(Quat.ToEuler(_body.LocalRotation).Y), 1);
    }

    [Fact]
    public void Smoothing_spreads_one_spike_over_the_frames_it_averages()
    {
        _look.lookSettings.useSmoothing = true;
        // Five still frames fill the averaging window with zeros, so the spike of 10 is divided by
        // five and turns 2 degrees in each of five frames.
        for (int frame = 0; frame < 5; frame++)
            _look.Move(0f, 0f, _body, _camera);
        float[] turns = new float[7];
        float before = 0f;
        for (int frame = 0; frame < turns.Length; frame++)
        {
            _look.Move(frame == 0 ? 10f : 0f, 0f, _body, _camera);
            turns[frame] = _look.m_Yaw - before;
            before = _look.m_Yaw;
        }

        Assert.Equal([2f, 2f, 2f, 2f, 2f, 0f, 0f], turns.Select(t => MathF.Round(t, 4)));
    }

    [Fact]
    public void A_yaw_clamp_around_a_centre_holds_across_the_half_turn_seam()
    {
        _look.m_Yaw = 170f;
        // The 40 degrees are the full width, so yaw may run from 150 to 190, and 190 reads as
        // -170. The moves go 170 + 30 = 200, held at 190; then 175; then 125, held at 150.
        _look.SetActiveHorizontalClamp(true, 170f, 40f);

        _look.Move(30f, 0f, _body, _camera);
        Assert.Equal(-170f, MouseLook.NormalizeAngle(_look.m_Yaw), 3);
        _look.Move(-15f, 0f, _body, _camera);
        Assert.Equal(175f, MouseLook.NormalizeAngle(_look.m_Yaw), 3);
        _look.Move(-50f, 0f, _body, _camera);
        Assert.Equal(150f, MouseLook.NormalizeAngle(_look.m_Yaw), 3);
    }

    [Fact]
    public void While_only_the_camera_turns_the_body_keeps_its_heading_until_it_takes_the_cameras()
    {
        _look.UseOnlyCameraRotation();
        _look.Move(40f, 0f, _body, _camera);

        Assert.Equal(0f, MouseLook.NormalizeAngle(Quat.ToEuler(_body.LocalRotation).Y), 2);
        Assert.Equal(40f, MouseLook.NormalizeAngle(Quat.ToEuler(_camera.Rotation).Y), 2);

        // The yaw passes from the camera to the body, so the camera's world heading must still
        // read 40 afterwards.
        _look.PortBodyOrientationToCamera();
        Assert.Equal(40f, MouseLook.NormalizeAngle(Quat.ToEuler(_body.LocalRotation).Y), 2);
        Assert.Equal(40f, MouseLook.NormalizeAngle(Quat.ToEuler(_camera.Rotation).Y), 2);
    }

    [Fact]
    public void Aiming_with_a_relative_adjustment_follows_the_zoom_of_the_players_camera()
    {
        var player = new SceneObject("Player");
        var hub = player.AddComponent<vx_PlayerReferences>();
        hub.playerCamera = new SceneObject("PlayerCamera").AddComponent<Camera>();
        hub.DefaultCameraFOV = 60f;
        var look = new MouseLook();
        look.Init(player.Transform, hub.playerCamera.Transform);
        look.sensitivity = 2f;
        look.aimSensitivity = 0.5f;

        // Half the default field of view halves the aimed sensitivity: 2 × 0.5 × 30/60 = 0.5.
        hub.playerCamera.FieldOfView = 30f;
        look.OnAimChange(true);
        Assert.Equal(0.5f, look.CurrentSensitivity, 4);

        look.OnAimChange(false);
        Assert.Equal(2f, look.CurrentSensitivity, 4);
    }

    /// <summary>
    /// A minimum above the maximum means a range through 180, so 160 to -160 spans 40 degrees.
    /// Angles outside go to the nearer end, and 0, equally far from both, goes to the maximum.
    /// </summary>
    [Theory]
    [InlineData(10f, -20f, 20f, 10f)]
    [InlineData(-40f, -20f, 20f, -20f)]
    [InlineData(170f, 160f, -160f, 170f)]
    [InlineData(-170f, 160f, -160f, -170f)]
    [InlineData(100f, 160f, -160f, 160f)]
    [InlineData(-100f, 160f, -160f, -160f)]
    [InlineData(0f, 160f, -160f, -160f)]
    public void ClampAngle_handles_ranges_across_the_seam(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, MouseLook.ClampAngle(angle, min, max), 3);
    }
}
