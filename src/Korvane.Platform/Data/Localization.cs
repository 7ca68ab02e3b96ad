using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>
/// String tables per locale. <see cref="Get"/> looks in the current locale, then in <see cref="FallbackLocale"/>, and
/// gives none when neither has the key. Locale names and keys compare ordinally.
/// </summary>
public sealed class Localization
{
    public const string FallbackLocale = "en";

    private readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    private readonly List<string> _locales = new();
    private string _current = FallbackLocale;

    /// <summary>Raised with the new locale when <see cref="CurrentLocale"/> changes.</summary>
    public event Action<string>? LocaleChanged;

    public string CurrentLocale
    {
        get => _current;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            if (string.Equals(_current, value, StringComparison.Ordinal))
                return;
            _current = value;
            LocaleChanged?.Invoke(value);
        }
    }

    /// <summary>Locales with a table, in the order they were first added.</summary>
    public IReadOnlyList<string> AvailableLocales => _locales;

    /// <summary>Adds the entries to the locale's table; an entry already there is replaced.</summary>
    public void AddTable(string locale, IDictionary<string, string> entries)
    {
        ArgumentException.ThrowIfNullOrEmpty(locale);
        ArgumentNullException.ThrowIfNull(entries);
        if (!_tables.TryGetValue(locale, out var table))
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            _tables.Add(locale, table);
            _locales.Add(locale);
        }

        foreach (var (key, value) in entries)
            table[key] = value ?? throw new ArgumentException($"Entry '{key}' of locale '{locale}' has no text.", nameof(entries));
    }

    /// <summary>
    /// Adds the table in a JSON file holding one object of key to text. A missing or malformed file is logged as an
    /// error, nothing of it is added, and false is returned.
    /// </summary>
    public bool LoadTable(string locale, string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(locale);
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        Dictionary<string, string>? entries;
        try
        {
            entries = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(filePath));
            if (entries is null || entries.Values.Any(v => v is null))
                throw new JsonException("expected an object of texts");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e, LogCategory.Data, $"Localization table '{filePath}' for '{locale}' could not be loaded");
            return false;
        }

        AddTable(locale, entries);
        return true;
    }

    public string? Get(string key) => TryGet(key, out var text) ? text : null;

    /// <summary>The entry of <paramref name="key"/> in the table of <paramref name="locale"/> only.</summary>
    public bool TryGetIn(string locale, string key, [NotNullWhen(true)] out string? text)
    {
        ArgumentNullException.ThrowIfNull(locale);
        ArgumentNullException.ThrowIfNull(key);
        if (_tables.TryGetValue(locale, out var table) && table.TryGetValue(key, out text))
            return true;
        text = null;
        return false;
    }

    public bool TryGet(string key, [NotNullWhen(true)] out string? text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_tables.TryGetValue(_current, out var table) && table.TryGetValue(key, out text))
            return true;
        if (_tables.TryGetValue(FallbackLocale, out table) && table.TryGetValue(key, out text))
            return true;
        text = null;
        return false;
    }
}
