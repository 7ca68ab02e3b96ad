namespace Korvane.Platform;

/// <summary>
/// The exclusive hold of one program on one profile folder, kept as an operating-system lock on a file in it. The
/// system drops the lock when the program ends, however it ends. Holds are counted within the process: several
/// engines of one program may share a profile, and only the last release lets the file go (closing any handle of a
/// locked file would drop the lock for all of them).
/// </summary>
internal sealed class ProfileLock : IDisposable
{
    public const string FileName = "profile.lock";

    private static readonly Dictionary<string, Held> HeldFolders = new(StringComparer.Ordinal);

    private readonly string _folder;
    private bool _released;

    private ProfileLock(string folder, bool isSoleWriter)
    {
        _folder = folder;
        IsSoleWriter = isSoleWriter;
    }

    /// <summary>True when this hold took the operating-system lock: no other program and no other store writes here.</summary>
    public bool IsSoleWriter { get; }

    private sealed class Held(FileStream? stream)
    {
        public FileStream? Stream { get; } = stream;
        public int Count { get; set; } = 1;
    }

    /// <summary>
    /// Holds <paramref name="folder"/> (created when missing). Throws <see cref="ProfileInUseException"/> when another
    /// program holds it. A folder where no lock can be made (read-only, a file in the way) is held without one, with
    /// a warning: the game goes on, and its saves report their own failures.
    /// </summary>
    public static ProfileLock Acquire(string folder)
    {
        var full = Path.GetFullPath(folder);
        lock (HeldFolders)
        {
            if (HeldFolders.TryGetValue(full, out var held))
            {
                held.Count++;
                return new ProfileLock(full, false);
            }

            var stream = Open(full);
            HeldFolders[full] = new Held(stream);
            return new ProfileLock(full, stream is not null);
        }
    }

    public void Dispose()
    {
        lock (HeldFolders)
        {
            if (_released)
                return;
            _released = true;
            var held = HeldFolders[_folder];
            if (--held.Count > 0)
                return;
            HeldFolders.Remove(_folder);
            held.Stream?.Dispose();
        }
    }

    private static FileStream? Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            // FileShare.None is an exclusive operating-system lock on every platform the game runs on.
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new ProfileInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The profile folder '{folder}' cannot be locked ({e.Message}); another program could use it at the same time.");
            return null;
        }
    }

    // Unix reports the refused lock as EWOULDBLOCK (11 on Linux, 35 on macOS); Windows as a sharing or lock violation.
    private static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult is 11 or 35;
}
