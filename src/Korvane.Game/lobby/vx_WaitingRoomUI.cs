/*
 * Fills the waiting room's texts and buttons from the relay room as it stands at the moment of the
 * call. The update overrides read vx_RelayNetwork, vx_GameData and vx_WaitingRoomBase afresh and
 * keep no copy of room state, so a change appears only once the matching update runs. The button
 * handlers pass the player's choice on to vx_WaitingRoomBase or vx_RelayNetwork, with leaving and
 * spectating held behind a confirmation window. A scene reference left unassigned is skipped.
 */
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>
/// The waiting room's screen: the room's rules, the player list, the count against the mode's required players, the
/// master's start button or everybody else's ready button, the spectator button and the way out of the room. The
/// screen is built hidden and shows only through <see cref="SetActive"/>.
/// </summary>
public class vx_WaitingRoomUI : vx_WaitingRoomUIBase
{
    public const string ReadyLabel = "READY";
    public const string CancelLabel = "CANCEL";
    public const string LeaveQuestion = "Are you sure to leave this room?";
    public const string SpectatorQuestion = "Are you sure to enter as spectator?";

    public SceneObject? Content;
    public SceneObject? StartScreen;
    public SceneObject? LoadingMapUI;
    public SceneObject? waitingRequiredPlayersUI;
    public SceneObject? spectatorButton;
    public Text? RoomNameText;
    public Text? MapNameText;
    public Text? GameModeText;
    public Text? TimeText;
    public Text? GoalText;
    public Text? BotsText;
    public Text? FriendlyFireText;
    public Text? PlayerCountText;
    /// <summary>
    /// Slot 0 is the master's start button and slot 1 the ready button of everybody else. Either
    /// entry may be null, but both slots are indexed without a length check, so the array needs at
    /// least two.
    /// </summary>
    public Button?[] readyButtons = new Button?[2];
    public Text? readyButtonLabel;
    public vx_WaitingPlayerList? playerList;

    /// <summary>The screen is showing.</summary>
    public bool IsShowing => Content is { ActiveSelf: true };

    public override void ShowLoadingScreen(bool show) => LoadingMapUI?.SetActive(show);

    public override void SetActive(bool active)
    {
        if (active)
        {
            // The texts and rows are refreshed before the panel is switched on, so it does not
            // open with the values of an earlier room.
            UpdateRoomInfoUI();
            UpdatePlayerList();
            UpdatePlayerCount();
        }
        Content?.SetActive(active);
        StartScreen?.SetActive(active);
        if (!active)
        {
            // Hiding also clears the loading overlay and fades the black screen out, the
            // counterpart of the fade in Leave.
            LoadingMapUI?.SetActive(false);
            vx_LobbyUI.Instance?.FadeBlackScreen(fadeIn: false, 0.5f);
        }
    }

    public override void UpdateRoomInfoUI()
    {
        // Outside a room the texts keep their last values.
        if (vx_RelayNetwork.CurrentRoom is not { } room)
            return;
        // VEKTRoomInfo replaces missing or mistyped rules with fallbacks, so the values below need
        // no further checks.
        var info = new VEKTRoomInfo(room);
        MapInfo? map = info.GetMapInfo();
        GameModeSettings? mode = vx_GameData.Instance?.GetGameModeInfo(info.gameMode);
        Set(RoomNameText, room.Name.ToUpperInvariant());
        Set(MapNameText, (map?.ShowName ?? string.Empty).ToUpperInvariant());
        Set(GameModeText, (mode?.ModeName ?? info.gameMode.ToString()).ToUpperInvariant());
        // The time is in seconds and the division keeps whole minutes: 900 shows as 15:00.
        Set(TimeText, (info.time / 60).ToString(CultureInfo.InvariantCulture) + ":00");
        string goalName = (mode?.GoalName ?? string.Empty).ToUpperInvariant();
        // A goal of 0 shows the goal's name alone; 100 with the name Kills shows as 100 KILLS.
        Set(GoalText, info.goal == 0 ? goalName : info.goal.ToString(CultureInfo.InvariantCulture) + " " + goalName);
        Set(BotsText, string.Format(CultureInfo.InvariantCulture, "BOTS: {0}", info.withBots ? "ON" : "OFF"));
        Set(FriendlyFireText, string.Format(CultureInfo.InvariantCulture, "FRIENDLY FIRE: {0}", info.friendlyFire ? "ON" : "OFF"));
        // The two buttons exclude each other, so this has to run again when the master changes.
        bool master = vx_RelayNetwork.IsMasterClient;
        readyButtons[0]?.SceneObject.SetActive(master);
        readyButtons[1]?.SceneObject.SetActive(!master);
        RefreshReadyLabel();
        UpdatePlayerCount();
    }

