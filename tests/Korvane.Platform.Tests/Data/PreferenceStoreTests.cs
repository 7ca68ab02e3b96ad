namespace Korvane.Platform.Tests.Data;

public class PreferenceStoreTests
{
    public static TheoryData<string, object> Values => new()
    {
        { "int.min", int.MinValue },
        { "int.max", int.MaxValue },
        { "zero", 0 },
        { "float.nan", float.NaN },
        { "float.negzero", -0f },
        { "float.subnormal", float.Epsilon },
        { "float.max", float.MaxValue },
        { "float.inf", float.NegativeInfinity },
        { "float.third", 1f / 3f },
        { "string.empty", "" },
        { "string.unicode", "Ünïcødé ✓ 日本語 🎯 \"quoted\"\n\\" },
        { "", "empty key" },
        { "../../etc/passwd", 7 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_round_trip_exactly_through_the_file(string key, object value)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        using (var prefs = new PreferenceStore(path))
        {
            Set(prefs, key, value);
            Assert.True(prefs.IsDirty);
            Assert.True(prefs.Save());
            Assert.False(prefs.IsDirty);
        }

        var reloaded = new PreferenceStore(path);
        Assert.True(reloaded.HasKey(key));
        switch (value)
        {
            case int i:
                Assert.Equal(i, reloaded.GetInt(key, 12345));
                break;
            case float f:
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(reloaded.GetFloat(key, 12345f)));
                break;
            default:
                Assert.Equal((string)value, reloaded.GetString(key, "default"));
                break;
        }

        // Only the one file is ever written: keys never become paths.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_key_holds_one_typed_value()
    {
        using var dir = new TempFolder();
        var prefs = new PreferenceStore(dir.File("prefs.json"));
        prefs.SetString("k", "text");
        Assert.Equal(5, prefs.GetInt("k", 5));
        Assert.Equal(2.5f, prefs.GetFloat("k", 2.5f));
        prefs.SetInt("k", 3);
        Assert.Equal("none", prefs.GetString("k", "none"));
        Assert.Equal(3, prefs.GetInt("k"));
        Assert.Equal(0, prefs.GetInt("missing"));
        Assert.Equal("", prefs.GetString("missing"));

        prefs.SetFloat("f", 1f);
        prefs.DeleteKey("k");
        Assert.False(prefs.HasKey("k"));
        Assert.True(prefs.HasKey("f"));
        prefs.DeleteAll();
        Assert.Equal(0, prefs.Count);
        prefs.Save();
        Assert.Equal(0, new PreferenceStore(prefs.FilePath).Count);
    }

    [Fact]
    public void Flush_writes_only_when_dirty_and_setting_the_same_value_is_not_a_change()
    {
        using var dir = new TempFolder();
        var prefs = new PreferenceStore(dir.File("sub/prefs.json"));
        prefs.Flush();
        Assert.False(File.Exists(prefs.FilePath));

        prefs.SetFloat("volume", float.NaN);
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        Assert.True(float.IsNaN(new PreferenceStore(prefs.FilePath).GetFloat("volume")));

        prefs.SetFloat("volume", float.NaN);
        prefs.DeleteKey("missing");
        Assert.False(prefs.IsDirty);
        prefs.SetFloat("volume", -0f);
        Assert.True(prefs.IsDirty);
    }

    [Fact]
    public void Dispose_writes_pending_changes()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        using (var prefs = new PreferenceStore(path))
            prefs.SetString("name", "Ada");
        Assert.Equal("Ada", new PreferenceStore(path).GetString("name"));
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"a\": 5}")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": \"5\"}}")]
    [InlineData("{\"a\": {\"type\": \"float\", \"value\": \"abc\"}}")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": 99999999999}}")]
    [InlineData("{\"a\": {\"type\": \"bool\", \"value\": true}}")]
    [InlineData("{\"a\": {\"type\": \"int\", \"value\": 1}")]
    public void A_corrupt_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        using var capture = Log.Capture();

        var prefs = new PreferenceStore(path);

        Assert.Equal(0, prefs.Count);
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(aside, line.Message);

        prefs.SetInt("a", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_write_interrupted_before_its_rename_keeps_the_last_good_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var first = new PreferenceStore(path);
        first.SetInt("score", 10);
        first.Save();

        // The crash: half a temporary file is left behind, the rename never happened.
        File.WriteAllText(first.TempFilePath, "{\"score\": {\"type\": \"int\", \"va");

        var second = new PreferenceStore(path);
        Assert.Equal(10, second.GetInt("score"));
        second.SetInt("score", 11);
        Assert.True(second.Save());
        Assert.False(File.Exists(second.TempFilePath));
        Assert.Equal(11, new PreferenceStore(path).GetInt("score"));
    }

    [Fact]
    public void A_failed_write_is_reported_keeps_the_last_good_file_and_retries_only_after_a_change()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var prefs = new PreferenceStore(path);
        prefs.SetInt("score", 10);
        prefs.Save();
        Directory.CreateDirectory(prefs.TempFilePath); // the temporary file cannot be created
        using var capture = Log.Capture();

        prefs.SetInt("score", 20);
        Assert.False(prefs.Save());
        Assert.True(prefs.IsDirty);
        prefs.Flush();
        prefs.Flush();

        Assert.Single(capture.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(10, new PreferenceStore(path).GetInt("score"));

        Directory.Delete(prefs.TempFilePath);
        prefs.SetInt("score", 21);
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        Assert.Equal(21, new PreferenceStore(path).GetInt("score"));
    }

    [Theory]
    [InlineData("default", true)]
    [InlineData("Player_2-b", true)]
    [InlineData("", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("/abs", false)]
    [InlineData("with space", false)]
    [InlineData("name.json", false)]
    [InlineData("José", false)]
    [InlineData("a\0b", false)]
    public void Profile_names_are_letters_digits_dash_and_underscore(string name, bool valid)
    {
        using var dir = new TempFolder();
        Assert.Equal(valid, PreferenceStore.IsValidProfileName(name));
        if (valid)
        {
            var prefs = PreferenceStore.ForProfile(dir.Path, name);
            Assert.Equal(Path.Combine(dir.Path, "profiles", name, "prefs.json"), prefs.FilePath);
        }
        else
        {
            Assert.ThrowsAny<ArgumentException>(() => PreferenceStore.ForProfile(dir.Path, name));
        }

        Assert.False(PreferenceStore.IsValidProfileName(new string('a', PreferenceStore.MaxProfileNameLength + 1)));
    }

    private static void Set(PreferenceStore prefs, string key, object value)
    {
        switch (value)
        {
            case int i:
                prefs.SetInt(key, i);
                break;
            case float f:
                prefs.SetFloat(key, f);
                break;
            default:
                prefs.SetString(key, (string)value);
                break;
        }
    }
}
