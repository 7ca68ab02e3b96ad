using System.ComponentModel;
using System.Diagnostics;

namespace Korvane.Testing;

/// <summary>
/// The X display window tests draw on: a virtual display of their own (stopped on dispose), or the one in DISPLAY
/// when Xvfb is not installed. Xvfb picks a free display itself and reports its number once it listens, so test runs
/// started side by side never race for the same number; the display a wrapper chose may belong to another run (two
/// wrappers started at once can pick the same number, and the loser's cookie then opens nothing).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    /// <summary>Starts the display, or takes DISPLAY without Xvfb; throws when there is neither.</summary>
    public VirtualDisplay()
    {
        if (TryStart() is { } started)
        {
            (_xvfb, Name) = started;
            return;
        }
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(current))
            throw new InvalidOperationException("Xvfb is not installed and no DISPLAY is set; run the tests under xvfb-run.");
        Name = current;
    }

    /// <summary>The display's name, as DISPLAY takes it (":1").</summary>
    public string Name { get; }

    /// <summary>Stops the virtual display when this started it.</summary>
    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb?.Dispose();
    }

    /// <summary>The started Xvfb and its display; null when Xvfb is not installed.</summary>
    private static (Process, string)? TryStart()
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (Win32Exception)
        {
            return null;
        }
        _ = p.StandardError.ReadToEndAsync();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, out int n))
            return (p, $":{n}");
        if (!p.HasExited)
            p.Kill();
        p.Dispose();
        throw new InvalidOperationException("Xvfb did not report a display within 30 s.");
    }
}
