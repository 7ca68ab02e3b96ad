using Korvane.Platform;
using VEKT.InputManager;
using VEKT.Internal;

/// <summary>
/// The in-room controller: each frame it keeps the game's input open, toggles the pause menu, opens the scoreboard
/// while its key is held, and it is the one place through which a player leaves the match.
/// </summary>
[ExecutionOrder(ExecutionRanks.RoomMenu)]
public partial class vx_RoomMenu : vx_Behaviour
{
    public enum ControlFocus
    {
        None = 0,
        Chat = 1,
        InputBinding = 2,
    }

    public const string ScoreboardWindow = "scoreboard";

    /// <summary>What has the keyboard; the rebinding screen holds it while it waits for a key.</summary>
    public ControlFocus CurrentControlFocus = ControlFocus.None;

    public bool IsApplicationQuitting { get; private set; }

    /// <summary>The pause menu is open.</summary>
    public bool isPaused => vx_PauseMenuBase.IsMenuOpen;

    public static vx_RoomMenu? Instance => SceneInstance<vx_RoomMenu>.Get();

    protected override void OnCreate()
    {
        if (!vx_RelayNetwork.IsConnected)
            return;
        base.OnCreate();
        vx_VEKTDatabase.PlayTime.StartRecordingTime();
        vx_Input.CheckGamePadRequired();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        vx_TouchHelper.OnPause += TogglePause;
    }

    protected override void OnDisabled()
    {
        vx_TouchHelper.OnPause -= TogglePause;
        base.OnDisabled();
    }

    protected override void OnAppQuit() => IsApplicationQuitting = true;

    protected internal override void OnUpdate()
    {
        vx_GameInput.IsCursorLocked = true;
        if (Input.GetKeyDown(KeyCode.Escape))
            vx_UtilityHelper.LockCursor(false);
        if (CurrentControlFocus != ControlFocus.InputBinding && vx_GameInput.Pause(GameInputType.Down))
            TogglePause();
        if (vx_GameManager.Instance is { GameFinish: true } || vx_PauseMenuBase.IsMenuOpen)
            return;
        if (vx_GameInput.Scoreboard(GameInputType.Down))
        {
            if (vx_PauseMenuBase.Instance is { } menu)
            {
                menu.SetActiveLayouts(vx_PauseMenuBase.LayoutPart.Body);
                menu.OpenWindow(ScoreboardWindow);
            }
        }
        else if (vx_GameInput.Scoreboard(GameInputType.Up))
        {
            vx_PauseMenuBase.ShowPauseMenu(false);
        }
    }

    /// <summary>Opens or closes the pause menu, with the pointer shown and the crosshair hidden while it is open (and
    /// after it, while the local player has no body); nothing once the match has finished.</summary>
    public void TogglePause()
    {
        if (vx_GameManager.Instance is { GameFinish: true })
            return;
        bool open = vx_PauseMenuBase.IsMenuOpen;
        vx_PauseMenuBase.ShowPauseMenu(!open);
        vx_UtilityHelper.LockCursor(open);
        if (open)
            vx_CrosshairBase.ShowAfterMenu();
        else
            vx_CrosshairBase.SetActive(false);
        vx_EventHandler.DispatchGamePauseEvent(!open);
    }

    /// <summary>
    /// Leaves the match: with <paramref name="save"/> the match statistics are stored and play-time recording stops;
    /// the leave event is raised; in a room the client's buffered calls and cached events are removed and it leaves
    /// as inactive (the match manager then returns to the menu), otherwise the main menu scene is loaded at once.
    /// </summary>
    public static void LeaveRoom(RoomLeaveCause leaveCause, bool save)
    {
        if (save)
        {
            vx_VEKTDatabase.User.StorePlayerMatchStats(-1, null, null);
            vx_VEKTDatabase.PlayTime.StopRecordingPlayTime();
        }
        vx_EventHandler.Match.onLeaveRoom?.Invoke(leaveCause);
        if (vx_RelayNetwork.IsConnectedInRoom)
        {
            vx_RelayNetwork.CleanBuffer();
            vx_RelayNetwork.LeaveRoom(true);
        }
        else
        {
            vx_UtilityHelper.LoadLevel(vx_GameData.CoreSettings.MainMenuScene);
        }
    }
}
