using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The buttons of the pause menu: resume, suicide (only while the room allows it and the local player plays),
/// spectate (only until the local player joins) and leave, which asks first through the hub.
/// </summary>
public class vx_PauseMenuButtons : vx_Behaviour
{
    public Button? suicideButton;
    public Button? enterSpectatorButton;
    public Button? resumeButton;
    public Button? leaveButton;

    private Action? _onJoin;
    private Action<Team>? _onJoinTeam;

    /// <summary>Builds the row of buttons into the footer.</summary>
    public static vx_PauseMenuButtons Build(Transform footer)
    {
        var buttons = footer.SceneObject.AddComponent<vx_PauseMenuButtons>();
        buttons.resumeButton = Make(footer, "Resume", "RESUME", -330f, () => vx_UIReferences.Instance?.Resume());
        buttons.suicideButton = Make(footer, "Suicide", "SUICIDE", -110f, buttons.Suicide);
        buttons.enterSpectatorButton = Make(footer, "Spectate", "SPECTATE", 110f, buttons.EnterInSpectatorMode);
        buttons.leaveButton = Make(footer, "Leave", "LEAVE", 330f, buttons.LeaveRoom);
        return buttons;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        suicideButton?.SceneObject.SetActive(vx_RoomSettings.Instance is not { canSuicide: false } && vx_GameManager.IsLocalPlaying);
        enterSpectatorButton?.SceneObject.SetActive(!vx_GameManager.Joined && vx_SpectatorModeBase.Instance is not null);
        _onJoin ??= HideSpectate;
        _onJoinTeam ??= _ => HideSpectate();
        vx_EventHandler.Player.onLocalJoinAsPlayer += _onJoin;
        vx_EventHandler.Player.onLocalJoinTeam += _onJoinTeam;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.Player.onLocalJoinAsPlayer -= _onJoin;
        vx_EventHandler.Player.onLocalJoinTeam -= _onJoinTeam;
        base.OnDisabled();
    }

    public void Suicide()
    {
        if (!vx_VEKT.LocalPlayer.Suicide(true))
            vx_EventHandler.DispatchGamePauseEvent(false);
        vx_UtilityHelper.LockCursor(true);
        vx_PauseMenuBase.ShowPauseMenu(false);
    }

    /// <summary>Frees the pointer and asks before leaving; only a yes leaves. A map without the interface hub, which
    /// holds the question and fades the map out after the room, leaves for the main menu at once: the button must not
    /// be a dead end.</summary>
    public void LeaveRoom()
    {
        vx_UtilityHelper.LockCursor(false);
        if (vx_UIReferences.Instance is { } hub)
        {
            hub.LeftRoom(false);
            return;
        }
        bool inRoom = vx_RelayNetwork.IsConnectedInRoom;
        vx_RoomMenu.LeaveRoom(RoomLeaveCause.UserAction, true);
        if (inRoom)
            vx_UtilityHelper.LoadLevel(vx_GameData.CoreSettings.MainMenuScene);
    }

    public void EnterInSpectatorMode() => vx_SpectatorModeBase.Instance?.SetActiveSpectatorMode(true);

    private void HideSpectate() => enterSpectatorButton?.SceneObject.SetActive(false);

    private static Button Make(Transform footer, string name, string label, float x, Action onClick)
    {
        RectTransform rect = HudParts.Place(footer, name, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(200f, 40f));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SceneObject.AddComponent<Image>().Color = new Color(0.18f, 0.2f, 0.24f, 1f);
        var button = rect.SceneObject.AddComponent<Button>();
        HudParts.Label(rect.Transform, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 40f), 16, TextAnchor.MiddleCenter, bold: true)
            .Value = label;
        button.OnClick.AddListener(onClick);
        return button;
    }
}
