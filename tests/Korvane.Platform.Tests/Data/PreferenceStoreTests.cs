/*
 * Checks PreferenceStore, which keeps typed values under string keys in one JSON file. Setters
 * change the values in memory and mark the store dirty; Save, Flush or Dispose then writes a
 * temporary file that takes the place of the real one. Most tests write with one store and open
 * another on the same path, so that the assertions see what reached the disk. Others damage the
 * file, block the temporary file or fill the disk, and check that the last good content survives
 * and how many log lines appear. Stores made by ForProfile also share a lock on their profile
 * folder.
 */
namespace Korvane.Platform.Tests.Data;

public class PreferenceStoreTests
{
    /// <summary>
    /// The runtime type of the boxed value decides which setter and getter are used, so 0 is tested
    /// as an int and -0f as a float. The last two rows test odd keys, an empty one and one that
    /// looks like a path.
    /// </summary>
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

        // A new store has only the file to go by, so a value that stayed in memory cannot pass.
        var reloaded = new PreferenceStore(path);
        Assert.True(reloaded.HasKey(key));
        switch (value)
        {
            case int i:
                Assert.Equal(i, reloaded.GetInt(key, 12345));
                break;
            case float f:
                // Bits are compared because NaN is not equal to itself and -0f equals 0f, which
                // would hide a lost sign. The fallback 12345 is not among the values, so a key
                // that failed to load is noticed.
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
        // A value of another type is not converted: the caller's fallback comes back, as it does
        // for a missing key.
        Assert.Equal(5, prefs.GetInt("k", 5));
        Assert.Equal(2.5f, prefs.GetFloat("k", 2.5f));
        // Setting an int replaces the string under the same key, so the string getter falls back
        // from here on.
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
        // Nothing has changed yet, so Flush does not even create the file.
        prefs.Flush();
        Assert.False(File.Exists(prefs.FilePath));

        prefs.SetFloat("volume", float.NaN);
        // The folder "sub" does not exist before this, so the write has to create it.
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        Assert.True(float.IsNaN(new PreferenceStore(prefs.FilePath).GetFloat("volume")));

        // Setting NaN over NaN must not count as a change, although NaN == NaN is false, so a
        // plain float comparison would not do in the store. Deleting a missing key changes nothing
        // either.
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
        // There is no call to Save: leaving the using block disposes the store, and that has to
        // write the file.
        using (var prefs = new PreferenceStore(path))
            prefs.SetString("name", "Ada");
        Assert.Equal("Ada", new PreferenceStore(path).GetString("name"));
    }

    /// <summary>
    /// A valid entry placed beside the damaged ones. The corrupt-file test expects it to be gone
    /// too, which shows that one bad entry condemns the whole file instead of being skipped.
    /// </summary>
    private const string GoodEntry = "\"ok\": {\"type\": \"int\", \"value\": 1}";

