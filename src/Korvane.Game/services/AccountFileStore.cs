using System.Globalization;

namespace Korvane.Services;

/// <summary>
/// The account's files: the main file, the backup beside it (".backup", the snapshot the last commit replaced) and
/// the pending file (".pending", the snapshot being written, which no reader trusts). Every file is readable and
/// writable by its owner only. A commit writes the new snapshot to the pending file and forces it to the device, then
/// swaps it in by renames that each leave a complete snapshot under the main or the backup name at every moment, so a
/// crash anywhere loads the new state or the one before it.
/// </summary>
public sealed class AccountFileStore
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;

    private MainFile _main = MainFile.Missing;

    public AccountFileStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        MainPath = Path.GetFullPath(path);
        PendingPath = MainPath + ".pending";
        BackupPath = MainPath + ".backup";
        Folder = Path.GetDirectoryName(MainPath)!;
    }

    private enum MainFile
    {
        Missing,
        Readable,
        Unreadable,
    }

    public string MainPath { get; }

    public string PendingPath { get; }

    public string BackupPath { get; }

    public string Folder { get; }

    /// <summary>Called before each step of a commit. A test stops a commit there, as a crash would at that moment, by
    /// throwing; the files are then as that moment leaves them.</summary>
    public Action<AccountCommitStep>? BeforeStep { get; set; }

    /// <summary>Where the last commit moved a main file it could not read, or none.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>
    /// The snapshot of the main file, else of the backup, as <paramref name="read"/> makes it (none: unreadable); a
    /// file that cannot be read counts as unreadable. <paramref name="filesExist"/> tells whether the main file or the
    /// backup exists at all. Changes no file.
    /// </summary>
    public T? Load<T>(Func<byte[], T?> read, out bool filesExist)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(read);
        bool mainExists = File.Exists(MainPath);
        T? record = mainExists ? ReadFile(MainPath, read) : null;
        _main = !mainExists ? MainFile.Missing : record is null ? MainFile.Unreadable : MainFile.Readable;
        filesExist = mainExists || File.Exists(BackupPath);
        return record ?? ReadFile(BackupPath, read);
    }

    /// <summary>
    /// Makes <paramref name="snapshot"/> the main file. Over a readable main file the old main becomes the backup;
    /// over an unreadable one (the state came from the backup) the bad file is moved aside and the backup, the only
    /// good snapshot, is left as it is. Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>
    /// when the disk refuses; the files then still hold the state before the commit.
    /// </summary>
    public void Commit(ReadOnlySpan<byte> snapshot)
    {
        if (!Directory.Exists(Folder))
        {
            if (OperatingSystem.IsWindows())
                Directory.CreateDirectory(Folder);
            else
                Directory.CreateDirectory(Folder, OwnerOnlyFolder);
        }

        try
        {
            WritePending(snapshot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written pending file on a full disk would keep the space the next commit needs.
            TryDelete(PendingPath);
            throw;
        }

        if (_main == MainFile.Readable && File.Exists(MainPath))
        {
            // Main → backup leaves the last state under the backup name while the main name is free for a moment.
            BeforeStep?.Invoke(AccountCommitStep.MainToBackup);
            File.Move(MainPath, BackupPath, overwrite: true);
            _main = MainFile.Missing;
            BeforeStep?.Invoke(AccountCommitStep.FlushFolder);
            DirectorySync.Flush(Folder);
        }
        else if (_main == MainFile.Unreadable && File.Exists(MainPath))
        {
            string aside = AsideName();
            BeforeStep?.Invoke(AccountCommitStep.MainAside);
            File.Move(MainPath, aside);
            _main = MainFile.Missing;
            MovedAsidePath = aside;
        }

        BeforeStep?.Invoke(AccountCommitStep.PendingToMain);
        File.Move(PendingPath, MainPath, overwrite: true);
        _main = MainFile.Readable;
        BeforeStep?.Invoke(AccountCommitStep.FlushFolder);
        DirectorySync.Flush(Folder);
    }

    private void WritePending(ReadOnlySpan<byte> snapshot)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        BeforeStep?.Invoke(AccountCommitStep.OpenPending);
        using var stream = new FileStream(PendingPath, options);
        // A pending file left by an earlier program keeps its own mode when it is truncated rather than created.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
        stream.Write(snapshot[..(snapshot.Length / 2)]);
        BeforeStep?.Invoke(AccountCommitStep.WritePending);
        stream.Write(snapshot[(snapshot.Length / 2)..]);
        BeforeStep?.Invoke(AccountCommitStep.FlushPending);
        stream.Flush(flushToDisk: true);
    }

    private string AsideName()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = $"{MainPath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(target); n++)
            target = $"{MainPath}.corrupt-{stamp}-{n}";
        return target;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only space is lost: no reader trusts a pending file.
        }
    }

    private static T? ReadFile<T>(string path, Func<byte[], T?> read)
        where T : class
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return read(bytes);
    }
}
