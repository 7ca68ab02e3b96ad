using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;

namespace Korvane.Platform;

/// <summary>
/// Typed key-value preferences of one profile, kept in one JSON file. A key holds one value of one type (int, float
/// or string); reading it as another type gives the default. Keys are only ever JSON property names, never paths.
/// Changes are written by <see cref="Save"/>, by <see cref="Flush"/> (the engine calls it at the end of a frame) and on
/// dispose, always atomically: a temporary file of this store's own in the same folder is written, flushed to disk and
/// renamed over, so a reader sees the old file or the new one, never half of one. A file that cannot be understood is
/// moved aside and the store starts empty; a file that cannot be read is left alone and never overwritten.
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

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private static int _nextStoreNumber;

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly ProfileLock? _profileLock;
    private readonly Func<string, Stream> _createTemp;
    private string? _unreadable;
    private long _version;
    private long _savedVersion;
    private long _failedVersion = -1;

    /// <summary>
    /// Opens the store kept in <paramref name="filePath"/>; a missing file gives an empty store. No lock is taken:
    /// profiles are opened with <see cref="ForProfile(string, string)"/>.
    /// </summary>
    public PreferenceStore(string filePath)
        : this(filePath, null, CreateTempFile)
    {
    }

    private PreferenceStore(string filePath, ProfileLock? profileLock, Func<string, Stream> createTemp)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        _profileLock = profileLock;
        _createTemp = createTemp;
        TempFilePath = string.Create(CultureInfo.InvariantCulture,
            $"{FilePath}.{Environment.ProcessId}-{Interlocked.Increment(ref _nextStoreNumber)}.tmp");
        Load();
    }

    public string FilePath { get; }

    /// <summary>This store's own temporary file: no other store, in this program or another, writes through it.</summary>
    public string TempFilePath { get; }

    /// <summary>True when there are changes not yet written to the file.</summary>
    public bool IsDirty => _version != _savedVersion;

    public int Count => _entries.Count;

    /// <summary>
    /// The store of <paramref name="profileName"/>: <c>dataDirectory/profiles/profileName/prefs.json</c>, held by this
    /// program until the store is disposed. Throws <see cref="ProfileInUseException"/> when another program holds the
    /// profile. Temporary files left by a program that stopped in the middle of a write are removed.
    /// </summary>
    public static PreferenceStore ForProfile(string dataDirectory, string profileName) =>
        ForProfile(dataDirectory, profileName, CreateTempFile);

    /// <summary>
    /// <see cref="ForProfile(string, string)"/> with the temporary file of every write opened by
    /// <paramref name="createTemp"/> (given its path): the seam where a test makes writes fail as on a full disk.
    /// </summary>
    public static PreferenceStore ForProfile(string dataDirectory, string profileName, Func<string, Stream> createTemp)
    {
        ArgumentNullException.ThrowIfNull(createTemp);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        if (!IsValidProfileName(profileName))
            throw new ArgumentException(
                $"Profile name '{profileName}' is not valid: use 1 to {MaxProfileNameLength} letters, digits, '-' or '_'.",
                nameof(profileName));
        var folder = Path.Combine(dataDirectory, "profiles", profileName);
        var profileLock = ProfileLock.Acquire(folder);
        try
        {
            var path = Path.Combine(folder, FileName);
            if (profileLock.IsSoleWriter)
                RemoveLeftoverTempFiles(path);
            return new PreferenceStore(path, profileLock, createTemp);
        }
        catch
        {
            profileLock.Dispose();
            throw;
        }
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

    /// <summary>Throws <see cref="ArgumentException"/> for a key or text that is not well-formed UTF-16 (a lone surrogate).</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        RequireWellFormed(value, nameof(value));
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

    /// <summary>
    /// Writes pending changes, retrying even after an earlier failed write: this is the last chance. Then lets the
    /// profile go.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (IsDirty)
                Write();
        }
        finally
        {
            _profileLock?.Dispose();
        }
    }

    private bool Find(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        RequireWellFormed(key, nameof(key));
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
        if (_unreadable is not null)
        {
            _failedVersion = _version;
            Log.Error($"Preferences are not saved to '{FilePath}': it could not be read ({_unreadable}), and it is not overwritten.");
            return false;
        }

        var temp = TempFilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = _createTemp(temp))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    WriteEntries(writer);
                if (stream is FileStream file)
                    file.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }

            File.Move(temp, FilePath, overwrite: true);
            _savedVersion = _version;
            _failedVersion = -1;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failedVersion = _version;
            // A half-written temporary file on a full disk would keep the space the next attempt needs.
            TryDelete(temp);
            Log.Error(e, LogCategory.Data, $"Could not save preferences to '{FilePath}'. The last saved file is unchanged.");
            return false;
        }
    }

    private static Stream CreateTempFile(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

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

    // A leftover temporary file (a write interrupted before its rename) is ignored: the main file is the last good one.
    // A file that cannot be read (no permission, a failing disk) says nothing about its content, so it stays where it
    // is and no save replaces it; only content that cannot be understood is moved aside.
    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unreadable = e.Message;
            Log.Error(e, LogCategory.Data, $"Preferences file '{FilePath}' cannot be read; starting with empty preferences and leaving the file as it is.");
            return;
        }

        try
        {
            foreach (var (key, entry) in Parse(bytes))
                _entries[key] = entry;
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            _entries.Clear();
            MoveAside(e.Message);
        }
    }

    private static List<KeyValuePair<string, Entry>> Parse(byte[] bytes)
    {
        // Editors may start a UTF-8 file with a byte-order mark; it is read past, as the settings files' reader does.
        ReadOnlyMemory<byte> text = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsMemory(Utf8Bom.Length) : bytes;
        // Invalid or overlong UTF-8 (and encoded surrogates) would otherwise surface only when a text is read.
        if (!Utf8.IsValid(text.Span))
            throw new FormatException("it is not valid UTF-8 text");
        try
        {
            return ParseEntries(text);
        }
        catch (InvalidOperationException e)
        {
            // A \uD800 escape without its other half: a text that no string can hold.
            throw new FormatException($"it holds a text that is not valid Unicode ({e.Message})", e);
        }
    }

    private static List<KeyValuePair<string, Entry>> ParseEntries(ReadOnlyMemory<byte> bytes)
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
                throw new FormatException($"entry '{Log.Shorten(property.Name)}' is not a typed value");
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
                throw new FormatException($"entry '{Log.Shorten(property.Name)}' has a bad type or value");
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
            Log.Error(e, LogCategory.Data, $"Preferences file '{FilePath}' is unreadable ({reason}) and could not be moved aside; starting with empty preferences.");
        }
    }

    private static void RemoveLeftoverTempFiles(string filePath)
    {
        var folder = Path.GetDirectoryName(filePath)!;
        if (!Directory.Exists(folder))
            return;
        foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(filePath) + ".*.tmp"))
            TryDelete(leftover);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only space is lost; the leftover is never read.
        }
    }

    private static void RequireWellFormed(string text, string name)
    {
        // The file could be written, but not read back: the next start would move every preference aside.
        if (text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') >= 0 && !IsWellFormed(text))
            throw new ArgumentException("The text holds a lone surrogate, which a preferences file cannot keep.", name);
    }

    private static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                i++;
            else if (char.IsSurrogate(text[i]))
                return false;
        }

        return true;
    }
}