    // Every kind of damage a file can carry: not JSON, the wrong shapes, and text that is not Unicode. The bytes
    // are written as given (Latin-1 maps each char below 256 to one byte), so broken UTF-8 reaches the store intact.
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "not json", "not json at all" },
        { "array at the top", "[1,2,3]" },
        { "untyped entry", "{\"a\": 5}" },
        { "int as text", "{\"a\": {\"type\": \"int\", \"value\": \"5\"}}" },
        { "float not a number", "{\"a\": {\"type\": \"float\", \"value\": \"abc\"}}" },
        { "int too large", "{\"a\": {\"type\": \"int\", \"value\": 99999999999}}" },
        { "unknown type", "{\"a\": {\"type\": \"bool\", \"value\": true}}" },
        { "cut short", "{\"a\": {\"type\": \"int\", \"value\": 1}" },
        { "invalid UTF-8 in a value", "{" + GoodEntry + ", \"s\": {\"type\": \"string\", \"value\": \"a\u00ffb\"}}" },
        { "invalid UTF-8 in a key", "{" + GoodEntry + ", \"k\u00fe\": {\"type\": \"int\", \"value\": 2}}" },
        { "overlong slash", "{" + GoodEntry + ", \"s\": {\"type\": \"string\", \"value\": \"\u00c0\u00af\"}}" },
        { "encoded surrogate", "{" + GoodEntry + ", \"s\": {\"type\": \"string\", \"value\": \"\u00ed\u00a0\u0080\"}}" },
        { "lone surrogate escape in a value", "{" + GoodEntry + ", \"s\": {\"type\": \"string\", \"value\": \"x\\ud800y\"}}" },
        { "lone surrogate escape in a key", "{" + GoodEntry + ", \"\\udc00\": {\"type\": \"int\", \"value\": 2}}" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_and_the_store_starts_empty(string kind, string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var bytes = System.Text.Encoding.Latin1.GetBytes(content);
        File.WriteAllBytes(path, bytes);
        using var capture = Log.Capture();

        var prefs = new PreferenceStore(path);

        // The row's description is passed as the message, so a failure names the kind of damage.
        Assert.True(prefs.Count == 0, kind);
        Assert.False(prefs.HasKey("ok"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        // The damaged file is kept byte for byte under its new name, so its content can still be
        // recovered by hand.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var line = Assert.Single(capture.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(aside, line.Message);

        // The store stays usable after the damage: it saves to the original path, that file loads
        // again, and no second file is moved aside.
        prefs.SetInt("a", 1);
        Assert.True(prefs.Save());
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
    }

    // A file saved by a text editor that writes a byte-order mark, as the settings files may be.
    [Theory]
    [InlineData("{" + GoodEntry + "}", 1)]
    [InlineData("{}", 0)]
    public void A_file_that_begins_with_a_byte_order_mark_is_read_and_kept(string content, int count)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // EF BB BF is the UTF-8 byte-order mark.
        byte[] marked = [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(content)];
        File.WriteAllBytes(path, marked);
        using var capture = Log.Capture();

        var prefs = new PreferenceStore(path);

        Assert.Equal(count, prefs.Count);
        // count serves twice: GoodEntry stores the value 1 under "ok", and the empty object has no
        // entries, so GetInt gives 0.
        Assert.Equal(count, prefs.GetInt("ok"));
        Assert.Empty(capture.Lines);
        // Loading alone must not rewrite the file, so the mark is still there.
        Assert.Equal(marked, File.ReadAllBytes(path));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void A_byte_order_mark_before_damaged_content_still_moves_the_file_aside()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // The text after the mark is valid JSON, but its entry has no type. Skipping the mark must
        // not skip that check.
        byte[] marked = [0xEF, 0xBB, 0xBF, .. "{\"a\": 5}"u8];
        File.WriteAllBytes(path, marked);

        var prefs = new PreferenceStore(path);

        Assert.Equal(0, prefs.Count);
        Assert.Equal(marked, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"))));
    }

    // Attribute data cannot hold a lone surrogate, so the text is made here: prefix, the unit, suffix.
    [Fact]
    public void A_file_that_cannot_be_read_is_left_where_it_is_and_never_saved_over()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // Reading this process's memory from address 0 fails with an I/O error, as a failing disk does.
        File.CreateSymbolicLink(path, "/proc/self/mem");
        using var capture = Log.Capture();

        var prefs = new PreferenceStore(path);
        // The store opens empty here as it does for a corrupt file, but the content is unknown,
        // not known to be bad, so the file must be neither moved nor replaced.
        Assert.Equal(0, prefs.Count);
        prefs.SetInt("score", 1);

        // The save is refused although there is a change to write, because it would replace
        // content that was never read.
        Assert.False(prefs.Save());
        // Renaming a file over the path would replace the link itself, so an unchanged target
        // proves that nothing was put there.
        Assert.Equal("/proc/self/mem", new FileInfo(path).LinkTarget);
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        // Two errors naming the path are expected for the two operations, the load and the refused
        // save.
        Assert.Equal(2, capture.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains(path)));
    }

    [Theory]
    [InlineData("", 0xD800, "")]
    [InlineData("a", 0xDC00, "b")]
    [InlineData("end", 0xD83C, "")]
    public void A_text_with_a_lone_surrogate_is_refused_so_no_save_can_poison_the_file(string prefix, int unit, string suffix)
    {
        // The unit has no partner in any row. 0xD83C is also the first half of the valid pair
        // stored below, so it is the missing partner that matters, not the unit itself.
        var text = prefix + (char)unit + suffix;
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        using (var prefs = new PreferenceStore(path))
        {
            prefs.SetString("name", "Ada \ud83c\udfaf");
            // Refused when it is set, not when it is saved, so the caller learns which text was
            // wrong. Keys follow the same rule, and the old value stays.
            Assert.Throws<ArgumentException>(() => prefs.SetString("name", text));
            Assert.Throws<ArgumentException>(() => prefs.SetInt(text, 1));
            Assert.Equal("Ada \ud83c\udfaf", prefs.GetString("name"));
        }

        // Opened only now, so that it holds just the lines of the reload; an empty capture means
        // the file was read without complaint.
        using var capture = Log.Capture();
        Assert.Equal("Ada \ud83c\udfaf", new PreferenceStore(path).GetString("name"));
        Assert.Empty(capture.Lines);
    }

    [Fact]
    public void A_full_disk_fails_the_save_keeps_the_last_good_file_and_the_next_change_saves_once_there_is_room()
    {
        using var disk = TinyDisk.TryMount(64);
        // Exactly one of disk and dir is set, which is why the dir! in the next line holds.
        using var dir = disk is null ? new TempFolder() : null;
        var folder = disk?.Path ?? dir!.Path;
        // CreateTemp captures the variable, not its value at this point, so changing it later
        // turns the failure on and off while the store is in use.
        var full = false;
        // Without a disk to fill, every write of the temporary file fails as ENOSPC does.
        Stream CreateTemp(string temp) => disk is null && full
            ? throw new IOException("No space left on device")
            : new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None);
        using var prefs = PreferenceStore.ForProfile(folder, "p1", CreateTemp);
        prefs.SetString("name", "Ada");
        Assert.True(prefs.Save());
        // The last good content, compared byte for byte after the failed save.
        var before = File.ReadAllBytes(prefs.FilePath);

        var filler = disk?.Fill();
        full = true;
        using var capture = Log.Capture();
        prefs.SetString("bio", new string('x', 128 * 1024));
        Assert.False(prefs.Save());
        // Nothing has changed since the failed save, so Flush does not try again. The single error
        // line asserted below depends on that.
        prefs.Flush();

        Assert.Equal(before, File.ReadAllBytes(prefs.FilePath));
        // The failed attempt must not leave its temporary file behind.
        Assert.False(File.Exists(prefs.TempFilePath));
        Assert.Single(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(prefs.FilePath));
        // The change is still unsaved, so the store stays dirty even though Flush has stopped
        // trying.
        Assert.True(prefs.IsDirty);

        if (filler is not null)
            File.Delete(filler);
        full = false;
        // Room on the disk alone does not start a retry; this change is what lets the next Flush
        // write again.
        prefs.SetString("bio", "short");
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        Assert.Equal("short", new PreferenceStore(prefs.FilePath).GetString("bio"));
    }

    [Fact]
    public void A_profile_is_held_until_its_last_store_in_this_program_is_disposed()
    {
        using var dir = new TempFolder();
        var lockFile = Path.Combine(dir.Path, "profiles", "p1", "profile.lock");
        var first = PreferenceStore.ForProfile(dir.Path, "p1");
        var second = PreferenceStore.ForProfile(dir.Path, "p1");
        // Each store has its own temporary name, so two stores on one profile never write into the
        // same unfinished file.
        Assert.NotEqual(first.TempFilePath, second.TempFilePath);
        Assert.True(IsLocked(lockFile));

        // The second store still uses the profile, so disposing the first must not release the
        // lock.
        first.Dispose();
        Assert.True(IsLocked(lockFile));
        second.Dispose();
        Assert.False(IsLocked(lockFile));
        // The profile can be taken again after a full release.
        using var again = PreferenceStore.ForProfile(dir.Path, "p1");
        Assert.True(IsLocked(lockFile));
    }

    [Fact]
    public void Opening_a_profile_removes_temporary_files_left_by_an_interrupted_write_and_keeps_everything_else()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, "profiles", "p1");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "prefs.json"), "{\"score\": {\"type\": \"int\", \"value\": 10}}");
        // Shaped like a store's own temporary file and cut off in the middle. Only such names may
        // be removed: notes.tmp has the same extension but belongs to someone else.
        File.WriteAllText(Path.Combine(folder, "prefs.json.4242-1.tmp"), "{\"score\": {\"ty");
        File.WriteAllText(Path.Combine(folder, "notes.tmp"), "mine");

        using var prefs = PreferenceStore.ForProfile(dir.Path, "p1");

        // The value comes from the complete file, not from the unfinished one.
        Assert.Equal(10, prefs.GetInt("score"));
        // Ordinal order makes the listing the same on every system. profile.lock is in it because
        // the store is still open.
        Assert.Equal(["notes.tmp", "prefs.json", "profile.lock"],
            Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Two_stores_saving_at_once_never_break_each_other_and_a_reader_never_sees_half_a_file()
    {
        using var dir = new TempFolder();
        using var first = PreferenceStore.ForProfile(dir.Path, "p1");
        using var second = PreferenceStore.ForProfile(dir.Path, "p1");
        // The readers need a complete file from the start. It has no "n" yet, so GetInt gives 0,
        // and 0 names the letter 'a' that fills this blob.
        first.SetString("blob", new string('a', 64 * 1024));
        first.Save();
        using var capture = Log.Capture();
        // Ends the writers after 600 milliseconds; the reading loop ends when they do.
        using var stop = new CancellationTokenSource(TimeSpan.FromMilliseconds(600));

        // Each writer's blob is one letter throughout and its "n" names that letter: a torn file shows as a mismatch.
        Task Writing(PreferenceStore store, int offset) => Task.Run(() =>
        {
            // Steps of 2 from offset 0 or 1 give one writer the even numbers and the other the odd
            // ones. Since 26 is even, their letters never coincide either: 26 gives 'a' again and
            // 27 gives 'b'.
            for (var n = offset; !stop.IsCancellationRequested; n += 2)
            {
                store.SetString("blob", new string((char)('a' + n % 26), 64 * 1024));
                store.SetInt("n", n);
                Assert.True(store.Save());
            }
        });
        var writing = Task.WhenAll(Writing(first, 0), Writing(second, 1));
        var reads = 0;
        while (!writing.IsCompleted)
        {
            // Each pass loads the file anew while it is being replaced. Whichever writer saved
            // last, length, letter and number must all come from the same save.
            var reader = new PreferenceStore(first.FilePath);
            var blob = reader.GetString("blob");
            Assert.Equal(64 * 1024, blob.Length);
            Assert.Equal((char)('a' + reader.GetInt("n") % 26), blob[0]);
            Assert.DoesNotContain(blob, c => c != blob[0]);
            reads++;
        }

        // Brings any failed assertion from the writer tasks into this test.
        await writing;
        // Guards against a run in which the writers finished before anything was read.
        Assert.True(reads > 0);
        // A reader that met half a file would have logged an error and moved the file aside, so
        // both must be absent.
        Assert.Empty(capture.Lines);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(first.FilePath)!, "*.corrupt-*"));
    }

    /// <summary>
    /// Tries to open the file with no sharing, which fails with an IOException while another handle
    /// holds it. The file has to exist, since FileNotFoundException is an IOException too.
    /// </summary>
    private static bool IsLocked(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (IOException)
        {
            return true;
        }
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

        // Loads the real file and takes no notice of the unfinished one beside it.
        var second = new PreferenceStore(path);
        Assert.Equal(10, second.GetInt("score"));
        second.SetInt("score", 11);
        Assert.True(second.Save());
        // After a successful save the temporary file has become the real one, so its name is free
        // again.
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
        // Neither Flush tries again, because nothing was set since the failure. This keeps a
        // lasting fault from logging the same error at each call.
        prefs.Flush();
        prefs.Flush();

        Assert.Single(capture.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(10, new PreferenceStore(path).GetInt("score"));

        // Removes the obstacle, but it is the change to 21 that makes the next Flush write.
        Directory.Delete(prefs.TempFilePath);
        prefs.SetInt("score", 21);
        prefs.Flush();
        Assert.False(prefs.IsDirty);
        Assert.Equal(21, new PreferenceStore(path).GetInt("score"));
    }

    /// <summary>
    /// "José" is refused, so letters here means ASCII letters only. Separators, dots and spaces are
    /// refused as well, because the name becomes a folder name.
    /// </summary>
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
            // Each profile has its own folder under "profiles", named exactly as given.
            Assert.Equal(Path.Combine(dir.Path, "profiles", name, "prefs.json"), prefs.FilePath);
        }
        else
        {
            // ForProfile checks the name itself, so a caller that skipped IsValidProfileName still
            // cannot turn a bad name into a path.
            Assert.ThrowsAny<ArgumentException>(() => PreferenceStore.ForProfile(dir.Path, name));
        }

        // Every character is valid, so only the length, one above the limit, can be the reason for
        // the refusal.
        Assert.False(PreferenceStore.IsValidProfileName(new string('a', PreferenceStore.MaxProfileNameLength + 1)));
    }

    /// <summary>
    /// Picks the setter by the boxed value's runtime type, matching the switch in the round-trip
    /// test. Anything but an int or a float is cast to string, so a new kind of value needs a case
    /// in both places.
    /// </summary>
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
