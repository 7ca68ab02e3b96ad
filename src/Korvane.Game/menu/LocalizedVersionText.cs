using System.Reflection;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>Shows the game's version after the localized word for it ("Version" when the table's entry is empty),
/// rewritten on every change of locale.</summary>
public sealed class LocalizedVersionText : Component
{
    private Action<string>? _onLocale;

    /// <summary>The game's version: its informational version without the build metadata after "+".</summary>
    public static string Version { get; } = ReadVersion();

    public void Refresh()
    {
        if (SceneObject.GetComponent<Text>() is not { } text)
            return;
        string label = MenuLocalization.Text("version", string.Empty);
        text.SupportRichText = false;
        text.Value = (label.Length == 0 ? "Version" : label) + " " + Version;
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

    private static string ReadVersion()
    {
        Assembly game = typeof(LocalizedVersionText).Assembly;
        string? version = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? game.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(version))
            return "0";
        int plus = version.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? version[..plus] : version;
    }
}
