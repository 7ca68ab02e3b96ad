using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Korvane.Platform;
using VEKT.Internal;

/// <summary>Clock texts, identifier spacing, random keys and the profanity filter.</summary>
public static partial class vx_StringUtility
{
    private const string KeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghlmnopqrustowuvwxyz";

    private sealed class WordList
    {
        public vx_Trie? trie;
    }

    private sealed class BadWordsFile
    {
        public string?[]? words { get; set; }
    }

    private static readonly EngineLocal<WordList> Words = new(() => new WordList());

    [GeneratedRegex(@"\w+")]
    private static partial Regex WordRun();

    /// <summary>"mm:ss" from minutes (rounded by the format) and seconds (truncated).</summary>
    public static string GetTimeFormat(float m, float s) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, (int)s);

    /// <summary>"mm:ss" from a count of seconds; minutes are 0 for a negative count.</summary>
    public static string GetTimeFormat(int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", Math.Max(0, seconds / 60), seconds % 60);

    /// <summary>"fullScreenWindow" gives "Full Screen Window".</summary>
    public static string? NicifyVariableName(string? str)
    {
        if (string.IsNullOrEmpty(str))
            return str;
        var result = new StringBuilder(str.Length + 8);
        result.Append(char.ToUpperInvariant(str[0]));
        for (int i = 1; i < str.Length; i++)
        {
            if (char.IsUpper(str[i]))
                result.Append(' ');
            result.Append(str[i]);
        }
        return result.ToString();
    }

    /// <summary>A random key of <paramref name="length"/> characters, for unique names of network items.</summary>
    public static string GenerateKey(int length)
    {
        if (length <= 0)
            return string.Empty;
        GameRandom random = Engine.Current.Random;
        var key = new char[length];
        for (int i = 0; i < length; i++)
            key[i] = KeyAlphabet[random.Range(0, KeyAlphabet.Length)];
        return new string(key);
    }

    /// <summary>
    /// Tests each whole word of <paramref name="text"/> (each run between non-word characters) against the bad-words
    /// list (ignoring case) and stars out every occurrence of a listed word as written, words taken in the order they
    /// first appear. With <paramref name="lazySearch"/> only the first listed word is starred. The time grows with the
    /// text's length alone.
    /// </summary>
    public static bool ContainsProfanity(string text, out string filteredText, bool lazySearch)
    {
        vx_Trie trie = Words.Value.trie ??= LoadWords();
        var listed = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (ValueMatch run in WordRun().EnumerateMatches(text))
        {
            string piece = text.Substring(run.Index, run.Length);
            if (!seen.Add(piece) || !trie.Contains(piece.ToLowerInvariant()))
                continue;
            listed.Add(piece);
            if (lazySearch)
                break;
        }
        filteredText = listed.Count == 0 ? text : WordStarrer.Star(text, listed);
        return listed.Count > 0;
    }

    private static vx_Trie LoadWords()
    {
        var trie = new vx_Trie();
        int skipped = 0;
        foreach (string? word in ReadWordFile())
        {
            if (word is null)
                skipped++;
            else
                trie.Insert(word.ToLowerInvariant());
        }
        if (skipped > 0)
            Log.Warning($"The bad-words list has {skipped} null entries; they are skipped.");
        return trie;
    }

    private static string?[] ReadWordFile()
    {
        string file = vx_GlobalReferences.I?.BadWordsDatabase ?? string.Empty;
        ResourceStore resources = Engine.Current.Resources;
        if (file.Length == 0 || resources.ContentDirectory == null)
        {
            Log.Warning("No bad-words list is configured; the profanity filter lets every word pass.");
            return [];
        }
        string path = Path.GetFullPath(Path.Combine(resources.ContentDirectory, file));
        string root = Path.TrimEndingDirectorySeparator(resources.ContentDirectory) + Path.DirectorySeparatorChar;
        if (!path.StartsWith(root, StringComparison.Ordinal))
        {
            Log.Error($"The bad-words list '{file}' lies outside the content folder; it is not read.");
            return [];
        }
        try
        {
            return JsonSerializer.Deserialize<BadWordsFile>(File.ReadAllText(path))?.words ?? [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error(e, LogCategory.Game, $"The bad-words list '{file}' cannot be read; the profanity filter lets every word pass.");
            return [];
        }
    }
}
