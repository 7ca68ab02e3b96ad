using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>
/// Path-addressed access to the in-match interface: every screen reaches its nodes by slash-separated names below one
/// _root. Nodes and _components are looked up once and cached; an entry whose object has been destroyed is looked up
/// again. A missing node or component throws "GameUI binding missing: " + path (or "GameUI component missing: ...").
/// </summary>
public sealed class GameUIView
{
    private readonly Transform? _root;
    private readonly Dictionary<string, Transform> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Path, Type Type), Component> _components = new();

    public GameUIView(Transform? root) => _root = root;

    /// <summary>The _root the paths start from; none when the scene gave none.</summary>
    public Transform? Root => _root;

    public bool TryFind(string path, out Transform node)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (_cache.TryGetValue(path, out Transform? hit) && hit.IsAlive())
        {
            node = hit;
            return true;
        }
        _cache.Remove(path);
        node = null!;
        if (!_root.IsAlive() || !UiPath.TryFind(_root!, path, out Transform found))
            return false;
        _cache[path] = found;
        node = found;
        return true;
    }

    public Transform Find(string path) =>
        TryFind(path, out Transform node) ? node : throw new InvalidOperationException("GameUI binding missing: " + path);

    public T Get<T>(string path) where T : Component
    {
        if (_components.TryGetValue((path, typeof(T)), out Component? hit) && hit.IsAlive())
            return (T)hit;
        T component = Find(path).SceneObject.GetComponent<T>()
            ?? throw new InvalidOperationException("GameUI component missing: " + typeof(T).Name + " at " + path);
        _components[(path, typeof(T))] = component;
        return component;
    }

    /// <summary>Sets the node's own active flag when it differs; a missing node is ignored.</summary>
    public void Visible(string path, bool active)
    {
        if (TryFind(path, out Transform node) && node.SceneObject.ActiveSelf != active)
            node.SceneObject.SetActive(active);
    }

    /// <summary>The node is present and active itself.</summary>
    public bool IsVisible(string path) => TryFind(path, out Transform node) && node.SceneObject.ActiveSelf;

    /// <summary>Writes the text only when it differs from the shown one.</summary>
    public Text Text(string path, string text)
    {
        Text label = Get<Text>(path);
        if (!string.Equals(label.Value, text, StringComparison.Ordinal))
            label.Value = text;
        return label;
    }

    public void Click(string path, Action action) => Get<Button>(path).OnClick.AddListener(action);

    public void Toggle(string path, Action<bool> action) => Get<Toggle>(path).OnValueChanged.AddListener(action);

    /// <summary>Switches exactly the selected toggle on, without raising events.</summary>
    public static void Exclusive(IReadOnlyList<Toggle> toggles, int selected)
    {
        ArgumentNullException.ThrowIfNull(toggles);
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].IsAlive())
                toggles[i].SetIsOnWithoutNotify(i == selected);
        }
    }
}