    /// <summary>With the mode's required players above one, the start button waits for them and the count names them.</summary>
    public override void UpdatePlayerCount()
    {
        if (vx_RelayNetwork.CurrentRoom is not { } room)
            return;
        int players = room.PlayerCount;
        // Missing game data or an unknown mode counts as one required player, which leads to the
        // branch without waiting.
        int required = vx_GameData.Instance?.GetGameModeInfo(room.GetGameMode())?.RequiredPlayersToStart ?? 1;
        string text;
        if (required > 1)
        {
            if (readyButtons[0] != null)
                readyButtons[0]!.Interactable = vx_RelayNetwork.IsMasterClient && players >= required;
            // The placeholders are out of argument order: 3 players, a maximum of 8 and 4 required
            // give 3 OF 4 PLAYERS (8 MAX).
            text = string.Format(CultureInfo.InvariantCulture, "{0} OF {2} PLAYERS ({1} MAX)", players, room.MaxPlayers, required);
            waitingRequiredPlayersUI?.SetActive(players < required);
        }
        else
        {
            // Enabled explicitly, because an earlier update under a mode with more required
            // players may have disabled it.
            if (readyButtons[0] != null)
                readyButtons[0]!.Interactable = true;
            text = string.Format(CultureInfo.InvariantCulture, "{0} PLAYERS ({1} MAX)", players, room.MaxPlayers);
            waitingRequiredPlayersUI?.SetActive(false);
        }
        // A spectator is a player whose team is None; the suffix is left out when there are none.
        int spectators = room.PlayerArray.Count(p => p.GetPlayerTeam() == Team.None);
        if (spectators > 0)
            text += string.Format(CultureInfo.InvariantCulture, " SPECTATORS {0}", spectators);
        Set(PlayerCountText, text);
    }

    public override void UpdatePlayerList()
    {
        playerList?.InstancePlayerList();
        // The button is offered only to a player who still has a team to give up.
        spectatorButton?.SetActive(vx_RelayNetwork.LocalPlayer.GetPlayerTeam() != Team.None);
    }

    public override void UpdatePlayers()
    {
        playerList?.UpdatePlayerProperties();
        RefreshReadyLabel();
    }

    public void OnReadyButton()
    {
        vx_WaitingRoomBase.Instance?.SetLocalPlayerReady();
        // Read after the ready call, so the label follows the state that call leaves behind.
        RefreshReadyLabel();
    }

    public void OnStartButton() => vx_WaitingRoomBase.Instance?.StartGame();

    public void OnSpectatorButton() => vx_LobbyUI.ShowConfirmationWindow(SpectatorQuestion, () =>
    {
        vx_WaitingRoomBase.Instance?.JoinToTeam(Team.None);
        vx_SpectatorModeBase.EnterAsSpectator = true;
        spectatorButton?.SetActive(false);
    }, null);

    public void OnLeaveButton() => vx_LobbyUI.ShowConfirmationWindow(LeaveQuestion, Leave, null);

    /// <summary>Leaves the room behind the black screen, keeping the slot for a later return.</summary>
    public void Leave()
    {
        vx_LobbyUI.Instance?.FadeBlackScreen(fadeIn: true, 0.5f);
        vx_RelayNetwork.LeaveRoom(true);
    }

    /// <summary>
    /// The label names what a press will do, so a ready player sees CANCEL. Without a waiting room
    /// instance the comparison with true fails and READY is shown.
    /// </summary>
    private void RefreshReadyLabel() =>
        Set(readyButtonLabel, vx_WaitingRoomBase.Instance?.IsLocalReady() == true ? CancelLabel : ReadyLabel);

    private static void Set(Text? text, string value)
    {
        if (text != null)
            text.Value = value;
    }
}
