/*
 * Tests entering and leaving spectator mode on a scene put together by hand from a match manager,
 * a room camera, a kill cam and the leave question. The constructor wires these up and runs one
 * frame; the tests then call SetActiveSpectatorMode and SetFollowing and read the outcome from the
 * camera's mode, the kill cam and the question. Changes of mode arrive through an event and are
 * kept in order in _changes. The last test does without spectating and follows the room camera
 * after a round ends.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Player;

/// <summary>The spectator mode with the room camera, the kill cam and the hub's leave question on a bare scene; the
/// match manager knows two other players.</summary>
public sealed class SpectatorModeTests : IDisposable
{
    private const float Dt = 0.02f;

    private readonly HeadlessEngine _engine = new();
    private readonly EngineScope _scope;
    private readonly vx_GameManager _manager;
    private readonly vx_RoomCamera _camera;
    private readonly vx_KillCam _killCam;
    private readonly vx_SpectatorMode _spectator;
    private readonly vx_ConfirmationWindow _question;
    private readonly List<bool> _changes = new();

    public SpectatorModeTests()
    {
        _scope = _engine.Engine.Enter();
        new SceneObject("Dispatcher").AddComponent<vx_UpdateManager>();
        _manager = new SceneObject("GameManager").AddComponent<vx_GameManager>();
        var start = new SceneObject("Start").Transform;
        start.SetPositionAndRotation(new Vector3(0f, 6f, -10f), Quat.Euler(20f, 0f, 0f));
        var positions = new SceneObject("Positions").AddComponent<vx_RoomCameraPositions>();
        // Entering spectator mode looks this pose up by its key to place the camera.
        positions.positions.Add(new vx_RoomCameraPositions.PositionData { Key = vx_RoomCameraPositions.SpectatorStart, Position = start });
        var room = new SceneObject("RoomCamera");
        room.AddComponent<Camera>();
        _camera = room.AddComponent<vx_RoomCamera>();
        var content = new SceneObject("KillCamContent");
        _killCam = new SceneObject("KillCam").AddComponent<vx_KillCam>();
        _killCam.content = content;
        var hub = new SceneObject("GameUI").AddComponent<vx_UIReferences>();
        _question = new SceneObject("Question").AddComponent<vx_ConfirmationWindow>();
        _question.content = new SceneObject("QuestionContent");
        // Hidden from the start, so that the question shows only once leaving has asked it.
        _question.content.SetActive(false);
        hub.leaveRoomConfirmation = _question;
        var label = new SceneObject("SpectatorLabel");
        _spectator = new SceneObject("Spectator").AddComponent<vx_SpectatorMode>();
        _spectator.content = label;
        // The list's own Add is the handler, so the tests can compare the whole sequence of
        // changes, not just the latest.
        vx_EventHandler.Match.onSpectatorModeChanged += _changes.Add;
        // Gives the components a first frame with their references set before a test acts on them.
        Step(1);
    }

    public void Dispose()
    {
        _scope.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Spectating_flies_from_the_spectator_start_and_follows_only_living_players()
    {
        _spectator.SetActiveSpectatorMode(true);
        Assert.True(vx_SpectatorModeBase.IsSpectator);
        Assert.Equal([true], _changes);
        Assert.Equal(vx_RoomCameraBase.CameraMode.Spectator, _camera.GetCameraMode());
        Assert.Equal(new Vector3(0f, 6f, -10f), _camera.Transform.Position);
        // The pose is pitched by 20 and rotationY reads -20: the two count pitch with opposite
        // signs, and the camera takes over the pose's angle as well as its place.
        Assert.Equal(-20f, _camera.rotationY, 3);
        Assert.True(_spectator.content!.ActiveSelf);

        // With a dead player as the sole candidate the request to follow is refused, and the kill
        // cam stays off.
        Actor("dead", alive: false);
        _spectator.SetFollowing(true);
        Assert.False(_spectator.IsFollowing);
        Assert.False(_killCam.isActive);

        // The dead player still comes first in the list, so following has to pass over that entry
        // to reach this one.
        Actor("ana", alive: true);
        _spectator.SetFollowing(true);
        Assert.True(_spectator.IsFollowing);
        Assert.Equal("ana", _killCam.currentSpectatingName);
        Step(30);
        // The body stands at (4, 0, 0) and the distance is measured from one unit above it. After
        // 0.6 s the kill cam must be at least 0.5 away and no farther than its own distance, plus
        // 0.01 for rounding.
        Assert.InRange(Vector3.Distance(_killCam.Transform.Position, new Vector3(4f, 1f, 0f)), 0.5f, _killCam.distance + 0.01f);

        _spectator.SetFollowing(false);
        Assert.False(_killCam.isActive);
        Assert.False(_killCam.content!.ActiveSelf);
    }

    [Fact]
    public void Leaving_to_choose_a_team_ends_spectating_and_puts_the_room_camera_back_to_its_preview()
    {
        _spectator.SetActiveSpectatorMode(true);
        Actor("ana", alive: true);
        // Following is switched on first, so that leaving has the kill cam to shut down as well.
        _spectator.SetFollowing(true);

        _spectator.SetActiveSpectatorMode(false);

        Assert.False(_spectator.isActive);
        Assert.Equal([true, false], _changes);
        Assert.Equal(vx_RoomCameraBase.CameraMode.MapPreview, _camera.GetCameraMode());
        Assert.False(_killCam.isActive);
        Assert.False(_spectator.content!.ActiveSelf);
        Assert.True(_spectator.CanSelectTeam());
    }

    [Fact]
    public void Leaving_for_the_lobby_asks_first_and_cancelling_keeps_spectating_with_its_interface_hidden()
    {
        // Set before spectating begins; with this action CanSelectTeam answers false, where the
        // team choice test gets true.
        vx_GameData.CoreSettings.onLeaveSpectatorMode = LeaveSpectatorModeAction.ReturnToLobby;
        _spectator.SetActiveSpectatorMode(true);
        Assert.False(_spectator.CanSelectTeam());

        // This merely opens the question: the mode stays active until it is answered, while the
        // label is already hidden.
        _spectator.SetActiveSpectatorMode(false);
        Assert.True(_question.IsShowing);
        Assert.True(_spectator.isActive);
        Assert.False(_spectator.content!.ActiveSelf);

        _question.Cancel();
        Assert.True(_spectator.isActive);
        // Still one entry, so neither asking nor cancelling announced a change of mode.
        Assert.Equal([true], _changes);
        Assert.False(Cursor.Visible);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Three_seconds_after_a_round_ends_the_room_camera_shows_the_finish_unless_the_results_screen_leads(bool screenLeads, bool finishShot)
    {
        var finish = new SceneObject("Finish").Transform;
        // Away from where the camera stands, so its position tells whether the finish pose was
        // taken.
        finish.Position = new Vector3(9f, 9f, 9f);
        vx_RoomCameraPositions.Instance!.positions.Add(new vx_RoomCameraPositions.PositionData { Key = vx_RoomCameraPositions.MatchFinish, Position = finish });
        // Added in one case only; finding a screen that controls the transition is what keeps the
        // camera on its preview.
        if (screenLeads)
            new SceneObject("Results").AddComponent<LeadingResults>();

        vx_EventHandler.DispatchRoundEndEvent();
        // 145 frames are 2.9 s and the next 10 reach 3.1 s, which brackets the three-second delay
        // from both sides.
        Step(145);
        Assert.Equal(vx_RoomCameraBase.CameraMode.MapPreview, _camera.GetCameraMode());
        Step(10);
        // Mode and position are compared with the same flag, so in the other case neither may
        // change.
        Assert.Equal(finishShot, _camera.GetCameraMode() == vx_RoomCameraBase.CameraMode.MatchFinish);
        Assert.Equal(finishShot, _camera.Transform.Position == finish.Position);
    }

    private void Actor(string name, bool alive)
    {
        var body = new SceneObject(name).Transform;
        // The distance check on the kill cam counts on this position.
        body.Position = new Vector3(4f, 0f, 0f);
        _manager.OthersActorsInScene.Add(new VEKTPlayer { Name = name, Actor = body, isAlive = alive, Team = Team.Team1 });
    }

    private void Step(int frames) => _engine.Engine.RunFrames(frames, Dt);

    /// <summary>
    /// A results screen reduced to its one relevant answer, that it controls the transition; its
    /// methods do nothing.
    /// </summary>
    private sealed class LeadingResults : vx_RoundFinishScreenBase
    {
        public override bool ControlsResultsTransition => true;

        public override void Show(MatchOverInformation info)
        {
        }

        public override void Hide()
        {
        }

        public override void SetCountdown(int seconds)
        {
        }
    }
}
