using System.Globalization;
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>
/// Typed key-value preferences of one profile, kept in one JSON file. A key holds one value of one type (int, float
/// or string); reading it as another type gives the default. Keys are only ever JSON property names, never paths.
/// Changes are written by <see cref="Save"/>, by <see cref="Flush"/> (the engine calls it at the end of a frame) and on
/// dispose, always atomically: a temporary file in the same folder is written, flushed to disk and renamed over.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const int MaxProfileNameLength = 64;
    public const string FileName = "prefs.json";

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private long _version;
    private long _savedVersion;
    private long _failedVersion = -1;

    /// <summary>Opens the store kept in <paramref name="filePath"/>; a missing file gives an empty store.</summary>
    public PreferenceStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    public string TempFilePath => FilePath + ".tmp";

    /// <summary>True when there are changes not yet written to the file.</summary>
    public bool IsDirty => _version != _savedVersion;

    public int Count => _entries.Count;

    /// <summary>The store of <paramref name="profileName"/>: <c>dataDirectory/profiles/profileName/prefs.json</c>.</summary>
    public static PreferenceStore ForProfile(string dataDirectory, string profileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        if (!IsValidProfileName(profileName))
            throw new ArgumentException(
                $"Profile name '{profileName}' is not valid: use 1 to {MaxProfileNameLength} letters, digits, '-' or '_'.",
                nameof(profileName));
        return new PreferenceStore(Path.Combine(dataDirectory, "profiles", profileName, FileName));
    }

    public static bool IsValidProfileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name.Length <= MaxProfileNameLength
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_');

    public int GetInt(string key, int defaultValue = 0) =>
        Find(key, Kind.Int, out var e) ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key, Kind.Float, out var e) ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Find(key, Kind.String, out var e) ? e.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key))
            _version++;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0)
            return;
        _entries.Clear();
        _version++;
    }

    /// <summary>Writes the file now. A failure is logged and reported as false; the changes stay pending.</summary>
    public bool Save() => Write();

    /// <summary>
    /// Writes the file if there are unsaved changes. After a failed write it waits for the next change before
    /// trying again, so a read-only folder costs one error line, not one per frame.
    /// </summary>
    public void Flush()
    {
        if (IsDirty && _version != _failedVersion)
            Write();
    }

    /// <summary>Writes pending changes, retrying even after an earlier failed write: this is the last chance.</summary>
    public void Dispose()
    {
        if (IsDirty)
            Write();
    }

    private bool Find(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Setting the value a key already holds is not a change: games set options every frame.
        if (_entries.TryGetValue(key, out var old) && SameValue(old, entry))
            return;
        _entries[key] = entry;
        _version++;
    }

    private static bool SameValue(Entry a, Entry b) =>
        a.Kind == b.Kind && a.Kind switch
        {
            Kind.Int => a.Int == b.Int,
            Kind.Float => BitConverter.SingleToInt32Bits(a.Float) == BitConverter.SingleToInt32Bits(b.Float),
            _ => string.Equals(a.String, b.String, StringComparison.Ordinal),
        };

    private bool Write()
    {
        var temp = TempFilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    WriteEntries(writer);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            _savedVersion = _version;
            _failedVersion = -1;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failedVersion = _version;
            Log.Error($"Could not save preferences to '{FilePath}': {e.Message}. The last saved file is unchanged.");
            return false;
        }
    }

    // Format: { "key": { "type": "int" | "float" | "string", "value": ... } }. Floats are written as round-trip text
    // so NaN, infinities, negative zero and subnormals survive exactly.
    private void WriteEntries(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, entry) in _entries)
        {
            writer.WriteStartObject(key);
            switch (entry.Kind)
            {
                case Kind.Int:
                    writer.WriteString("type", "int");
                    writer.WriteNumber("value", entry.Int);
                    break;
                case Kind.Float:
                    writer.WriteString("type", "float");
                    writer.WriteString("value", entry.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default:
                    writer.WriteString("type", "string");
                    writer.WriteString("value", entry.String);
                    break;
            }

            writer.WriteEndObject();
        }

        writer.WriteEndObject();
    }

    // A leftover temporary file (a write interrupted before its rename) is ignored: the main file is the last good one,
    // and the next write replaces the leftover.
    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            foreach (var (key, entry) in Parse(bytes))
                _entries[key] = entry;
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            _entries.Clear();
            MoveAside(e.Message);
        }
    }

    private static List<KeyValuePair<string, Entry>> Parse(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        var result = new List<KeyValuePair<string, Entry>>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var item = property.Value;
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("type", out var type)
                || !item.TryGetProperty("value", out var value))
                throw new FormatException($"entry '{property.Name}' is not a typed value");
            var entry = type.ValueKind == JsonValueKind.String ? type.GetString() switch
            {
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) =>
                    new Entry(Kind.Int, i, 0f, null),
                "float" when value.ValueKind == JsonValueKind.String =>
                    new Entry(Kind.Float, 0, float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture), null),
                "string" when value.ValueKind == JsonValueKind.String =>
                    new Entry(Kind.String, 0, 0f, value.GetString()),
                _ => (Entry?)null,
            } : null;
            if (entry is null)
                throw new FormatException($"entry '{property.Name}' has a bad type or value");
            result.Add(new(property.Name, entry.Value));
        }

        return result;
    }

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = $"{FilePath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target); n++)
            target = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, target);
            Log.Error($"Preferences file '{FilePath}' is unreadable ({reason}); moved it to '{target}' and starting with empty preferences.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Preferences file '{FilePath}' is unreadable ({reason}) and could not be moved aside ({e.Message}); starting with empty preferences.");
        }
    }
}
