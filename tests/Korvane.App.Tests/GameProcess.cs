using System.Diagnostics;

namespace Korvane.App.Tests;

/// <summary>The real game program in a process of its own, as a player starts it.</summary>
internal static class GameProcess
{
    /// <summary>Runs the program to its end (at most three minutes: a loaded machine draws and saves pictures slowly) and
    /// returns its exit code and both output streams.</summary>
    /// <param name="display">The X display a window opens on (empty for none at all); null keeps the test's own.</param>
    /// <param name="args">The program's arguments.</param>
    public static (int Code, string Out, string Err) Run(string? display, params string[] args)
    {
        using Running child = Start(display, args);
        if (!child.Process.WaitForExit(180_000))
        {
            child.Process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish in 180 s");
        }
        return (child.Process.ExitCode, child.Out.Result, child.Err.Result);
    }

    /// <summary>Starts the program and leaves it running; disposing the handle ends it if it still runs.</summary>
    public static Running Start(string? display, params string[] args) => StartIn(null, display, args);

    /// <summary>Starts the program in the network namespace named (none: the test's own) and leaves it running.</summary>
    public static Running StartIn(string? netns, string? display, params string[] args)
    {
        // Through env, which puts the interrupt back to its default: a test run started in the background of a shell
        // without job control inherits it ignored, and a player's program started from a terminal or a desktop has it.
        var start = new ProcessStartInfo(netns is null ? "env" : "ip")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (netns is not null)
        {
            foreach (string a in new[] { "netns", "exec", netns, "env" })
                start.ArgumentList.Add(a);
        }
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        if (display is not null)
        {
            start.Environment["DISPLAY"] = display;
            start.Environment.Remove("WAYLAND_DISPLAY");
        }
        start.ArgumentList.Add(typeof(GameProgram).Assembly.Location);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        Process child = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        return new Running(child, child.StandardOutput.ReadToEndAsync(), child.StandardError.ReadToEndAsync());
    }

    /// <summary>A started program and what it writes to its two output streams.</summary>
    public sealed record Running(Process Process, Task<string> Out, Task<string> Err) : IDisposable
    {
        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(10_000);
            }
            Process.Dispose();
        }
    }
}
