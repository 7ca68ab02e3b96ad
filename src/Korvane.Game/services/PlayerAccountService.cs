using System.Diagnostics.CodeAnalysis;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// Owner of the player's account record. It reads the files once when made and hands the committed record out
/// through <see cref="Current"/>; every change is one operation that checks its arguments against
/// <see cref="Current"/> and then commits one mutation through the one write path: the new snapshot reaches the
/// device and the main file before <see cref="Current"/> is replaced and <see cref="Changed"/> is raised, or nothing
/// changes and the operation answers false. Operations whose effect is already present answer true without writing.
/// Main thread only.
/// </summary>
public sealed partial class PlayerAccountService
{
    public const string FileName = "korvane-account-v1.json";
    public const string NoSnapshotMessage = "Neither saved account snapshot is valid; existing account files were preserved.";
    public const string InvalidExperienceMessage = "The saved player experience is invalid; the account was not overwritten.";
    public const string InitialSaveWarning = "Korvane could not save the initial player progression. No previous account file was overwritten.";

    private const int MaxBalance = int.MaxValue;

    private static readonly string[] SeededStats = ["wins", "defeats", "matches", "kills", "deaths", "assists", "playtime"];

    private readonly AccountFileStore _store;

    // The committed snapshot as written: each commit copies from it, so a reader that changed Current by mistake
    // changes nothing that is saved.
    private byte[] _snapshot;

    /// <summary>
    /// Opens the account at <paramref name="storagePath"/> (none: <see cref="FileName"/> in the current engine's
    /// profile folder, beside its preferences), with <paramref name="progressionRules"/> (none: the settings asset,
    /// else the defaults) and the framework's player database to seed statistics from (none: the current engine's).
    /// Fails with <see cref="InvalidDataException"/> when account files exist but none can be used, touching none of
    /// them; rules out of range fail with <see cref="ArgumentOutOfRangeException"/>. See <see cref="TryOpen"/>.
    /// </summary>
    public PlayerAccountService(string? storagePath = null, PlayerProgressionRules? progressionRules = null,
        Func<string, int>? playerDatabase = null)
    {
        Progression = progressionRules ?? LoadRules();
        _store = new AccountFileStore(storagePath ?? ProfilePath());
        var record = _store.Load(ReadSnapshot, out bool filesExist);
        if (record is null)
        {
            if (filesExist)
                throw new InvalidDataException(NoSnapshotMessage);
            record = new PlayerAccountData();
        }

        bool progressionMissing = record.Progression is null;
        record.Progression ??= new PlayerProgressionData();
        if (!Progression.AddExperience(record.Progression, 0))
            throw new InvalidDataException(InvalidExperienceMessage);
        if (string.IsNullOrEmpty(record.AccountId))
            record.AccountId = AccountIds.NewId();
        record.Stats ??= SeedStats(record.Name, playerDatabase ?? FrameworkDatabase);
        record.Gold = Math.Max(0, record.Gold);
        record.Credits = Math.Max(0, record.Credits);

        _snapshot = PlayerAccountJson.Write(record);
        Current = ReadSnapshot(_snapshot) ?? throw new InvalidDataException(NoSnapshotMessage);
        if (progressionMissing && !Commit(static _ => { }))
            Log.Warning(InitialSaveWarning);
    }

    /// <summary>Raised after every successful commit, once <see cref="Current"/> holds the new record.</summary>
    public event Action? Changed;

    /// <summary>Raised with the outcome (1 win, 0 draw, −1 defeat) after <see cref="RecordMatch"/> committed a
    /// match, after <see cref="Changed"/>.</summary>
    public event Action<int>? MatchRecorded;

    /// <summary>The last committed record. Read it, never change it: a commit puts a new object in its place, so a
    /// reader that keeps the old one keeps the old values.</summary>
    public PlayerAccountData Current { get; private set; }

    public PlayerProgressionRules Progression { get; }

    public PlayerExperienceProgress Experience => Progression.Progress(Current.Progression!);

    /// <summary>The account's files.</summary>
    public AccountFileStore Store => _store;

