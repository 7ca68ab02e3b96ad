using Korvane.Platform;

namespace Korvane.Menu;

/// <summary>
/// The game's one string table, "Korvane", one file per locale in the content folder's "localization" folder. A text
/// is read by key with the caller's fallback and never waits: a table that is missing or did not load gives the
/// fallback. Only locales whose file loads are offered to the player.
/// </summary>
public static class MenuLocalization
{
    public const string Table = "Korvane";

    public const string Folder = "localization";

    /// <summary>The locales the game ships a table for, in the order the language dialog lists them.</summary>
    public static IReadOnlyList<string> ShippedLocales { get; } = ["en", "de"];

    private static readonly (string Code, string Key)[] Regions =
    [
        ("usw", "region.us.west"), ("us", "region.us.east"), ("eu", "region.europe"), ("cae", "region.canada"),
        ("asia", "region.singapore"), ("jp", "region.japan"), ("kr", "region.south.korea"), ("au", "region.australia"),
        ("sa", "region.brazil"), ("ru", "region.russia"), ("rue", "region.russia.east"), ("za", "region.south.africa"),
        ("in", "region.india"), ("tr", "region.turkey"), ("usc", "region.us.central"), ("uae", "region.uae"),
    ];

    /// <summary>Loads every shipped table of <paramref name="engine"/>'s content folder into its localization; a
    /// table that cannot be read is logged and left out. Without a content folder nothing is loaded.</summary>
    public static void Load(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        string? content = engine.Resources.ContentDirectory;
        if (content is null)
            return;
        foreach (string locale in ShippedLocales)
        {
            string path = Path.Combine(content, Folder, $"{Table}.{locale}.json");
            if (File.Exists(path))
                engine.Localization.LoadTable(locale, path);
            else
                Log.Warning($"The {locale} string table is missing ({Table}.{locale}.json); that language is not offered.");
        }
    }

    /// <summary>The text of <paramref name="key"/> in the selected locale (English where that locale lacks it), else
    /// <paramref name="fallback"/>.</summary>
    public static string Text(string key, string fallback)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Engine.Current.Localization.TryGet(key, out string? text) ? text : fallback;
    }

    /// <summary>The key of a network region's name: the code up to its first "/" looked up among the sixteen regions;
    /// empty for an empty, missing or unknown code.</summary>
    public static string RegionKey(string? code)
    {
        if (string.IsNullOrEmpty(code))
            return string.Empty;
        int slash = code.IndexOf('/', StringComparison.Ordinal);
        ReadOnlySpan<char> region = slash >= 0 ? code.AsSpan(0, slash) : code;
        foreach ((string c, string key) in Regions)
        {
            if (region.SequenceEqual(c))
                return key;
        }
        return string.Empty;
    }
}
