using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>A window of several pages, one shown at a time, each with the button that opens it; the title names
/// the open page.</summary>
public class vx_BarracksWindow : vx_Behaviour
{
    /// <summary>One page: its object, the button that opens it, whether it is offered, and what runs on every change
    /// of its state.</summary>
    [Serializable]
    public class MenuWindow
    {
        public string Name = string.Empty;
        public SceneObject? Window;
        public Button? OpenButton;
        public bool Active = true;
        public UiEvent? onOpen;

        /// <summary>Shows or hides the page; its button can be pressed exactly while the page is closed.</summary>
        public void SetActive(bool active)
        {
            Window?.SetActive(active);
            if (OpenButton is not null)
                OpenButton.Interactable = !active;
            onOpen?.Invoke();
        }
    }

    public string firstWindow = "profile";
    public List<MenuWindow> windows = [];
    public SceneObject? content;
    public Text? windowTitleText;

    public int CurrentWindow { get; private set; } = -1;

    protected override void OnCreate()
    {
        base.OnCreate();
        foreach (MenuWindow page in windows)
        {
            if (!page.Active && page.OpenButton is not null)
                page.OpenButton.SceneObject.SetActive(false);
        }
        OpenWindow(firstWindow);
    }

    public void OpenWindow(string name)
    {
        int index = windows.FindIndex(w => w.Name == name);
        if (index < 0)
        {
            Log.Warning("Pause window " + name + " doesn't exist.");
            return;
        }
        OpenWindow(index);
    }

    public void OpenWindow(int index)
    {
        if (index == CurrentWindow || index < 0 || index >= windows.Count)
            return;
        content?.SetActive(true);
        CurrentWindow = index;
        foreach (MenuWindow page in windows)
            page.SetActive(false);
        MenuWindow chosen = windows[index];
        chosen.SetActive(true);
        if (windowTitleText is not null && chosen.OpenButton?.GetComponentInChildren<Text>(true) is { } label)
            windowTitleText.Value = label.Value.ToUpperInvariant();
    }
}
