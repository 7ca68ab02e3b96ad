using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>Keeps a "selected" decoration in step with a toggle: shown exactly while the toggle is on, at once on a
/// change and after every frame, so a toggle set without events is followed too.</summary>
public class UIToggleSelection : Component
{
    /// <summary>The toggle followed; the one on the same object when not set.</summary>
    public Toggle? toggle;

    public SceneObject? selected;

    private Action<bool>? _changed;

    protected override void OnEnabled()
    {
        toggle ??= GetComponent<Toggle>();
        _changed ??= _ => Synchronize();
        toggle?.OnValueChanged.AddListener(_changed);
    }

    protected override void OnDisabled()
    {
        if (_changed != null && toggle.IsAlive())
            toggle!.OnValueChanged.RemoveListener(_changed);
    }

    protected override void OnLateFrame() => Synchronize();

    /// <summary>Shows <see cref="selected"/> exactly while the toggle is on.</summary>
    public void Synchronize()
    {
        if (toggle.IsAlive() && selected.IsAlive() && selected!.ActiveSelf != toggle!.IsOn)
            selected.SetActive(toggle.IsOn);
    }
}
