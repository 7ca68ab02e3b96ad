using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>The panels, the input block, the team choice and the match's turns.</summary>
public partial class GameUIController
{
    /// <summary>Opens one of <see cref="Panels"/>; after the round's end only the results. A name outside the list
    /// hides all five and still blocks input.</summary>
    public void OpenPanel(string panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        if (IsFinished && panel != ResultsPanel)
            return;
        ScoreHeld(false);
        if (panel != ChatPanel)
            Chat?.CloseInput();
        CloseModals();
        if (panel == TeamSelection)
        {
            Roster?.ClearTeamFullNotice();
            if (!vx_GameManager.Joined && vx_RoomCameraBase.Instance is { } camera)
            {
                camera.SetCameraMode(vx_RoomCameraBase.CameraMode.MapPreview);
                camera.SetActive(true);
            }
        }
        else if (panel == ResultsPanel && vx_RoomCameraBase.Instance is { } camera)
        {
            camera.SetCameraMode(vx_RoomCameraBase.CameraMode.MatchFinish);
            camera.SetActive(true);
        }
        foreach (string name in Panels)
            View.Visible("InteractiveCanvas/" + name, name == panel);
        CurrentPanel = panel;
        SetTeamSelectionOnly(panel == TeamSelection);
        if (panel == PausePanel)
        {
            Settings?.ResetDraft();
            ShowTeams();
            ShowSuicide();
        }
        else if (panel == ChatPanel)
        {
            Chat?.Open();
        }
        else if (panel == ResultsPanel && View.TryFind("InteractiveCanvas/" + ResultsPanel, out Transform results))
        {
            results.SetAsLastSibling();
            View.Visible("HUDCanvas", false);
            View.Visible(DeathPanel, false);
            View.Visible(MenuButtons, false);
            Hud?.Announce(string.Empty, 0f);
            EngineObject.FindFirst<GameUIFlashbangRecovery>()?.CancelEffect();
        }
        SetBlocked(true);
        Roster?.Refresh();
        if (panel == ResultsPanel)
            GetComponent<GameUIResults>()?.BeginPresentation();
    }

    /// <summary>Closes every panel and dialog and gives input back; nothing after the round's end.</summary>
    public void Resume()
    {
        if (IsFinished || _shuttingDown || !uiRoot.IsAlive())
            return;
        ScoreHeld(false);
        foreach (string name in Panels)
            View.Visible("InteractiveCanvas/" + name, false);
        CloseModals();
        CurrentPanel = null;
        SetTeamSelectionOnly(false);
        Chat?.CloseInput();
        SetBlocked(false);
        Roster?.Refresh();
    }

    /// <summary>Resumes once unsaved settings have been applied or discarded.</summary>
    public void RequestResume() => Settings?.BeforeNavigate(Resume);

    /// <summary>Shows the held scoreboard unless a panel or the overlay blocks input or the round has ended; the
    /// roster refreshes either way.</summary>
    public void ScoreHeld(bool held)
    {
        if (_shuttingDown || !uiRoot.IsAlive())
            return;
        bool show = held && !BlockingInput && !IsFinished;
        View.Visible(ScoreboardPanel, show);
        vx_UIReferences.Instance?.CoverWithMenu(show || HidingGameplayUI);
        if (held)
            Roster?.Refresh();
        else if (CurrentPanel == null)
            CloseRowMenu();
    }

    /// <summary>The held scoreboard shows.</summary>
    public bool ScoreboardShown => View.IsVisible(ScoreboardPanel);

    public void CloseModals()
    {
        View.Visible(LeaveModal, false);
        View.Visible(ApplyModal, false);
        View.Visible(Modal, false);
        CloseRowMenu();
    }

    public void ShowTeams()
    {
        View.Visible(TeamsView, true);
        View.Visible(SettingsView, false);
        SelectSideNav(1);
        Roster?.Refresh();
    }

    public void ShowSettings()
    {
        if (View.IsVisible(SettingsView))
            return;
        Settings?.ResetDraft();
        Settings?.SelectTab(0);
        View.Visible(TeamsView, false);
        View.Visible(SettingsView, true);
        SelectSideNav(3);
    }

