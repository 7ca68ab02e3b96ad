using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The framework's pause menu: a dimmed screen of three layout parts (header, body, footer) whose body shows one named
/// window at a time, the scoreboard first. It closes when it starts and when the match is over, and after the match it
/// opens again only when the core settings allow it.
/// </summary>
public class vx_PauseMenu : vx_PauseMenuBase
{
    /// <summary>One window of the menu and the button that opens it.</summary>
    public sealed class MenuWindow
    {
        public string Name = string.Empty;
        public SceneObject? Window;
        public Button? OpenButton;
        public vx_EventHandler.UEvent onOpen = new();

        /// <summary>Shows or hides the window; its open button is clickable while it is hidden.</summary>
        public void SetActive(bool active)
        {
            Window?.SetActive(active);
            if (OpenButton != null)
                OpenButton.Interactable = !active;
            if (active)
                onOpen.Invoke();
        }
    }

    public const string ScoreboardWindow = "scoreboard";

    public string firstWindow = ScoreboardWindow;
    public List<MenuWindow> windows = new();
    public vx_EventHandler.UEvent onOpen = new();
    public vx_EventHandler.UEvent onClose = new();
    public SceneObject? content;

    /// <summary>The header, body and footer roots.</summary>
    public SceneObject?[] layoutRoots = new SceneObject?[3];
    public bool isMatchFinish;

    private Action? _onMatchOver;
    private Action? _onReset;

    /// <summary>The menu is open.</summary>
    public bool IsOpen => isMenuOpen;

    /// <summary>Builds the hidden menu over the canvas: a dim screen, a header with the room's line, the body and a
    /// footer for the buttons.</summary>
    public static vx_PauseMenu Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "PauseMenu");
        var menu = holder.SceneObject.AddComponent<vx_PauseMenu>();
        RectTransform content = UiBuilder.Child(holder.Transform, "Content");
        var dim = content.SceneObject.AddComponent<Image>();
        dim.Color = new Color(0.02f, 0.03f, 0.05f, 0.72f);
        menu.content = content.SceneObject;
        menu.layoutRoots[0] = HudParts.Place(content.Transform, "Header", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1280f, 60f)).SceneObject;
        menu.layoutRoots[1] = UiBuilder.Child(content.Transform, "Body").Stretch(0f, 70f, 0f, 60f).SceneObject;
        menu.layoutRoots[2] = HudParts.Place(content.Transform, "Footer", new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(1280f, 50f)).SceneObject;
        content.SceneObject.SetActive(false);
        return menu;
    }

    /// <summary>Adds a window under the body; the window object starts hidden.</summary>
    public MenuWindow AddWindow(string name)
    {
        SceneObject body = layoutRoots[1] ?? content ?? SceneObject;
        SceneObject window = UiBuilder.Child(body.Transform, name).SceneObject;
        window.SetActive(false);
        var entry = new MenuWindow { Name = name, Window = window };
        windows.Add(entry);
        return entry;
    }

    protected override void OnStarted()
    {
        if (!isMenuOpen)
            CloseMenu();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onMatchOver ??= () =>
        {
            isMatchFinish = true;
            CloseMenu();
        };
        _onReset ??= () => isMatchFinish = false;
        vx_EventHandler.Match.onMatchOver += _onMatchOver;
        vx_EventHandler.onRoomPropertiesReset += _onReset;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.Match.onMatchOver -= _onMatchOver;
        vx_EventHandler.onRoomPropertiesReset -= _onReset;
        base.OnDisabled();
    }

    /// <summary>The menu's panels are on the screen: opened, or the scoreboard shown while its key is held.</summary>
    public bool IsShowing => content is { ActiveSelf: true };

    protected override bool CoversView => isMenuOpen || IsShowing;

    public override void OpenMenu(string windowOpen)
    {
        if (isMatchFinish && !vx_GameData.CoreSettings.allowMenuWhenMatchOver)
            return;
        SetActiveLayouts(LayoutPart.Header | LayoutPart.Body | LayoutPart.Footer);
        OpenWindow(string.IsNullOrEmpty(windowOpen) ? firstWindow : windowOpen);
        isMenuOpen = true;
        content?.SetActive(true);
    }

    public override void OpenWindow(string windowName)
    {
        int index = windows.FindIndex(w => w.Name == windowName);
        if (index < 0)
        {
            Log.Warning("Pause window " + windowName + " doesn't exist.");
            return;
        }
        OpenWindow(index);
    }

    public override void OpenWindow(int windowIndex)
    {
        if (windowIndex < 0 || windowIndex >= windows.Count || (windowIndex == CurrentWindow && isMenuOpen))
            return;
        content?.SetActive(true);
        CurrentWindow = windowIndex;
        foreach (MenuWindow window in windows)
            window.SetActive(false);
        MenuWindow chosen = windows[windowIndex];
        if (chosen.Name != ScoreboardWindow || vx_VEKT.RoomGameMode.CurrentGameModeData is not { ShowPlayerScoreboard: false })
            chosen.SetActive(true);
        onOpen.Invoke();
    }

    public override void CloseMenu()
    {
        isMenuOpen = false;
        onClose.Invoke();
        content?.SetActive(false);
    }

    public override void CloseWindow(string windowName) => windows.Find(w => w.Name == windowName)?.SetActive(false);

    public override void SetActiveLayouts(LayoutPart layouts)
    {
        layoutRoots[0]?.SetActive((layouts & LayoutPart.Header) != 0);
        layoutRoots[1]?.SetActive((layouts & LayoutPart.Body) != 0);
        layoutRoots[2]?.SetActive((layouts & LayoutPart.Footer) != 0);
    }

    /// <summary>The open window has that name.</summary>
    public bool IsWindowOpen(string windowName) =>
        CurrentWindow >= 0 && CurrentWindow < windows.Count && windows[CurrentWindow].Name == windowName;
}
