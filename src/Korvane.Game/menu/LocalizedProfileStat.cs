using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// A label that reads a localized name, ": " and a value, such as "Matches played: 12". The name follows the
/// locale while the component is enabled; until a text of the name is known the fallback stands in for it.
/// </summary>
public sealed class LocalizedProfileStat : Component
{
    private Action<string>? _onLocale;
    private Text? _target;

    /// <summary>The key of the name in the game's table; empty for none.</summary>
    public string Label { get; private set; } = string.Empty;

    public string ValueText { get; private set; } = string.Empty;

    public string FallbackLabel { get; private set; } = string.Empty;

    /// <summary>The name as last translated: the fallback until the table gives one.</summary>
    public string TranslatedLabel { get; private set; } = string.Empty;

    /// <summary>Points the label at <paramref name="key"/> with its value and fallback, and draws.</summary>
    public void Configure(string key, string value, string fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        Label = key;
        ValueText = value ?? string.Empty;
        FallbackLabel = fallback ?? string.Empty;
        TranslatedLabel = FallbackLabel;
        Translate();
        Draw();
    }

    public void SetValueText(string value)
    {
        ValueText = value ?? string.Empty;
        Draw();
    }

    protected override void OnEnabled()
    {
        _target = SceneObject.GetComponent<Text>();
        TranslatedLabel = FallbackLabel;
        _onLocale ??= _ =>
        {
            Translate();
            Draw();
        };
        Engine.Localization.LocaleChanged += _onLocale;
        Translate();
        Draw();
    }

    protected override void OnDisabled()
    {
        if (_onLocale is not null)
            Engine.Localization.LocaleChanged -= _onLocale;
    }

    private void Translate()
    {
        if (Label.Length > 0 && Engine.Localization.TryGet(Label, out string? text))
            TranslatedLabel = text;
    }

    private void Draw()
    {
        _target ??= SceneObject.GetComponent<Text>();
        if (_target is null)
            return;
        string label = TranslatedLabel.Length > 0 ? TranslatedLabel : FallbackLabel;
        _target.Value = label + ": " + ValueText;
    }
}
