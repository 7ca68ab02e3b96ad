/*
 * Feeds vx_KillCam hand-made death records and checks whom it watches and where it stands in each
 * mode, without a match or network. The constructor builds the scene and keeps the engine's scope
 * open, so the tests can touch scene objects directly until Dispose. A test sets cameraType,
 * passes a record from Death to SetTarget, activates the camera and advances frames with Step
 * before it looks at the result.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Player;

/// <summary>What each kill-cam mode does with the record of a death, on a bare scene with a floor: the dead player's
/// body and ragdoll lie at the origin facing +Z, the killer stands 8 m ahead.</summary>
public sealed class KillCamModeTests : IDisposable
{
    /// <summary>
    /// Seconds per frame: the 60 frames that most checks wait for make 1.2 s.
    /// </summary>
    private const float Dt = 0.02f;

    private readonly HeadlessEngine _engine = new();
    private readonly EngineScope _scope;
    private readonly vx_KillCam _killCam;
    private readonly Transform _own;
    private readonly Transform _ragdoll;
    private readonly Transform _killer;

    public KillCamModeTests()
    {
        // Entered before the first scene object is created and left only in Dispose.
        _scope = _engine.Engine.Enter();
        new SceneObject("Dispatcher").AddComponent<vx_UpdateManager>();
        var manager = new SceneObject("GameManager").AddComponent<vx_GameManager>();
        Block("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(60f, 1f, 60f));
        _own = new SceneObject("me").Transform;
        _ragdoll = new SceneObject("me ragdoll").Transform;
        _killer = new SceneObject("ana").Transform;
        _killer.Position = new Vector3(0f, 0f, 8f);
        // The record names the killer only by text, so he must be listed here for the camera to
        // find his Transform.
        manager.OthersActorsInScene.Add(new VEKTPlayer { Name = "ana", Actor = _killer, Team = Team.Team2 });
        _killCam = new SceneObject("KillCam").AddComponent<vx_KillCam>();
        // Far from both bodies, so a mode that moves the camera is easily told from one that
        // leaves it here.
        _killCam.Transform.Position = new Vector3(20f, 5f, 20f);
        Step(1);
    }

    public void Dispose()
    {
        // The scope belongs to the engine, so it is left before the engine is disposed.
        _scope.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// Custom picks no target, None finds the killer but leaves the camera where it is,
    /// ObserveDeath targets the dead player's own body, and OrbitTarget moves to the killer.
    /// </summary>
    [Theory]
    [InlineData(KillCameraType.Custom, null, false)]
    [InlineData(KillCameraType.None, "ana", false)]
    [InlineData(KillCameraType.ObserveDeath, "me", true)]
    [InlineData(KillCameraType.OrbitTarget, "ana", true)]
    public void Each_mode_watches_its_body_and_only_the_moving_modes_move_the_camera(KillCameraType mode, string? watched, bool moves)
    {
        _killCam.cameraType = mode;

        _killCam.SetTarget(Death("ana")).SetActive(true);
        Step(60);

        Assert.Equal(watched, _killCam.target?.Name);
        Assert.Equal(moves, Vector3.Distance(new Vector3(20f, 5f, 20f), _killCam.Transform.Position) > 1f);
    }

    [Fact]
    public void Observing_the_death_looks_at_the_ragdoll_from_behind_and_above_and_stays_in_front_of_a_wall()
    {
        _killCam.cameraType = KillCameraType.ObserveDeath;
        _killCam.SetTarget(Death("ana")).SetActive(true);
        Step(60);
        Assert.Same(_ragdoll, _killCam.lookAtTarget);
        // The body lies at the origin facing +Z, so this is 2 m above it and 2.5 m behind.
        Assert.Equal(new Vector3(0f, 2f, -2.5f), _killCam.Transform.Position);
        Vector3 toRagdoll = Vector3.Normalize(_ragdoll.Position - _killCam.Transform.Position);
        Assert.True(Vector3.Dot(_killCam.Transform.Forward, toRagdoll) > 0.99f, $"the camera looks along {_killCam.Transform.Forward}");

        // The wall is 0.4 m thick around z = -2 and so spans -2.2 to -1.8, between the ragdoll and
        // the camera at -2.5. The camera has to move in front of the near face, by at most 0.1 m.
        Block("Wall", new Vector3(0f, 2f, -2f), new Vector3(6f, 4f, 0.4f));
        // Makes the new wall known to the physics queries before the next frame runs.
        Physics.SyncTransforms();
        Step(1);
        Assert.InRange(_killCam.Transform.Position.Z, -1.8f, -1.7f);
    }

    [Fact]
    public void A_killer_nobody_knows_is_a_warning_and_a_press_while_observing_changes_nothing()
    {
        _killCam.cameraType = KillCameraType.None;
        using LogCapture log = Log.Capture();
        _killCam.SetTarget(Death("nobody"));
        Assert.Null(_killCam.target);
        Assert.True(log.Contains(LogLevel.Warning, "Couldn't found the kill cam target 'nobody'."));

        _killCam.cameraType = KillCameraType.ObserveDeath;
        _killCam.SetTarget(Death("ana")).SetActive(true);
        Step(5);
        // The press is held for two frames, and the target must still be the player's own body.
        InputSystem.Of(_engine.Engine).Simulated!.PressMouseButton(0);
        Step(2);
        Assert.Same(_own, _killCam.target);
    }

    /// <summary>
    /// Target is the dead player's own body, the killer is given by name only, and the ragdoll
    /// serves as the fallback.
    /// </summary>
    private vx_KillCamBase.KillCamInfo Death(string killer) => new()
    {
        Target = _own,
        TargetName = killer,
        GunID = 1,
        FallbackTarget = _ragdoll,
    };

    private static void Block(string name, Vector3 centre, Vector3 size)
    {
        var block = new SceneObject(name);
        block.Transform.Position = centre;
        block.AddComponent<BoxCollider>().Size = size;
    }

    private void Step(int frames) => _engine.Engine.RunFrames(frames, Dt);
}
