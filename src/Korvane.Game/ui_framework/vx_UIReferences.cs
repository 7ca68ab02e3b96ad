using System.Collections;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using VEKT.Internal;

/// <summary>
/// The in-match interface hub: the one object through which the match flow reaches the screen. It joins the local
/// player to a team, shows the team-join and change-team buttons, writes the centre message and the spawn-protection
/// countdown, owns the interface mask, asks before the player leaves, runs the black-screen fades and resets the
/// interface for a new round. Calls made before the hub exists wait in a queue the hub runs when it starts; a queued
/// call belongs to the match it was queued in. Every screen reference is optional and skipped when unset.
/// </summary>
public partial class vx_UIReferences : vx_Behaviour
{
    private sealed class Statics
    {
        /// <summary>Calls queued before the hub existed, each with the room it was queued in.</summary>
        public readonly List<(RelayRoom? Room, Action Call)> Pending = new();
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>The player has a team; cleared when a new round starts.</summary>
    public bool inTeam;

    /// <summary>The box that shows the centre message, when the interface has one.</summary>
    public vx_MessageBox? centerMessageBox;

    /// <summary>The window that asks before the player leaves the match, when the interface has one.</summary>
    public vx_ConfirmationWindow? leaveRoomConfirmation;

    /// <summary>The scoreboard that also carries the team-join buttons; the scoreboard's instance when the scenes
    /// hold no active one.</summary>
    public vx_PlayerScoreboardBase? playerScoreboards;

    /// <summary>The full-screen black overlay, when the interface has one.</summary>
    public vx_CanvasGroupFader? blackScreen;

    /// <summary>Holders of add-on widgets; only searched through.</summary>
    public SceneObject[] addonReferences = [];

    /// <summary>The scene's hub, found on first use; none when the scenes hold none.</summary>
    public static vx_UIReferences? Instance => SceneInstance<vx_UIReferences>.Get();

    /// <summary>The text of the centre message box; empty while the box is hidden.</summary>
    public string CenterMessage { get; private set; } = string.Empty;

    /// <summary>Opacity of the black screen over the match, 0 (clear) to 1 (black); 0 without one.</summary>
    public float BlackScreenAlpha => blackScreen != null && blackScreen.SceneObject.ActiveSelf ? blackScreen.Group.Alpha : 0f;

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

    /// <summary>The first component of the type under the hub, else under one of its add-on holders, inactive ones
    /// included; none when neither holds one.</summary>
    public T? FindInInterface<T>()
        where T : class
    {
        if (GetComponentInChildren<T>(includeInactive: true) is { } found)
            return found;
        foreach (SceneObject holder in addonReferences)
        {
            if (holder.IsAlive() && holder.GetComponentInChildren<T>(includeInactive: true) is { } addon)
                return addon;
        }
        return null;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        vx_EventHandler.DispatchUIMaskChange(m_uiMask);
        if (noInteractableCanvas != null)
            noInteractableCanvas.Enabled = false;
        if (vx_RelayNetwork.IsConnectedInRoom)
            FadeBlackScreen(0f, 1f);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        SetUpUI();
        vx_EventHandler.onLocalPlayerSpawn += OnLocalSpawn;
        vx_EventHandler.onLocalPlayerDeath += OnLocalDeath;
        vx_EventHandler.Gameplay.onPickUpHealth += OnPickUpHealth;
        vx_EventHandler.onRoundEnd += OnRoundFinish;
        vx_EventHandler.Match.onMenuActive += ShowMenu;
        vx_RelayCallbacks.LeftRoom += OnLeftRoom;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerSpawn -= OnLocalSpawn;
        vx_EventHandler.onLocalPlayerDeath -= OnLocalDeath;
        vx_EventHandler.Gameplay.onPickUpHealth -= OnPickUpHealth;
        vx_EventHandler.onRoundEnd -= OnRoundFinish;
        vx_EventHandler.Match.onMenuActive -= ShowMenu;
        vx_RelayCallbacks.LeftRoom -= OnLeftRoom;
        base.OnDisabled();
    }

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

    /// <summary>Shows the waiting-for-players text in the centre (no automatic hiding), or hides it.</summary>
    public void SetWaitingPlayersText(string text, bool show) => ShowCenterMessage(show ? text : string.Empty, 0f);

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

    /// <summary>The local player commits suicide (counted as a warning); when refused the game is told it is no longer
    /// paused. Then the pointer locks and the pause menu closes.</summary>
    public void Suicide()
    {
        if (!vx_VEKT.LocalPlayer.Suicide(true))
            vx_EventHandler.DispatchGamePauseEvent(false);
        vx_UtilityHelper.LockCursor(true);
        vx_PauseMenuBase.ShowPauseMenu(false);
    }

    /// <summary>Back to play: the pointer locks, the pause menu closes, the crosshair shows (while the local player has
    /// a body) and the game is told it is no longer paused.</summary>
    public void Resume()
    {
        vx_UtilityHelper.LockCursor(true);
        vx_PauseMenuBase.ShowPauseMenu(false);
        vx_CrosshairBase.ShowAfterMenu();
        vx_EventHandler.DispatchGamePauseEvent(false);
    }

    /// <summary>Fades the black screen to <paramref name="alpha"/> (1 black, 0 clear) over <paramref name="seconds"/>
    /// of game time, at once for 0 or less; nothing without a black screen.</summary>
    public void FadeBlackScreen(float alpha, float seconds)
    {
        if (blackScreen == null)
            return;
        if (seconds <= 0f)
        {
            blackScreen.StopAllRoutines();
            blackScreen.SetAlpha(alpha);
        }
        else if (alpha > 0f)
        {
            blackScreen.FadeIn(seconds, null);
        }
        else if (blackScreen.SceneObject.ActiveSelf)
        {
            blackScreen.FadeOut(seconds, null);
        }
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
        if (!fadeIn)
            yield break;
        yield return new WaitSeconds(1f);
        if (goToLobby)
            vx_UtilityHelper.LoadLevel(vx_GameData.CoreSettings.MainMenuScene);
    }
}
