using VEKT.Internal;

/// <summary>
/// The in-match pause menu: the room menu's scoreboard input, the spectator mode and the interface hub open and
/// close it and its windows. Opening or closing through <see cref="ShowPauseMenu"/> always tells the event bus, with
/// or without a menu in the scene.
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

    /// <summary>A panel of the menu covers the match's view (what is drawn over every canvas gives way to it); false
    /// without a menu.</summary>
    public static bool IsCoveringView => Instance is { CoversView: true };

    /// <summary>Whether the menu's panels cover the view; by default while the menu is open.</summary>
    protected virtual bool CoversView => isMenuOpen;

    /// <summary>The index of the open window, −1 for none.</summary>
    public int CurrentWindow { get; protected set; } = -1;

    /// <summary>Opens the menu, on the named window when <paramref name="windowOpen"/> is not empty.</summary>
    public abstract void OpenMenu(string windowOpen);

    /// <summary>Opens the named window; an unknown name logs "Pause window " + name + " doesn't exist.".</summary>
    public abstract void OpenWindow(string windowName);

    public abstract void OpenWindow(int windowIndex);

    public abstract void CloseMenu();

    public abstract void CloseWindow(string windowName);

    public abstract void SetActiveLayouts(LayoutPart layouts);

    /// <summary>Opens or closes the menu when there is one, and tells the event bus in every case.</summary>
    public static void ShowPauseMenu(bool show)
    {
        if (Instance is { } menu)
        {
            if (show)
                menu.OpenMenu(string.Empty);
            else
                menu.CloseMenu();
        }
        vx_EventHandler.Match.onMenuActive?.Invoke(show);
    }
}
