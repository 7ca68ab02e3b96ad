using System.Diagnostics;

namespace Korvane.Testing;

/// <summary>
/// A small memory-backed file system mounted on a fresh folder, for tests of full and read-only disks. Mounting needs
/// root; <see cref="TryMount"/> gives null where it is not allowed, and the test takes its fallback.
/// </summary>
public sealed class TinyDisk : IDisposable
{
    private TinyDisk(string path) => Path = path;

    /// <summary>The folder the disk is mounted on.</summary>
    public string Path { get; }

    /// <summary>The full path of <paramref name="relative"/> on the disk (which need not exist).</summary>
    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>A disk of <paramref name="kilobytes"/>, read-only when asked; null when this machine lets no test mount one.</summary>
    public static TinyDisk? TryMount(int kilobytes, bool readOnly = false)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "korvane-tinydisk", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        var options = $"size={kilobytes}k,mode=0777" + (readOnly ? ",ro" : "");
        if (Run("mount", "-t", "tmpfs", "-o", options, "tmpfs", path))
            return new TinyDisk(path);
        Directory.Delete(path);
        return null;
    }

    /// <summary>Writes a filler file until the disk refuses more; returns the filler's path (delete it to free the space).</summary>
    public string Fill()
    {
        var filler = File("filler");
        using var stream = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true)
                stream.Write(block);
        }
        catch (IOException)
        {
            // ENOSPC: the disk is full now.
        }

        return filler;
    }

    /// <summary>Unmounts the disk (its contents go with it) and removes the folder.</summary>
    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A folder still busy as the lazy unmount finishes is an empty folder under the temporary folder.
        }
    }

    private static bool Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
                return false;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            if (!process.WaitForExit(30_000))
            {
                process.Kill();
                return false;
            }

            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
