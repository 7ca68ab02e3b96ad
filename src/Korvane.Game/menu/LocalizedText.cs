using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// Keeps the text on its object in the selected locale: the entry <see cref="Key"/> of the game's table (the
/// fallback where no table has it), rewritten on every change of locale while enabled. Switching it off leaves the
/// text to code.
/// </summary>
public sealed class LocalizedText : Component
{
    private Action<string>? _onLocale;

    public string Key { get; private set; } = string.Empty;

    public string Fallback { get; private set; } = string.Empty;

    /// <summary>Whether the text is written in capitals.</summary>
    public bool UpperCase { get; set; }

    /// <summary>Points the text at <paramref name="key"/> and writes it now.</summary>
    public void Bind(string key, string fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(fallback);
        Key = key;
        Fallback = fallback;
        Refresh();
    }

    public void Refresh()
    {
        if (!Enabled || Key.Length == 0 || SceneObject.GetComponent<Text>() is not { } text)
            return;
        string value = MenuLocalization.Text(Key, Fallback);
        text.Value = UpperCase ? value.ToUpper(System.Globalization.CultureInfo.CurrentCulture) : value;
    }

    /// <summary>Adds a localizer for <paramref name="key"/> to the text's object (or takes the one there).</summary>
    public static LocalizedText On(Text text, string key, string fallback, bool upperCase = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        LocalizedText localized = text.SceneObject.GetOrAddComponent<LocalizedText>();
        localized.UpperCase = upperCase;
        localized.Bind(key, fallback);
        return localized;
    }

    protected override void OnEnabled()
    {
        _onLocale ??= _ => Refresh();
        Engine.Localization.LocaleChanged += _onLocale;
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (_onLocale is not null)
            Engine.Localization.LocaleChanged -= _onLocale;
    }
}
