/*
 * Checks the lookup of translated texts by key and locale, and the loading of tables from
 * dictionaries or JSON files. A lookup tries the current locale, then English, then gives null.
 * The tests fill a Localization, switch its locale and check texts, change events and the list of
 * locales.
 */
namespace Korvane.Platform.Tests.Data;

public class LocalizationTests
{
    [Fact]
    public void Get_looks_in_the_current_locale_then_english_then_gives_none()
    {
        var loc = new Localization();
        loc.AddTable("en", new Dictionary<string, string> { ["play"] = "Play", ["quit"] = "Quit" });
        loc.AddTable("de", new Dictionary<string, string> { ["play"] = "Spielen" });
        var changes = new List<string>();
        loc.LocaleChanged += changes.Add;

        Assert.Equal("Play", loc.Get("play"));
        loc.CurrentLocale = "de";
        // Setting the locale it already has raises no event, so "de" appears only once in changes.
        loc.CurrentLocale = "de";
        Assert.Equal("Spielen", loc.Get("play"));
        Assert.Equal("Quit", loc.Get("quit"));
        Assert.Null(loc.Get("missing"));
        Assert.False(loc.TryGet("missing", out _));
        // A locale without a table is accepted and announced, but not listed as available; lookups
        // fall through to English.
        loc.CurrentLocale = "fr";
        Assert.True(loc.TryGet("play", out var text));
        Assert.Equal("Play", text);

        Assert.Equal(["de", "fr"], changes);
        Assert.Equal(["en", "de"], loc.AvailableLocales);
    }

    [Fact]
    public void AddTable_merges_into_an_existing_table()
    {
        var loc = new Localization();
        loc.AddTable("en", new Dictionary<string, string> { ["a"] = "A", ["b"] = "B" });
        // Merging goes key by key: "b" is replaced and "a" stays.
        loc.AddTable("en", new Dictionary<string, string> { ["b"] = "B2" });
        Assert.Equal("A", loc.Get("a"));
        Assert.Equal("B2", loc.Get("b"));
        Assert.Single(loc.AvailableLocales);
    }

    [Theory]
    [InlineData("{ \"play\": \"Jouer\", \"team\": \"Équipe\" }", true)]
    [InlineData("{ \"play\": 3 }", false)]
    [InlineData("{ \"play\": null }", false)]
    [InlineData("[\"play\"]", false)]
    [InlineData("{ \"play\": \"Jouer\"", false)]
    public void LoadTable_reads_a_json_object_file_or_adds_nothing(string content, bool loads)
    {
        using var dir = new TempFolder();
        var path = dir.File("fr.json");
        File.WriteAllText(path, content);
        // No English table is added, so a failed load cannot be hidden by the fallback.
        var loc = new Localization { CurrentLocale = "fr" };
        using var capture = Log.Capture();

        Assert.Equal(loads, loc.LoadTable("fr", path));

        Assert.Equal(loads ? "Jouer" : null, loc.Get("play"));
        Assert.Equal(loads ? "Équipe" : null, loc.Get("team"));
        Assert.Equal(loads ? ["fr"] : [], loc.AvailableLocales);
        Assert.Equal(!loads, capture.Contains(LogLevel.Error, "fr.json"));
        // A missing file gives false even when the locale was already loaded.
        Assert.False(loc.LoadTable("fr", dir.File("missing.json")));
    }
}
