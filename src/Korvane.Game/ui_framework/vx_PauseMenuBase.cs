using VEKT.Internal;

/// <summary>
/// The in-match pause menu. This part holds what the room controller and the interface hub call; the interface
/// layer adds the windows.
/// </summary>
public abstract partial class vx_PauseMenuBase : vx_Behaviour
{
    [Flags]
    public enum LayoutPart
    {
        None = 0,
        Header = 1,
        Body = 2,
        Footer = 4,
    }

    protected bool isMenuOpen;

    public static vx_PauseMenuBase? Instance => SceneInstance<vx_PauseMenuBase>.Get(includeInactive: true);

    /// <summary>The menu is open; false without a menu.</summary>
    public static bool IsMenuOpen => Instance is { isMenuOpen: true };

    public abstract void OpenMenu(bool windowOpen);

    public abstract void OpenWindow(string windowName);

    public abstract void CloseMenu();

    public abstract void SetActiveLayouts(LayoutPart layouts);

    /// <summary>Opens or closes the menu when there is one, and tells the event bus in every case.</summary>
    public static void ShowPauseMenu(bool show)
    {
        if (Instance is { } menu)
        {
            if (show)
                menu.OpenMenu(true);
            else
                menu.CloseMenu();
        }
        vx_EventHandler.Match.onMenuActive?.Invoke(show);
    }
}
