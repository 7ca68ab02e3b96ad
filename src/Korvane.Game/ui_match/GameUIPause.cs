namespace Korvane.GameUI;

/// <summary>
/// The framework's pause menu answered by the in-match panels: opening shows team selection until the local player
/// has a team and the pause panel afterwards; the "scoreboard" window is the held scoreboard; closing resumes play.
/// The controller keeps the menu-open flag equal to its input block.
/// </summary>
public class GameUIPause : vx_PauseMenuBase
{
    public GameUIController? Owner => GetComponent<GameUIController>();

    /// <summary>A panel other than the chat, the held scoreboard or the expanded map is over the view.</summary>
    protected override bool CoversView => Owner is { } owner
        && (owner.HidingGameplayUI || owner.ScoreboardShown || GetComponent<GameUIMinimap>() is { Expanded: true });

    /// <summary>Called by the controller whenever its input block changes.</summary>
    public void SetMenuOpen(bool open) => isMenuOpen = open;

    public override void OpenMenu(string windowOpen)
    {
        if (Owner is not { } owner)
            return;
        owner.OpenPanel(GameUIController.HasGameplay && !vx_GameManager.Joined ? GameUIController.TeamSelection : GameUIController.PausePanel);
    }

    public override void OpenWindow(string windowName)
    {
        if (windowName == vx_RoomMenu.ScoreboardWindow)
            Owner?.ScoreHeld(true);
        else
            OpenMenu(windowName);
    }

    public override void OpenWindow(int windowIndex) => OpenMenu(string.Empty);

    public override void CloseMenu() => Owner?.Resume();

    public override void CloseWindow(string windowName)
    {
        if (windowName == vx_RoomMenu.ScoreboardWindow)
            Owner?.ScoreHeld(false);
        else
            CloseMenu();
    }

    public override void SetActiveLayouts(LayoutPart layouts)
    {
    }
}
