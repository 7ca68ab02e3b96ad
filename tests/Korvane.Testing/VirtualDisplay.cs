using System.ComponentModel;
using System.Diagnostics;

namespace Korvane.Testing;

/// <summary>
/// The X display window tests draw on: the one in DISPLAY, or a virtual display started for the test run (and
/// stopped on dispose) when there is none. Xvfb picks a free display itself and reports its number once it listens,
/// so test runs started side by side never race for the same number.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    /// <summary>Finds or starts the display; throws when there is none and Xvfb cannot start.</summary>
    public VirtualDisplay()
    {
        string? current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
        {
            Name = current;
            return;
        }
        (_xvfb, Name) = Start();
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

    private static (Process, string) Start()
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" })
            start.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("No DISPLAY is set and Xvfb could not be started; run the tests under xvfb-run.", e);
        }
        _ = p.StandardError.ReadToEndAsync();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out int n))
            return (p, $":{n}");
        if (!p.HasExited)
            p.Kill();
        p.Dispose();
        throw new InvalidOperationException("Xvfb did not report a display within 10 s.");
    }
}
