using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// Binds screen code to a tree of interface objects by slash-separated path under <see cref="Root"/>, so screens hold
/// no references set up elsewhere. Every path is searched again on each call. A wrong path or a missing component
/// throws at once, naming the path. Every listener added through the view is removed by <see cref="Dispose"/>.
/// </summary>
public sealed class MenuView : IDisposable
{
    private readonly List<Action> _remove = new();

    public MenuView(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
    }

    public Transform Root { get; }

    /// <exception cref="InvalidOperationException">No object at <paramref name="path"/>.</exception>
    public Transform Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (UiPath.TryFind(Root, path, out Transform found))
            return found;
        throw new InvalidOperationException("MainMenu binding missing: " + Root.Name + "/" + path);
    }

    /// <summary>The object at <paramref name="path"/>, or none.</summary>
    public SceneObject? TryFind(string path) => UiPath.TryFind(Root, path, out Transform found) ? found.SceneObject : null;

    /// <exception cref="InvalidOperationException">No object at <paramref name="path"/>, or it has no
    /// <typeparamref name="T"/>.</exception>
    public T Get<T>(string path) where T : class =>
        Find(path).SceneObject.GetComponent<T>()
        ?? throw new InvalidOperationException("MainMenu component missing: " + path + "/" + typeof(T).Name);

    /// <summary>Shows or hides the object at <paramref name="path"/>.</summary>
    public void Show(string path, bool shown) => Find(path).SceneObject.SetActive(shown);

    public bool IsShown(string path) => Find(path).SceneObject.ActiveInHierarchy;

    /// <summary>Writes <paramref name="value"/> into the text at <paramref name="path"/>; with
    /// <paramref name="dynamic"/> its localizer is switched off first, so a change of locale does not overwrite it.</summary>
    public Text Text(string path, string value, bool dynamic)
    {
        SceneObject target = Find(path).SceneObject;
        if (dynamic && target.GetComponent<LocalizedText>() is { } localized)
            localized.Enabled = false;
        Text text = target.GetComponent<Text>() ?? throw new InvalidOperationException("MainMenu component missing: " + path + "/" + nameof(Platform.UI.Text));
        text.Value = value;
        return text;
    }

    public void Click(string path, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Button button = Get<Button>(path);
        button.OnClick.AddListener(action);
        _remove.Add(() => Remove(button, b => b.OnClick.RemoveListener(action)));
    }

    public void Toggle(string path, Action<bool> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Toggle toggle = Get<Toggle>(path);
        toggle.OnValueChanged.AddListener(action);
        _remove.Add(() => Remove(toggle, t => t.OnValueChanged.RemoveListener(action)));
    }

    /// <summary>Binds every toggle directly under <paramref name="grid"/>, in hierarchy order, hidden ones included:
    /// switching the i-th on calls <paramref name="chosen"/> with i. Answers the toggles in that order.</summary>
    public List<Toggle> Options(string grid, Action<int> chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        Transform parent = Find(grid);
        var options = new List<Toggle>();
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (child.SceneObject.GetComponent<Toggle>() is not { } option)
                continue;
            int index = options.Count;
            options.Add(option);
            Toggle(grid + "/" + child.Name, on =>
            {
                if (on)
                    chosen(index);
            });
        }
        return options;
    }

    public void Slider(string path, Action<float> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Slider slider = Get<Slider>(path);
        slider.OnValueChanged.AddListener(action);
        _remove.Add(() => Remove(slider, s => s.OnValueChanged.RemoveListener(action)));
    }

    /// <summary>Records an undo step of the caller's own, run by <see cref="Dispose"/> with the others.</summary>
    public void OnDispose(Action undo)
    {
        ArgumentNullException.ThrowIfNull(undo);
        _remove.Add(undo);
    }

    /// <summary>Removes every listener added, in the order added, skipping controls already destroyed.</summary>
    public void Dispose()
    {
        foreach (Action remove in _remove)
            remove();
        _remove.Clear();
    }

    /// <summary>
    /// Sets exactly the option at <paramref name="index"/> on (none for an index outside the list) without raising
    /// toggle events, even in a group that forbids switching everything off, whose rule is restored afterwards; the
    /// options' selection styles are re-applied.
    /// </summary>
    public static void Exclusive(IReadOnlyList<Toggle> options, int index)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Count == 0)
            return;
        ToggleGroup? group = options[0].Group;
        bool allowOff = group?.AllowSwitchOff ?? false;
        if (group is not null)
            group.AllowSwitchOff = true;
        try
        {
            for (int i = 0; i < options.Count; i++)
            {
                options[i].SetIsOnWithoutNotify(i == index);
                options[i].SceneObject.GetComponent<SettingsOptionSelectionStyle>()?.ApplyVisuals();
            }
        }
        finally
        {
            if (group is not null)
                group.AllowSwitchOff = allowOff;
        }
    }

    private static void Remove<T>(T control, Action<T> remove) where T : Component
    {
        if (EngineObject.IsAlive(control))
            remove(control);
    }
}