    /// <summary>Marks side navigation item <paramref name="item"/> (by child index) without raising events.</summary>
    private void SelectSideNav(int item)
    {
        Transform nav = View.Find(SideNav);
        for (int n = 0; n < nav.ChildCount; n++)
        {
            Transform child = nav.GetChild(n);
            child.SceneObject.GetComponent<Toggle>()?.SetIsOnWithoutNotify(n == item);
            if (UiPath.TryFind(child, "Selected", out Transform selected))
                selected.SceneObject.SetActive(n == item);
        }
    }

    /// <summary>Requests or releases the input block; the busy overlay adds its own block to a panel's.</summary>
    public void SetBlocked(bool blocked)
    {
        _requestedBlocked = blocked;
        BlockingInput = blocked || _processing;
        // Before the cursor and the touch canvas change: the touch front end lets go of fire, aim, the stick and its
        // fingers at once, so no held control carries on into a panel, a death or the round's end.
        if (BlockingInput || !IsAlive || IsFinished)
            GetComponent<GameUITouch>()?.ResetInputs();
        if (BlockingInput)
            GetComponent<GameUIMinimap>()?.SetExpanded(false);
        GetComponent<GameUIPause>()?.SetMenuOpen(BlockingInput);
        vx_UtilityHelper.LockCursor(!BlockingInput && IsAlive);
        vx_EventHandler.DispatchGamePauseEvent(BlockingInput);
        bool gameplay = IsAlive && !HidingGameplayUI;
        vx_TouchHelper.Instance?.SetMobileCanvasVisible(gameplay);
        vx_CrosshairBase.SetActive(gameplay);
        vx_UIReferences.Instance?.CoverWithMenu(HidingGameplayUI || ScoreboardShown);
    }

    /// <summary>Shows or hides the busy overlay, which blocks input on top of a panel's block.</summary>
    public void Processing(bool active)
    {
        _processing = active;
        _processingSince = Time.UnscaledTime;
        View.Visible(ProcessingNode, active);
        if (active)
            ScoreHeld(false);
        SetBlocked(_requestedBlocked);
    }

    /// <summary>The leave dialog, once unsaved settings are dealt with.</summary>
    public void AskLeave() => Settings?.BeforeNavigate(() =>
    {
        CloseModals();
        View.Visible(Modal, true);
        View.Visible(LeaveModal, true);
    });

    /// <summary>
    /// A choice from team selection. Before joining, the admitted team is joined through the interface hub with the
    /// busy overlay up until the spawn; after joining only the own team leads back into play. A refused team shows its
    /// full notice.
    /// </summary>
    public void ChooseTeam(Team team)
    {
        if (!HasGameplay || IsFinished)
            return;
        if (!vx_GameManager.Joined)
        {
            Team admitted = vx_GameManager.Instance!.GetAdmissionTeam(team);
            if (admitted != Team.None)
            {
                _selectedTeam = admitted;
                _joinPending = true;
                Processing(true);
                vx_UIReferences.Instance?.JoinTeam((int)team);
                if (vx_GameManager.Joined)
                    Resume();
                return;
            }
        }
        else if (team == LocalTeam)
        {
            Resume();
            return;
        }
        Roster?.ShowTeamFullNotice(team);
    }

    /// <summary>Gives each weapon the local player carries an infinite reserve, once per life, in team deathmatch.</summary>
    public void InfiniteReserve()
    {
        if (vx_VEKT.LocalPlayerReferences is not { gunManager: { } guns } || !vx_RelayNetwork.InRoom
            || vx_RoomSettings.GetRoomInfo() is not { gameMode: GameMode.TDM })
            return;
        foreach (vx_Gun? gun in guns.PlayerEquip)
        {
            if (gun.IsAlive() && _reserveConfigured.Add(gun!.InstanceId) && gun.useAmmo)
                gun.SetInifinityAmmo(true);
        }
    }

    private void Spawn()
    {
        IsAlive = true;
        _joinPending = false;
        Processing(false);
        _reserveConfigured.Clear();
        InfiniteReserve();
        if (!IsFinished)
            Resume();
        View.Visible(DeathPanel, false);
        View.Visible("HUDCanvas/PlayerInfo", !IsFinished);
        View.Visible(MenuButtons + "/ChatButton", !IsFinished);
        View.Visible(MenuButtons + "/ScoreboardButton", !IsFinished);
    }

