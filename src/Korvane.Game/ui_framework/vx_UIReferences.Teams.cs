using Korvane.Platform;

/// <summary>The team choice of the hub: joining by hand or automatically, the team-join buttons on the scoreboard,
/// the change-team button, the layout for the room, and the reset for a new round.</summary>
public partial class vx_UIReferences
{
    /// <summary>The button that lets the player change team, when the interface has one.</summary>
    public SceneObject? ChangeTeamButton;

    /// <summary>Team changes made; the button is offered while this is not greater than the core setting's maximum.</summary>
    public int ChangeTeamTimes;

    /// <summary>The layout has already waited once for the room's information.</summary>
    public bool firstSetup;

    /// <summary>Joins the local player to the admitted team for <paramref name="id"/> (a team value); nothing when he
    /// has joined already or admission is refused. Then the pause menu closes, the centre message and the spectator
    /// interface hide, and the change-team button is offered when the match allows changing.</summary>
    public void JoinTeam(int id)
    {
        if (vx_GameManager.Joined || vx_GameManager.Instance is not { } manager)
            return;
        if (manager.GetAdmissionTeam((Team)id) == Team.None)
            return;
        // The choice itself goes on, not the team admitted now: a seat claim refused by another's counts again with it.
        manager.JoinTeam((Team)id);
        vx_PauseMenuBase.Instance?.CloseMenu();
        inTeam = true;
        ShowCenterMessage(string.Empty, 0f);
        HideSpectatorUI();
        if (MayChangeTeam(ignoreAutoTeam: true))
            SetActiveChangeTeamButton(true);
    }

    /// <summary>True announces the automatic team choice; false closes the pause menu, hides the spectator interface,
    /// hides the notice and marks the player as in a team.</summary>
    public void AutoTeam(bool active)
    {
        if (active)
        {
            ShowCenterMessage(AutoTeamNotice, 0f);
            return;
        }
        vx_PauseMenuBase.Instance?.CloseMenu();
        HideSpectatorUI();
        HideCenterMessage(AutoTeamNotice);
        inTeam = true;
    }

    private static string AutoTeamNotice => vx_RelayNetwork.OfflineMode
        ? vx_GameTexts.StartingOfflineRoom
        : "Selecting team to balance game...".Localized(125);

    /// <summary>Lays the interface out for the room: the team choice, the buttons, the speaker icon and the mask. Before
    /// the room's information is known it waits once for the room settings and ignores later calls until then.</summary>
    public void SetUpUI()
    {
        if (vx_RoomSettings.Instance is not { RoomInfoFetched: true } settings)
        {
            if (firstSetup)
                return;
            firstSetup = true;
            vx_RoomSettings.SafeInvoke(() =>
            {
                if (this.IsAlive() && vx_RoomSettings.Instance is { RoomInfoFetched: true })
                    SetUpUI();
            });
            return;
        }
        if (!settings.AutoTeamSelection)
            vx_PauseMenuBase.ShowPauseMenu(true);
        SetActiveChangeTeamButton(false);
        SpeakerIcon?.SetActive(false);
        SetUpJoinButtons(false);
        UpdateDisplayUI();
        if (vx_VEKT.GameData.UsingWaitingRoom && (!vx_RelayNetwork.OfflineMode || settings.AutoTeamSelection))
        {
            SetUpJoinButtons(true);
            vx_PauseMenuBase.ShowPauseMenu(false);
        }
    }

    /// <summary>Shows the team-join buttons the mode allows; forced shows them even when the player may not choose,
    /// and none show once he is in a team.</summary>
    public void SetUpJoinButtons(bool forced)
    {
        if (vx_PlayerScoreboardBase.Instance is not { } board)
            return;
        if (inTeam)
            board.SetActiveJoinButtons(false);
        else if (CanSelectTeamToJoin() || forced)
            board.SetActiveByTeamMode(true);
        else
            board.SetActiveJoinButtons(false);
    }

