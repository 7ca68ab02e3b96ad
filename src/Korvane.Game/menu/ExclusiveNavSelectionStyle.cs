using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// Colours a toggle group of navigation items: the chosen item's graphic in the selected colour with black text,
/// the others in the unselected colour with white text. Every toggle under the object joins the object's group; only
/// one stays on (the first that was on, else the first).
/// </summary>
public sealed class ExclusiveNavSelectionStyle : Component
{
    public static readonly Color Gold = new(0.9411765f, 0.7450980f, 0.0980392f, 1f);

    private readonly List<Toggle> _toggles = new();
    private readonly Dictionary<Toggle, Action<bool>> _listeners = new();

    public Color SelectedColor { get; set; } = Gold;

    public Color UnselectedColor { get; set; } = new(0f, 0f, 0f, 0.5019608f);

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void Configure(Color selected, Color unselected)
    {
        SelectedColor = selected;
        UnselectedColor = unselected;
        Rebuild();
    }

    public void ApplyVisuals()
    {
        foreach (Toggle toggle in _toggles)
        {
            if (!IsAlive(toggle))
                continue;
            if (toggle.TargetGraphic is { } graphic)
                graphic.Color = toggle.IsOn ? SelectedColor : UnselectedColor;
            if (toggle.SceneObject.GetComponentInChildren<Text>(true) is { } text)
                text.Color = toggle.IsOn ? Color.Black : Color.White;
        }
    }

    protected override void OnEnabled() => Rebuild();

    protected override void OnDisabled() => Unbind();

    private void Rebuild()
    {
        Unbind();
        ToggleGroup group = SceneObject.GetOrAddComponent<ToggleGroup>();
        bool anyOn = false;
        foreach (Toggle toggle in SceneObject.GetComponentsInChildren<Toggle>(true))
        {
            toggle.Group = group;
            toggle.TransitionEffect = Toggle.ToggleTransition.None;
            if (toggle.IsOn)
            {
                if (anyOn)
                    toggle.SetIsOnWithoutNotify(false);
                anyOn = true;
            }
            Action<bool> listener = _ => ApplyVisuals();
            toggle.OnValueChanged.AddListener(listener);
            _listeners[toggle] = listener;
            _toggles.Add(toggle);
        }
        if (!anyOn && _toggles.Count > 0)
            _toggles[0].SetIsOnWithoutNotify(true);
        ApplyVisuals();
    }

    private void Unbind()
    {
        foreach ((Toggle toggle, Action<bool> listener) in _listeners)
        {
            if (IsAlive(toggle))
                toggle.OnValueChanged.RemoveListener(listener);
        }
        _listeners.Clear();
        _toggles.Clear();
    }
}
