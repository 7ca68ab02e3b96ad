using System.Collections;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Internal;

/// <summary>
/// The in-match interface hub. This part holds what the match flow reaches: calls queued until the hub exists, the
/// centre message, the automatic-team notice, the black screen and the final fade. The interface layer adds the
/// screens that show them and lays them out (<see cref="LayOut"/>, <see cref="ShowJoinButtons"/>).
/// </summary>
public partial class vx_UIReferences : vx_Behaviour
{
    private sealed class Statics
    {
        /// <summary>Calls queued before the hub existed, each with the room it was queued in.</summary>
        public readonly List<(RelayRoom? Room, Action Call)> Pending = new();
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    private Routine? _blackScreenFade;

    /// <summary>The player has a team; cleared when a new round starts.</summary>
    public bool inTeam;

    /// <summary>The box that shows the centre message, when the interface has one.</summary>
    public vx_MessageBox? centerMessageBox;

    /// <summary>The window that asks before the player leaves the match, when the interface has one.</summary>
    public vx_ConfirmationWindow? leaveRoomConfirmation;

    public static vx_UIReferences? Instance => SceneInstance<vx_UIReferences>.Get();

    /// <summary>The text of the centre message box; empty while the box is hidden.</summary>
    public string CenterMessage { get; private set; } = string.Empty;

    /// <summary>Opacity of the black screen over the match, 0 (clear) to 1 (black).</summary>
    public float BlackScreenAlpha { get; private set; }

    /// <summary>Runs the action now when the hub exists; otherwise when it starts, in the order the calls came. A
    /// queued call belongs to the match (room) it was queued in: a hub of a later match drops it.</summary>
    public static void SafeUIInvoke(Action action)
    {
        if (Instance != null)
            action();
        else
            State.Value.Pending.Add((vx_RelayNetwork.CurrentRoom, action));
    }

    /// <summary>Calls queued and not yet run.</summary>
    public static int PendingCalls => State.Value.Pending.Count;

    protected override void OnStarted()
    {
        List<(RelayRoom? Room, Action Call)> pending = State.Value.Pending;
        RelayRoom? room = vx_RelayNetwork.CurrentRoom;
        // Calls queued while this hub's calls run are run in the same walk; each runs once.
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].Room == room)
                pending[i].Call();
        }
        pending.Clear();
    }

    public void SetWaitingPlayersText(string text, bool show) => CenterMessage = show ? text : string.Empty;

    /// <summary>Shows the text in the centre box, hidden again after <paramref name="autoHideIn"/> seconds when that is
    /// above 0; an empty text hides the box.</summary>
    public void ShowCenterMessage(string text, float autoHideIn)
    {
        CancelInvoke(nameof(HideAnyCenterMessage));
        CenterMessage = text;
        if (autoHideIn > 0f && text.Length > 0)
            Invoke(nameof(HideAnyCenterMessage), autoHideIn);
        if (centerMessageBox == null)
            return;
        if (text.Length == 0)
            centerMessageBox.Hide();
        else
            centerMessageBox.Show(text, autoHideIn);
    }

    /// <summary>Hides the centre box; with a text only while it shows that text.</summary>
    public void HideCenterMessage(string ifText)
    {
        if (ifText.Length == 0 || CenterMessage == ifText)
        {
            CenterMessage = string.Empty;
            centerMessageBox?.Hide();
        }
    }

    /// <summary>True announces the automatic team choice; false closes the pause menu, leaves spectating, hides the
    /// notice and marks the player as in a team.</summary>
    public void AutoTeam(bool active)
    {
        if (active)
        {
            ShowCenterMessage(vx_RelayNetwork.OfflineMode ? vx_GameTexts.StartingOfflineRoom : vx_GameTexts.AutoSelectingTeam, 0f);
            return;
        }
        vx_PauseMenuBase.ShowPauseMenu(false);
        if (vx_SpectatorModeBase.IsSpectator)
            vx_SpectatorModeBase.Instance!.SetActiveSpectatorMode(false);
        HideCenterMessage(vx_GameTexts.AutoSelectingTeam);
        HideCenterMessage(vx_GameTexts.StartingOfflineRoom);
        inTeam = true;
    }

    /// <summary>With <paramref name="quit"/> leaves the room at once (saving); otherwise frees the pointer and asks
    /// first, leaving only on the answer yes.</summary>
    public void LeftRoom(bool quit)
    {
        if (quit)
        {
            vx_RoomMenu.LeaveRoom(RoomLeaveCause.UserAction, true);
            return;
        }
        vx_UtilityHelper.LockCursor(false);
        leaveRoomConfirmation?.Ask("ARE YOU SURE TO LEAVE THE MATCH?".Localized("areusulega"), () => LeftRoom(true), null);
    }

    /// <summary>Lays out the in-match interface for the current mode and state.</summary>
    public void SetUpUI() => LayOut();

    /// <summary>Shows the team-join buttons the mode allows; forced shows them even after the player joined.</summary>
    public void SetUpJoinButtons(bool forced) => ShowJoinButtons(forced);

    partial void LayOut();

    partial void ShowJoinButtons(bool forced);

    /// <summary>Clears what the hub shows of the last round when a new one begins; the interface layer fills it.</summary>
    public void ResetRound() => ResetRoundDisplay();

    partial void ResetRoundDisplay();

    /// <summary>Moves the black screen to <paramref name="alpha"/> over <paramref name="seconds"/> of game time (at
    /// once for 0 or less).</summary>
    public void FadeBlackScreen(float alpha, float seconds)
    {
        StopRoutine(_blackScreenFade);
        _blackScreenFade = null;
        if (seconds <= 0f)
        {
            BlackScreenAlpha = alpha;
            return;
        }
        _blackScreenFade = StartRoutine(FadeTo(alpha, seconds));
    }

    /// <summary>
    /// The end of the match view. Without going to the lobby and once the match has finished, the black screen only
    /// becomes clear; otherwise after <paramref name="delay"/> seconds it fades in (then, with
    /// <paramref name="goToLobby"/>, the main menu scene loads) or out over one second.
    /// </summary>
    public void FinalFade(bool fadeIn, bool goToLobby, float delay)
    {
        if (!goToLobby && vx_GameManager.Instance is { GameFinish: true })
        {
            FadeBlackScreen(0f, 0f);
            return;
        }
        StartRoutine(Final(fadeIn, goToLobby, delay));
    }

    private void HideAnyCenterMessage() => CenterMessage = string.Empty;

    private IEnumerator Final(bool fadeIn, bool goToLobby, float delay)
    {
        if (delay > 0f)
            yield return new WaitSeconds(delay);
        FadeBlackScreen(fadeIn ? 1f : 0f, 1f);
        yield return new WaitSeconds(1f);
        if (fadeIn && goToLobby)
            vx_UtilityHelper.LoadLevel(vx_GameData.CoreSettings.MainMenuScene);
    }

    private IEnumerator FadeTo(float alpha, float seconds)
    {
        float from = BlackScreenAlpha;
        for (float t = 0f; t < seconds; t += Time.DeltaTime)
        {
            BlackScreenAlpha = GameMath.Lerp(from, alpha, t / seconds);
            yield return null;
        }
        BlackScreenAlpha = alpha;
        _blackScreenFade = null;
    }
}
