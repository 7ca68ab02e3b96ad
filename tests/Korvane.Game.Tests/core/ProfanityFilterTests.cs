/*
 * Checks vx_StringUtility.ContainsProfanity and GenerateKey, static helpers that are passed no
 * engine, so a headless engine has to be alive while they run. Fixed examples pin the matching
 * rules, then random texts compare the filter with ReplaceInTurn, a slow reference that works from
 * the word list in the content folder. A timing test bounds the filter's cost by that of a plain
 * scan of the same text. One test builds a further engine over its own content, to feed the filter
 * a list with a null in it.
 */
using System.Diagnostics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Core;

public sealed class ProfanityFilterTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so no engine state carries over
    /// from one case to the next.
    /// </summary>
    private readonly HeadlessEngine _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("good game", false, "good game")]
    [InlineData("what a SHIT shot", true, "what a **** shot")]      // any case matches, starred as written
    [InlineData("crap,crap!", true, "****,****!")]
    [InlineData("shitake soup", false, "shitake soup")]             // a listed word inside a longer one is no match
    [InlineData("shit, shitake", true, "****, ****ake")]            // but once matched, every occurrence is starred
    [InlineData("motherfucker fuck", true, "************ ****")]      // words are starred in the order they appear:
    [InlineData("fuck motherfucker", true, "**** mother****er")]      // a word partly starred already is no match
    [InlineData("Crap crap CRAP_crap", true, "**** **** CRAP_****")]   // '_' is a word character
    public void Whole_words_of_the_list_are_found_and_starred(string text, bool expected, string filtered)
    {
        Assert.Equal(expected, vx_StringUtility.ContainsProfanity(text, out string result, lazySearch: false));
        Assert.Equal(filtered, result);
    }

    [Fact]
    public void A_lazy_search_stops_at_the_first_listed_word()
    {
        Assert.True(vx_StringUtility.ContainsProfanity("crap and piss", out string result, lazySearch: true));
        Assert.Equal("**** and piss", result);
    }

    [Fact]
    public void Starring_matches_replacing_each_listed_word_in_turn_on_random_texts()
    {
        // The pieces are joined without separators, so listed words turn up alone, glued to others
        // or inside them: "mother", "fuck", "er" in a row spell a longer listed word, while "_"
        // and "é" count as word characters and so hide a listed word next to them.
        string[] fragments = ["shit", "SHIT", "Shit", "fuck", "mother", "er", "crap", "a", "_", " ", ", ", "!", "é"];
        // The fixed seed repeats the same texts on every run, so a failing one can be found again.
        var random = new Random(1234);
        for (int round = 0; round < 2000; round++)
        {
            // The upper bound is exclusive: a text has 1 to 13 fragments and is never empty.
            string text = string.Concat(Enumerable.Range(0, random.Next(1, 14)).Select(_ => fragments[random.Next(fragments.Length)]));
            foreach (bool lazy in new[] { false, true })
            {
                (bool expected, string filtered) = ReplaceInTurn(text, lazy);
                Assert.Equal(expected, vx_StringUtility.ContainsProfanity(text, out string result, lazy));
                Assert.True(filtered == result, $"'{text}' (lazy {lazy}): expected '{filtered}', got '{result}'");
            }
        }
    }

    [Fact]
    public void Eighty_thousand_listed_words_are_starred_in_time_that_grows_with_the_text_alone()
    {
        // Of every five words, remainders 0 and 2 give one listed word, 1 and 3 the other, and 4
        // gives "ok": 80,000 of the 100,000 are to be starred.
        string text = string.Join(' ', Enumerable.Range(0, 100_000).Select(i => (i % 5) switch { 4 => "ok", 1 or 3 => "Crap", _ => "shit" }));
        string result = "";
        // One-time costs such as JIT compilation are paid here, outside the clock.
        vx_StringUtility.ContainsProfanity("warm up", out _, false);

        TimeSpan filter = Best(() => vx_StringUtility.ContainsProfanity(text, out result, false));
        TimeSpan scan = Best(() => System.Text.RegularExpressions.Regex.Count(text, @"\w+"));

        // One star stands for each character, so the length must not change.
        Assert.Equal(text.Length, result.Length);
        Assert.DoesNotContain("shit", result);
        Assert.DoesNotContain("Crap", result);
        Assert.Contains(" ok ", result);
        // A shared machine's clock swings by tens of times, so the filter is measured against one scan of the text's
        // words. Replacing word by word took about a thousand scans here; one pass takes a few.
        Assert.True(filter < scan * 100, $"the filter took {filter.TotalMilliseconds:0.0} ms, one scan {scan.TotalMilliseconds:0.0} ms");
    }

    /// <summary>
    /// Takes the shortest of three runs, because other work on the machine can only lengthen a run.
    /// Starting from MaxValue makes the first run count.
    /// </summary>
    private static TimeSpan Best(Action action)
    {
        TimeSpan best = TimeSpan.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            var clock = Stopwatch.StartNew();
            action();
            if (clock.Elapsed < best)
                best = clock.Elapsed;
        }
        return best;
    }

    [Fact]
    public void A_null_in_the_bad_words_list_is_skipped_with_a_warning_and_the_other_words_still_count()
    {
        using var content = new TempFolder();
        using var data = new TempFolder();
        File.WriteAllText(content.File("GlobalReferences.json"), """{ "BadWordsDatabase": "words.json" }""");
        File.WriteAllText(content.File("words.json"), """{ "words": ["Crap", null, "piss"] }""");
        // Made after the fixture's engine, and the test relies on the static filter using this
        // one. Being declared after both folders, it is also disposed before them.
        using var engine = new Engine(new EngineOptions { DataDirectory = data.Path, ContentDirectory = content.Path });
        FrameworkAssets.Register(engine.Resources);
        using var capture = Log.Capture();

        // The null stands between the two words, so starring "piss" proves that reading goes on
        // past it. "Crap" in the list matching "crap" shows that the list's own letter case is
        // ignored too.
        Assert.True(vx_StringUtility.ContainsProfanity("crap and piss", out string result, false));

        Assert.Equal("**** and ****", result);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("null"));
    }

    // The filter as first described: every whole word in order, each listed one replaced throughout the text at once.
    private static (bool Found, string Filtered) ReplaceInTurn(string text, bool lazy)
    {
        // Lower-casing both the list and, below, each piece makes the lookup ignore case. A null
        // entry would throw here, so this reference only suits a list without one.
        var listed = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(HeadlessEngine.ContentDirectory, "BadWords.json")))
            .RootElement.GetProperty("words").EnumerateArray().Select(w => w.GetString()!.ToLowerInvariant()).ToHashSet();
        string filtered = text;
        bool found = false;
        // The pieces are cut from the untouched text, not from the filtered one, so a word already
        // partly starred is still looked up later.
        foreach (string piece in System.Text.RegularExpressions.Regex.Replace(text, @"\W+", " ").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!listed.Contains(piece.ToLowerInvariant()))
                continue;
            // Replaces the piece exactly as written, wherever it occurs. For "fuck motherfucker"
            // the first piece gives "**** mother****er"; the second is listed too, but its
            // spelling is gone by then, so this call changes nothing.
            filtered = filtered.Replace(piece, new string('*', piece.Length), StringComparison.Ordinal);
            found = true;
            if (lazy)
                break;
        }
        return (found, filtered);
    }

    [Fact]
    public void Random_keys_use_the_key_alphabet_and_the_engine_random_source()
    {
        string key = vx_StringUtility.GenerateKey(32);
        Assert.Equal(32, key.Length);
        Assert.All(key, c => Assert.Contains(c, "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789abcdefghlmnopqrustowuvwxyz"));
        Assert.Equal("", vx_StringUtility.GenerateKey(0));
        // The same state set before each call must give the same key, which shows that the
        // characters are drawn from the engine's random source and no other.
        _game.Engine.Random.InitState(11);
        string first = vx_StringUtility.GenerateKey(8);
        _game.Engine.Random.InitState(11);
        Assert.Equal(first, vx_StringUtility.GenerateKey(8));
    }
}