    /// <summary>The player may pick a team: not once in a team, and with automatic selection only without a waiting
    /// room.</summary>
    public bool CanSelectTeamToJoin()
    {
        if (inTeam)
            return false;
        if (vx_RoomSettings.Instance is { AutoTeamSelection: true })
            return !vx_VEKT.GameData.UsingWaitingRoom;
        return true;
    }

    /// <summary>Shows the change-team button only while the player has not joined; nothing without the button or when
    /// the mode forbids switching teams.</summary>
    public void SetActiveChangeTeamButton(bool active)
    {
        if (ChangeTeamButton == null || vx_VEKT.RoomGameMode.CurrentGameModeData is { AllowSwitchTeam: false })
            return;
        ChangeTeamButton.SetActive(active && !vx_GameManager.Joined);
    }

    /// <summary>The change-team button was pressed: the scoreboard shows with its join buttons and the button hides.</summary>
    public void ActiveChangeTeam()
    {
        vx_PlayerScoreboardBase.Instance?.SetActive(false, true);
        SetActiveChangeTeamButton(false);
    }

    /// <summary>Shows or hides the scoreboard without join buttons.</summary>
    public void ShowScoreboard(bool active) => vx_PlayerScoreboardBase.Instance?.SetActive(active, false);

    /// <summary>The menu's panels show or go (the pause menu, or the scoreboard while its key is held): the heads-up
    /// canvas and the kill feed give way to them, as they would read through the panels; the heads-up canvas comes back
    /// only while the local player lives.</summary>
    public void CoverWithMenu(bool covered)
    {
        if (noInteractableCanvas != null)
            noInteractableCanvas.Enabled = !covered && vx_VEKT.LocalPlayer.IsAlive && vx_VEKT.LocalPlayerReferences != null;
        if (vx_KillFeedUIBase.Instance is { } feed)
            HudParts.Group(feed.SceneObject).Alpha = covered ? 0f : 1f;
    }

    /// <summary>The pause menu opened or closed: the change-team button is offered again when the match allows it,
    /// and the gamepad pointer follows the menu.</summary>
    public void ShowMenu(bool active)
    {
        SetActiveChangeTeamButton(MayChangeTeam(ignoreAutoTeam: false) && (vx_SpectatorModeBase.Instance?.CanSelectTeam() ?? true));
        if (vx_Input.IsGamePad)
            vx_GamePadPointer.SetActivePointer(active);
    }

    /// <summary>A new round: the round-finish screen hides, the team is chosen again, the black screen fades out, the
    /// interface is laid out again and, unless the room picks teams, the join buttons reset and show.</summary>
    public void ResetRound()
    {
        vx_RoundFinishScreenBase.Instance?.Hide();
        inTeam = false;
        FadeBlackScreen(0f, 1f);
        SetUpUI();
        vx_PauseMenuBase.ShowPauseMenu(true);
        if (vx_RoomSettings.Instance is { AutoTeamSelection: true })
            return;
        vx_PlayerScoreboardBase.Instance?.ResetJoinButtons();
        SetUpJoinButtons(false);
    }

    /// <summary>Switching teams is allowed by the core settings and the mode, the changes are not used up, the clock
    /// runs and (unless ignored) the room does not pick teams.</summary>
    private bool MayChangeTeam(bool ignoreAutoTeam) =>
        vx_GameData.CoreSettings.canSwitchTeams
        && !vx_GameManager.IsOneTeamGameMode()
        && ChangeTeamTimes <= vx_GameData.CoreSettings.MaxChangeTeamTimes
        && (ignoreAutoTeam || vx_RoomSettings.Instance is not { AutoTeamSelection: true })
        && vx_MatchTimeManagerBase.HaveTimeStarted;

    private static void HideSpectatorUI() => vx_SpectatorModeBase.Instance?.SetActiveUI(false);

    private void OnRoundFinish()
    {
        vx_PlayerScoreboardBase.Instance?.SetActiveByTeamMode(false);
        StopAllRoutines();
        blackScreen?.StopAllRoutines();
        FadeBlackScreen(0f, 0f);
        vx_GamePadPointer.SetActivePointer(true);
    }

    private void OnLeftRoom() => vx_PauseMenuBase.ShowPauseMenu(false);
}
