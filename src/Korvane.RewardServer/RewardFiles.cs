namespace Korvane.RewardServer;

/// <summary>The server's files are its owner's alone: they hold its private key and its accounts.</summary>
internal static class RewardFiles
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Creates an empty owner-only file unless one is there, so a library that opens it later keeps the mode.</summary>
    public static void TouchOwnerOnly(string path)
    {
        if (File.Exists(path))
            return;
        using var _ = Open(path, FileMode.CreateNew);
    }

    /// <summary>Writes the whole file beside it and renames it into place: a reader sees the old bytes or the new.</summary>
    public static void WriteOwnerOnly(string path, byte[] bytes)
    {
        string temporary = path + ".new";
        using (var stream = Open(temporary, FileMode.Create))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }

    private static FileStream Open(string path, FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnly;
        return new FileStream(path, options);
    }
}
