namespace Korvane.Platform;

/// <summary>
/// Checks, before a program starts, that a folder or an output file it was given can really be written, so that an
/// unusable location is one clear sentence at start-up instead of a failure deep inside a frame.
/// </summary>
public static class WritableLocation
{
    private const int ProbeBytes = 512;

    /// <summary>
    /// Null when <paramref name="folder"/> is, or could be made, a folder where a file can be created, written to disk
    /// and removed; otherwise why not (a file in the way, no permission, a read-only or full disk). The folder is
    /// created when missing; nothing else is left behind.
    /// </summary>
    public static string? FolderProblem(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (folder.Length == 0)
            return "the path is empty";
        string full;
        try
        {
            full = Path.GetFullPath(folder);
            if (File.Exists(full))
                return "it is a file, not a folder";
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"it cannot be created ({e.Message.TrimEnd('.')})";
        }

        var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(new byte[ProbeBytes]);
                stream.Flush(flushToDisk: true);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be written to ({e.Message.TrimEnd('.')})";
        }
        finally
        {
            TryDelete(probe);
        }
    }

    /// <summary>
    /// Null when a file can be written at <paramref name="file"/> (its folder is checked like
    /// <see cref="FolderProblem"/>); otherwise why not. An existing file there is left as it is.
    /// </summary>
    public static string? FileProblem(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length == 0)
            return "the path is empty";
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            return $"it is not a valid path ({e.Message.TrimEnd('.')})";
        }

        if (Directory.Exists(full))
            return "it is a folder";
        if (Path.GetFileName(full).Length == 0)
            return "it names no file";
        var folder = Path.GetDirectoryName(full);
        if (folder is not null && FolderProblem(folder) is { } problem)
            return $"its folder '{folder}' cannot be used: {problem}";
        if (!File.Exists(full))
            return null;
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be replaced ({e.Message.TrimEnd('.')})";
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that let the probe be written but not removed is still usable; the probe is harmless.
        }
    }
}