    /// <summary>
    /// The account, or none with the reason in <paramref name="failure"/> (logged): files that exist but cannot be
    /// used, a profile another program holds, progression settings out of range. Never a service that is half made.
    /// </summary>
    public static PlayerAccountService? TryOpen(string? storagePath, PlayerProgressionRules? progressionRules,
        [NotNullWhen(false)] out Exception? failure)
    {
        try
        {
            var service = new PlayerAccountService(storagePath, progressionRules);
            failure = null;
            return service;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IOException
            or UnauthorizedAccessException)
        {
            failure = e;
            Log.Error(e, LogCategory.Data, "The player account could not be opened; its files are left as they are.");
            return null;
        }
    }

    /// <summary>The one write path. A mutation that throws writes nothing and propagates; a snapshot that would not
    /// read back, or a disk that refuses, answers false with <see cref="Current"/> and the files unchanged.</summary>
    private bool Commit(Action<PlayerAccountData> mutation)
    {
        var copy = ReadSnapshot(_snapshot)!;
        mutation(copy);
        byte[] bytes = PlayerAccountJson.Write(copy);
        var written = ReadSnapshot(bytes);
        if (written is null)
        {
            Log.Error($"The account change was not saved to '{_store.MainPath}': the record would not read back.");
            return false;
        }

        try
        {
            _store.Commit(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(e, LogCategory.Data, $"Could not save the account to '{_store.MainPath}'; the last saved snapshot is unchanged.");
            return false;
        }

        _snapshot = bytes;
        Current = written;
        Raise(Changed);
        return true;
    }

    // Listeners run after the change is saved: one that fails must not make the caller think the change was lost.
    private static void Raise(Action? handlers)
    {
        if (handlers is null)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception e)
            {
                Log.Error(e, LogCategory.Game, "An account listener failed.");
            }
        }
    }

    private void RaiseMatchRecorded(int outcome)
    {
        if (MatchRecorded is not { } handlers)
            return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<int>)handler)(outcome);
            }
            catch (Exception e)
            {
                Log.Error(e, LogCategory.Game, "An account listener failed.");
            }
        }
    }

    /// <summary>One snapshot, validated: it parses, its progression (when it has one) is valid and is normalised, and
    /// it carries an account id.</summary>
    private PlayerAccountData? ReadSnapshot(byte[] bytes)
    {
        var record = PlayerAccountJson.Read(bytes);
        if (record is null)
            return null;
        if (record.Progression is not null && !Progression.AddExperience(record.Progression, 0))
            return null;
        return string.IsNullOrEmpty(record.AccountId) ? null : record;
    }

    private static PlayerProgressionRules LoadRules() =>
        Engine.CurrentOrNull?.Resources.Load<PlayerProgressionSettings>(PlayerProgressionSettings.ResourceName)?.CreateRules()
        ?? PlayerProgressionRules.Defaults();

    private static string ProfilePath() =>
        Path.Combine(Path.GetDirectoryName(Engine.Current.Prefs.FilePath)!, FileName);

    private static int FrameworkDatabase(string key) =>
        Engine.CurrentOrNull is null ? 0 : vx_VEKTDatabase.GetInt(key, 0);

    private static PlayerLifetimeStats SeedStats(string name, Func<string, int> database)
    {
        int[] values = new int[SeededStats.Length];
        for (int i = 0; i < SeededStats.Length; i++)
            values[i] = Math.Max(0, database(PropertiesKeys.GetUniqueKeyForPlayer(SeededStats[i], name)));
        return new PlayerLifetimeStats
        {
            Wins = values[0],
            Defeats = values[1],
            Matches = values[2],
            Kills = values[3],
            Deaths = values[4],
            Assists = values[5],
            PlayedSeconds = values[6],
        };
    }

    private static int SaturatingAdd(int value, int amount) => (int)Math.Min(MaxBalance, (long)value + amount);

    private static long SaturatingAdd(long value, long amount) =>
        amount > 0 && value > long.MaxValue - amount ? long.MaxValue : value + amount;

    private bool Fits(int credits) => (long)Current.Credits + credits <= MaxBalance;
}
