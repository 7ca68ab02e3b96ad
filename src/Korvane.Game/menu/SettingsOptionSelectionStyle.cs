using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// Colours one option of a choice dialog: its check graphic gold, its "Label" black when chosen and white when not,
/// its "Detail" black when chosen and in <see cref="DetailColor"/> when not. Visuals follow every change and every
/// frame, so an option set without events still shows right.
/// </summary>
public sealed class SettingsOptionSelectionStyle : Component
{
    private Toggle? _option;
    private Text? _label;
    private Text? _detail;
    private Action<bool>? _listener;

    public Color SelectedBackground { get; set; } = ExclusiveNavSelectionStyle.Gold;

    public Color SelectedText { get; set; } = Color.Black;

    public Color UnselectedText { get; set; } = Color.White;

    public Color DetailColor { get; private set; } = Color.White;

    public void SetDetailColor(Color color)
    {
        DetailColor = color;
        ApplyVisuals();
    }

    public void ApplyVisuals()
    {
        if (_option is null || !IsAlive(_option))
            return;
        if (_option.Graphic is { } check)
            check.Color = SelectedBackground;
        if (_label is not null)
            _label.Color = _option.IsOn ? SelectedText : UnselectedText;
        if (_detail is not null)
            _detail.Color = _option.IsOn ? SelectedText : DetailColor;
    }

    protected override void OnEnabled()
    {
        _option = SceneObject.GetComponent<Toggle>();
        _label = UiPath.TryFind(Transform, "Label", out Text label) ? label : null;
        _detail = UiPath.TryFind(Transform, "Detail", out Text detail) ? detail : null;
        _listener ??= _ => ApplyVisuals();
        _option?.OnValueChanged.AddListener(_listener);
        ApplyVisuals();
    }

    protected override void OnLateFrame() => ApplyVisuals();

    protected override void OnDisabled()
    {
        if (_option is not null && _listener is not null && IsAlive(_option))
            _option.OnValueChanged.RemoveListener(_listener);
    }
}
