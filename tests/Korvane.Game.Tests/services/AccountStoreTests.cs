/*
 * Checks how PlayerAccountService keeps one record on disk in a main file, a backup and a pending
 * file. Opening reads the main file, falls back to the backup, makes a new account only when
 * neither exists, and leaves the pending file unread. A commit writes the pending file first, then
 * the old main file becomes the backup and the new text the main file; only after that do Current
 * and the Changed event follow. The tests plant files in an AccountFolder, open a service over
 * them and compare the files and records afterwards.
 */
using System.Text;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class AccountStoreTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private static readonly string IdA = new('a', 32);
    private static readonly string IdB = new('b', 32);

    private readonly AccountFolder _files = new();

    public void Dispose() => _files.Dispose();

    /// <summary>
    /// The stats come from the player database under keys for the name Player, and the -4 deaths
    /// become 0. There is no backup yet because no earlier main file existed.
    /// </summary>
    [Fact]
    public void A_first_start_makes_a_new_account_seeded_from_the_player_database_and_writes_it_at_once()
    {
        _files.Database[PropertiesKeys.GetUniqueKeyForPlayer("kills", "Player")] = 12;
        _files.Database[PropertiesKeys.GetUniqueKeyForPlayer("playtime", "Player")] = 3600;
        _files.Database[PropertiesKeys.GetUniqueKeyForPlayer("deaths", "Player")] = -4;
        var account = _files.Open();

        var current = account.Current;
        Assert.True(RewardServerProtocol.Hex(current.AccountId, 32));
        Assert.Equal(("Player", 1, 12, 0, 3600L), (current.Name, current.Progression!.Level, current.Stats!.Kills, current.Stats.Deaths, current.Stats.PlayedSeconds));
        Assert.True(File.Exists(_files.Path));
        Assert.False(File.Exists(_files.Backup));
        Assert.False(File.Exists(_files.Pending));
        Assert.Equal(PlayerAccountJson.Write(current), File.ReadAllBytes(_files.Path));
        Assert.NotEqual(current.AccountId, new AccountFolder().Open().Current.AccountId);
    }

    /// <summary>
    /// The engine must exist before the service is made, because both the folder and the seed
    /// values come from its preferences.
    /// </summary>
    [Fact]
    public void Without_a_path_the_account_lives_in_the_profile_folder_and_seeds_from_its_preferences()
    {
        using var game = new HeadlessEngine();
        game.Engine.Prefs.SetInt(PropertiesKeys.GetUniqueKeyForPlayer("wins", "Player"), 5);
        var account = new PlayerAccountService();
        Assert.Equal(Path.Combine(Path.GetDirectoryName(game.Engine.Prefs.FilePath)!, PlayerAccountService.FileName), account.Store.MainPath);
        Assert.True(File.Exists(account.Store.MainPath));
        Assert.Equal(5, account.Current.Stats!.Wins);
    }

    [Fact]
    public void Every_account_file_is_readable_and_writable_by_its_owner_only()
    {
        if (OperatingSystem.IsWindows())
            return;
        // A pending file left with a wider mode by an older program must not pass its mode on.
        _files.Write(_files.Pending, "left over");
        File.SetUnixFileMode(_files.Pending, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // With only a pending file present this counts as a first start and writes the main file;
        // the rename then turns that file into the backup, so both exist for the mode checks.
        var account = _files.Open();
        Assert.True(account.Rename("Ana"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(_files.Path));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(_files.Backup));
        Assert.False(File.Exists(_files.Pending));
    }

    [Fact]
    public void A_file_from_before_progression_existed_gets_level_one_and_is_written_at_once_keeping_the_old_file_as_backup()
    {
        // The record has no progression at all, which the load fills in and saves, unlike the
        // out-of-range values in the next test, which wait for a commit.
        string old = $"{{\"accountId\":\"{IdA}\",\"name\":\"Old\",\"credits\":40}}";
        _files.Write(_files.Path, old);
        var account = _files.Open();
        Assert.Equal(("Old", 40, 1), (account.Current.Name, account.Current.Credits, account.Current.Progression!.Level));
        Assert.Equal(old, File.ReadAllText(_files.Backup));
        Assert.Equal(PlayerAccountJson.Write(account.Current), File.ReadAllBytes(_files.Path));
    }

    [Fact]
    public void Normalising_at_load_changes_memory_only_until_the_next_commit()
    {
        // 700 experience cannot all lie in level 1: two level-ups use 660 and leave 40 in level 3.
        // The negative gold and credits become 0.
        string stored = $"{{\"accountId\":\"{IdA}\",\"gold\":-3,\"credits\":-9,"
            + "\"progression\":{\"totalExperience\":700,\"level\":1,\"experienceInLevel\":700}}";
        _files.Write(_files.Path, stored);
        var account = _files.Open();
        Assert.Equal((3, 40L, 0, 0), (account.Current.Progression!.Level, account.Current.Progression.ExperienceInLevel, account.Current.Gold, account.Current.Credits));
        Assert.Equal(stored, File.ReadAllText(_files.Path));
        Assert.True(account.Rename("Ana"));
        Assert.Equal(3, PlayerAccountJson.Read(File.ReadAllBytes(_files.Path))!.Progression!.Level);
    }

    /// <summary>
    /// Opening writes the name Player, the first rename pushes that into the backup, and the second
    /// pushes First there, so the backup is one commit behind.
    /// </summary>
    [Fact]
    public void Two_commits_leave_the_second_in_the_main_file_and_the_first_in_the_backup()
    {
        var account = _files.Open();
        Assert.True(account.Rename("First"));
        Assert.True(account.Rename("Second"));
        Assert.Equal("Second", PlayerAccountJson.Read(File.ReadAllBytes(_files.Path))!.Name);
        Assert.Equal("First", PlayerAccountJson.Read(File.ReadAllBytes(_files.Backup))!.Name);
        Assert.Equal("Second", _files.Open().Current.Name);
    }

    /// <summary>
    /// The middle three are well-formed JSON and are refused for their content. In the broken
    /// progression the level holds 6 experience out of a total of 5, which cannot be.
    /// </summary>
    public static TheoryData<string, string> UnreadableMains => new()
    {
        { "syntax", "{\"accountId\":" },
        { "wrong type", $"{{\"accountId\":\"{IdA}\",\"credits\":\"lots\"}}" },
        { "empty id", "{\"accountId\":\"\",\"progression\":{\"totalExperience\":0,\"level\":1,\"experienceInLevel\":0}}" },
        { "broken progression", $"{{\"accountId\":\"{IdA}\",\"progression\":{{\"totalExperience\":5,\"level\":1,\"experienceInLevel\":6}}}}" },
        { "empty file", "" },
    };

    [Theory]
    [MemberData(nameof(UnreadableMains))]
    public void An_unreadable_main_file_loads_the_backup_and_the_next_commit_moves_it_aside_leaving_the_backup(string why, string main)
    {
        string backup = AccountFolder.Account(IdB, ",\"name\":\"Saved\"");
        _files.Write(_files.Path, main);
        _files.Write(_files.Backup, backup);
        var account = _files.Open();
        Assert.Equal((IdB, "Saved"), (account.Current.AccountId, account.Current.Name));
        Assert.Equal(main, File.ReadAllText(_files.Path));

        Assert.True(account.Rename("Next"), why);
        Assert.Equal("Next", PlayerAccountJson.Read(File.ReadAllBytes(_files.Path))!.Name);
        // Moving the bad file aside instead of over the backup keeps the one readable snapshot
        // until a new main file stands. The second rename rotates as usual, so Next becomes the
        // backup.
        Assert.Equal(backup, File.ReadAllText(_files.Backup));
        Assert.Equal(main, File.ReadAllText(account.Store.MovedAsidePath!));
        Assert.True(account.Rename("Then"));
        Assert.Equal("Next", PlayerAccountJson.Read(File.ReadAllBytes(_files.Backup))!.Name);
    }

    [Fact]
    public void An_unreadable_backup_beside_a_good_main_is_replaced_by_the_next_commit()
    {
        _files.Write(_files.Path, AccountFolder.Account(IdA));
        _files.Write(_files.Backup, "garbage");
        var account = _files.Open();
        Assert.Equal(IdA, account.Current.AccountId);
        Assert.Equal("garbage", File.ReadAllText(_files.Backup));
        Assert.True(account.Rename("Ana"));
        Assert.Equal(IdA, PlayerAccountJson.Read(File.ReadAllBytes(_files.Backup))!.AccountId);
    }

    /// <summary>
    /// A null entry means that file is not made. The text null is valid JSON but gives no record,
    /// so it does not count as a snapshot.
    /// </summary>
    public static TheoryData<string, string?, string?> NoUsableSnapshot => new()
    {
        { "both unreadable", "{", "[]" },
        { "main unreadable, no backup", "{\"accountId\":\"\"}", null },
        { "backup unreadable, no main", null, "null" },
    };

    [Theory]
    [MemberData(nameof(NoUsableSnapshot))]
    public void Without_a_usable_snapshot_opening_fails_and_touches_no_file(string why, string? main, string? backup)
    {
        if (main is not null)
            _files.Write(_files.Path, main);
        if (backup is not null)
            _files.Write(_files.Backup, backup);
        // A readable pending file is on hand, and the opening must still fail: it is not a source
        // for recovery, and damaged files must not be taken for a first start.
        _files.Write(_files.Pending, AccountFolder.Account(IdA));
        var before = _files.Files();

        var e = Assert.Throws<InvalidDataException>(() => _files.Open());
        Assert.Equal(PlayerAccountService.NoSnapshotMessage, e.Message);
        // TryOpen turns the same exception into a null result, hands it out and logs it as an
        // error.
        using var log = Log.Capture();
        Assert.Null(PlayerAccountService.TryOpen(_files.Path, null, out var failure));
        Assert.IsType<InvalidDataException>(failure);
        Assert.True(log.Contains(LogLevel.Error, PlayerAccountService.NoSnapshotMessage), why);
        Assert.Equal(before, _files.Files());
    }

    [Fact]
    public void A_pending_file_left_over_is_never_read_and_the_next_commit_overwrites_it()
    {
        _files.Write(_files.Path, AccountFolder.Account(IdA, ",\"name\":\"Main\""));
        _files.Write(_files.Pending, AccountFolder.Account(IdB, ",\"name\":\"Pending\""));
        var account = _files.Open();
        Assert.Equal("Main", account.Current.Name);
        Assert.True(account.Rename("Ana"));
        Assert.False(File.Exists(_files.Pending));
        Assert.Equal((IdA, "Ana"), (_files.Open().Current.AccountId, _files.Open().Current.Name));
    }

    [Fact]
    public void A_commit_the_disk_refuses_answers_false_and_changes_nothing()
    {
        var account = _files.Open();
        Assert.True(account.Rename("Ana"));
        var before = _files.Files();
        var current = account.Current;
        // Counting starts after the first rename, so 0 covers the refused commits and 1 the last
        // rename alone.
        int changed = 0;
        account.Changed += () => changed++;
        // A folder where the pending file belongs: the system refuses to open it for writing.
        Directory.CreateDirectory(_files.Pending);

        using var log = Log.Capture();
        Assert.False(account.Rename("Bea"));
        Assert.False(account.Exchange(1, 1));
        Assert.Same(current, account.Current);
        Assert.Equal(0, changed);
        Assert.Equal(before, _files.Files());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Category == LogCategory.Data && l.Exception is not null);

        Directory.Delete(_files.Pending);
        Assert.True(account.Rename("Bea"));
        Assert.Equal(1, changed);
    }

    [Fact]
    public void A_full_disk_fails_the_commit_removes_its_half_written_snapshot_and_the_next_commit_saves_once_there_is_room()
    {
        // TryMount may give null, and then the record goes to an ordinary folder instead.
        using var disk = TinyDisk.TryMount(64);
        using var files = new AccountFolder();
        string path = disk?.File("account.json") ?? files.Path;
        var account = new PlayerAccountService(path, null, _ => 0);
        // A record larger than the room a filled disk may have left in its last block.
        for (int i = 0; i < 30; i++)
            Assert.True(account.GrantAdCredits(i + new string('r', 200), 1));
        byte[] main = File.ReadAllBytes(path), backup = File.ReadAllBytes(path + ".backup");
        var current = account.Current;

        var filler = disk?.Fill();
        // Without a disk to fill, the write stops half way as it does when the disk runs out.
        if (disk is null)
            account.Store.BeforeStep = step =>
            {
                if (step == AccountCommitStep.WritePending)
                    throw new IOException("No space left on device");
            };
        Assert.False(account.Rename("Cid"));
        Assert.Same(current, account.Current);
        Assert.Equal(main, File.ReadAllBytes(path));
        Assert.Equal(backup, File.ReadAllBytes(path + ".backup"));
        Assert.False(File.Exists(path + ".pending"));

        if (filler is not null)
            File.Delete(filler);
        // The hook has to go first, or the rename below would fail the same way.
        account.Store.BeforeStep = null;
        Assert.True(account.Rename("Cid"));
        Assert.Equal("Cid", new PlayerAccountService(path, null, _ => 0).Current.Name);
    }

    /// <summary>
    /// The folder is in the way before the first start, so the initial save fails; the constructor
    /// logs a warning and still gives a usable service.
    /// </summary>
    [Fact]
    public void A_new_account_that_cannot_be_written_goes_on_in_memory_with_a_warning()
    {
        Directory.CreateDirectory(_files.Pending);
        using var log = Log.Capture();
        var account = _files.Open();
        Assert.True(log.Contains(LogLevel.Warning, PlayerAccountService.InitialSaveWarning));
        Assert.Equal("Player", account.Current.Name);
        Assert.False(File.Exists(_files.Path));
    }

    [Fact]
    public void The_current_record_is_what_a_reload_gives_even_for_text_the_file_cannot_hold_exactly()
    {
        var account = _files.Open();
        Assert.True(account.SaveCharacter(new Korvane.Characters.CharacterSelection { Head = "Cap\ud800" }));
        Assert.Equal(_files.Open().Current.CharacterSelection!.Head, account.Current.CharacterSelection!.Head);
        Assert.Equal(PlayerAccountJson.Write(account.Current), File.ReadAllBytes(_files.Path));
    }

    /// <summary>
    /// Invoking a multicast delegate directly stops at the first handler that throws. The second
    /// listener still runs here and sees the new name, so the service must call listeners one by
    /// one, after Current has been replaced.
    /// </summary>
    [Fact]
    public void Listeners_see_the_new_record_and_one_that_fails_does_not_turn_a_saved_change_into_a_refusal()
    {
        var account = _files.Open();
        string? seen = null;
        account.Changed += () => throw new InvalidOperationException("listener broke");
        account.Changed += () => seen = account.Current.Name;
        using var log = Log.Capture();
        Assert.True(account.Rename("Ana"));
        Assert.Equal("Ana", seen);
        Assert.True(log.Contains(LogLevel.Error, "listener broke"));
    }

    /// <summary>
    /// A commit does not build on the object handed to readers, and it puts a new object in
    /// Current. The edit to kept is therefore not saved, and kept keeps its old name.
    /// </summary>
    [Fact]
    public void A_reader_that_changes_the_current_record_changes_nothing_that_is_saved()
    {
        var account = _files.Open();
        var kept = account.Current;
        kept.Credits = 1_000_000;
        Assert.True(account.Rename("Ana"));
        Assert.Equal(0, account.Current.Credits);
        Assert.Equal(1_000_000, kept.Credits);
        Assert.Equal("Player", kept.Name);
    }

    [Fact]
    public void Progression_settings_out_of_range_fail_the_opening_without_a_service()
    {
        // Without the content folder, whose file would set the shipped values over the ones given here.
        using var game = new HeadlessEngine(withContent: false);
        // An exponent of 2 is out of range, and the settings are checked before any account file
        // is written, so no file appears.
        game.Engine.Resources.Register(PlayerProgressionSettings.ResourceName, () => new PlayerProgressionSettings { curveExponent = 2 });
        using var log = Log.Capture();
        Assert.Null(PlayerAccountService.TryOpen(_files.Path, null, out var failure));
        Assert.IsType<ArgumentOutOfRangeException>(failure);
        Assert.False(File.Exists(_files.Path));

        // Registering the name again replaces the settings. A new account at level 1 needs
        // firstLevelExperience for its next level, hence 100.
        game.Engine.Resources.Register(PlayerProgressionSettings.ResourceName, () => new PlayerProgressionSettings { firstLevelExperience = 100 });
        var account = PlayerAccountService.TryOpen(_files.Path, null, out _);
        Assert.Equal(100, account!.Experience.RequiredExperience);
    }
}
