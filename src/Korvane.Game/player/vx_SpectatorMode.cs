using Korvane.Platform;

/// <summary>
/// The spectator mode: the room camera flies freely, or the kill cam follows a living player (the secondary button
/// switches between the two; while following, a press moves on to the next living player). Leaving either lets the
/// player choose a team again or, when the core setting says so, asks whether to leave the match.
/// </summary>
public class vx_SpectatorMode : vx_SpectatorModeBase
{
    /// <summary>The localized key and text of the question before leaving the match.</summary>
    public const string LeaveQuestionKey = "areusulega";
    public const string LeaveQuestion = "ARE YOU SURE TO LEAVE THE MATCH?";

    public bool leaveSpectatorWithEscape = true;

    /// <summary>The spectator interface.</summary>
    public SceneObject? content;

    private bool _active;

    public override bool isActive
    {
        get => _active;
        set => _active = value;
    }

    /// <summary>Whether the kill cam follows a player instead of the free-flying room camera.</summary>
    public bool IsFollowing { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        vx_RoomSettings.SafeInvoke(() =>
        {
            if (!this.IsAlive())
                return;
            if (EnterAsSpectator)
            {
                if (vx_GameManager.Instance is { } manager)
                    manager.FirstSpawnDone = true;
                SetActiveSpectatorMode(true);
                return;
            }
            SetActiveUI(false);
        });
    }

    protected internal override void OnUpdate()
    {
        if (!_active)
            return;
        if (leaveSpectatorWithEscape && Input.GetKeyDown(KeyCode.Escape))
        {
            SetActiveSpectatorMode(false);
            return;
        }
        if (Input.GetMouseButtonDown(1))
            SetFollowing(!IsFollowing);
    }

    public override void SetActiveSpectatorMode(bool active)
    {
        if (active)
        {
            vx_UtilityHelper.LockCursor(true);
            SetActiveUI(true);
            vx_PauseMenuBase.Instance?.CloseMenu();
            if (vx_RoomCameraBase.Instance is { } camera)
            {
                camera.SetCameraMode(vx_RoomCameraBase.CameraMode.Spectator);
                camera.SetActive(true);
            }
            _active = true;
            vx_EventHandler.Match.onSpectatorModeChanged?.Invoke(true);
            return;
        }
        vx_UtilityHelper.LockCursor(false);
        SetActiveUI(false);
        if (vx_GameData.CoreSettings.onLeaveSpectatorMode == LeaveSpectatorModeAction.ReturnToLobby)
        {
            AskToLeave();
            return;
        }
        SetFollowing(false);
        vx_RoomCameraBase.Instance?.ResetCamera();
        vx_PauseMenuBase.ShowPauseMenu(true);
        _active = false;
        vx_EventHandler.Match.onSpectatorModeChanged?.Invoke(false);
    }

    public override void SetActiveUI(bool active) => content?.SetActive(active);

    /// <summary>Follows the next living player with the kill cam, or (false) flies the room camera again. With nobody
    /// alive to follow the camera keeps flying.</summary>
    public void SetFollowing(bool follow)
    {
        if (vx_KillCamBase.Instance is not vx_KillCam killCam)
            return;
        if (!follow)
        {
            IsFollowing = false;
            killCam.isSpectating = false;
            killCam.SetActive(false);
            return;
        }
        killCam.isSpectating = true;
        killCam.FindATarget();
        if (!killCam.target.IsAlive())
        {
            killCam.isSpectating = false;
            return;
        }
        killCam.canManipulate = true;
        killCam.SetActive(true);
        IsFollowing = true;
    }

    /// <summary>Leaving returns to the lobby only once the player agrees; cancelling keeps spectating with the
    /// interface hidden.</summary>
    private void AskToLeave()
    {
        string question = Engine.Localization.Get(LeaveQuestionKey) ?? LeaveQuestion;
        if (vx_UIReferences.Instance?.leaveRoomConfirmation is { } dialog)
        {
            dialog.AskConfirmation(question, () => vx_RoomMenu.LeaveRoom(RoomLeaveCause.UserAction, false), () => vx_UtilityHelper.LockCursor(true));
            return;
        }
        vx_RoomMenu.LeaveRoom(RoomLeaveCause.UserAction, false);
    }
}