    /// <summary>Closes every panel but an open chat; ignored after the round's end and while _leaving.</summary>
    private void Death()
    {
        if (IsFinished || _leaving)
            return;
        IsAlive = false;
        bool keepChat = CurrentPanel == ChatPanel;
        SetTeamSelectionOnly(false);
        foreach (string name in Panels)
            View.Visible("InteractiveCanvas/" + name, keepChat && name == ChatPanel);
        CloseModals();
        Settings?.CancelPendingNavigation();
        CurrentPanel = keepChat ? ChatPanel : null;
        if (!keepChat)
            Chat?.CloseInput();
        ScoreHeld(false);
        SetBlocked(keepChat);
        View.Visible("HUDCanvas/PlayerInfo", false);
        View.Visible("HUDCanvas/KillConfirmation", false);
        View.Visible(MenuButtons + "/ChatButton", false);
        View.Visible(MenuButtons + "/ScoreboardButton", false);
        if (View.TryFind("InteractiveCanvas/" + ChatPanel, out Transform chat) && View.TryFind(DeathPanel, out Transform deathPanel)
            && chat.SiblingIndex < deathPanel.SiblingIndex)
            deathPanel.SiblingIndex = chat.SiblingIndex;
    }

    private void RoundEnd()
    {
        SetTeamSelectionOnly(false);
        IsAlive = false;
        IsFinished = true;
        ScoreHeld(false);
        foreach (string name in Panels)
            View.Visible("InteractiveCanvas/" + name, false);
        CloseModals();
        Chat?.CloseInput();
        CurrentPanel = null;
        SetBlocked(true);
        Processing(false);
        View.Visible(DeathPanel, false);
        Hud?.UpdateMatchClock();
    }

    public void LeaveMatch() => LeaveMatch(RoomLeaveCause.UserAction);

    /// <summary>Leaves once: through the room menu when the match runs, else by _leaving the room or loading the main
    /// menu. The busy overlay stays until the scene goes, or gives up with a notice after <see cref="ProcessingTimeout"/>.</summary>
    public void LeaveMatch(RoomLeaveCause cause)
    {
        if (_leaving)
            return;
        _leaving = true;
        CloseModals();
        Processing(true);
        if (HasGameplay && vx_RoomMenu.Instance != null)
            vx_RoomMenu.LeaveRoom(cause, save: !IsFinished);
        else if (vx_RelayNetwork.InRoom)
            vx_RelayNetwork.LeaveRoom(true);
        else
            LoadMainMenu();
    }

    /// <summary>Team selection alone on the screen: everything else fades out and takes no pointer; the previous
    /// values come back when it closes.</summary>
    private void SetTeamSelectionOnly(bool selecting)
    {
        if (!selecting)
        {
            foreach (var (group, alpha, interactable, blocks) in _teamHiddenGroups)
            {
                if (!group.IsAlive())
                    continue;
                group.Alpha = alpha;
                group.Interactable = interactable;
                group.BlocksRaycasts = blocks;
            }
            _teamHiddenGroups.Clear();
            return;
        }
        if (_teamHiddenGroups.Count > 0)
            return;
        if (View.TryFind("HUDCanvas", out Transform hud))
            Dim(hud);
        if (!View.TryFind("InteractiveCanvas", out Transform interactive))
            return;
        for (int i = 0; i < interactive.ChildCount; i++)
        {
            // The busy overlay, its notice and the leave question belong to the team choice: they stay over it.
            Transform child = interactive.GetChild(i);
            string name = child.SceneObject.Name;
            if (name is not (TeamSelection or "Processing" or "Notice" or "ConfirmationModal"))
                Dim(child);
        }
    }

    private void Dim(Transform node)
    {
        if (node.SceneObject.GetComponent<CanvasGroup>() == null)
            node.SceneObject.AddComponent<CanvasGroup>();
        foreach (CanvasGroup group in node.SceneObject.GetComponentsInChildren<CanvasGroup>(true))
        {
            _teamHiddenGroups.Add((group, group.Alpha, group.Interactable, group.BlocksRaycasts));
            group.Alpha = 0f;
            group.BlocksRaycasts = false;
            group.Interactable = false;
        }
    }
}
