using System.Diagnostics;

namespace Korvane.App.Tests;

/// <summary>The real game program in a process of its own, as a player starts it.</summary>
internal static class GameProcess
{
    /// <summary>Runs the program to its end (at most a minute) and returns its exit code and both output streams.</summary>
    /// <param name="display">The X display a window opens on; null runs without one.</param>
    /// <param name="args">The program's arguments.</param>
    public static (int Code, string Out, string Err) Run(string? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        start.ArgumentList.Add(typeof(GameProgram).Assembly.Location);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the program");
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        if (!child.WaitForExit(60_000))
        {
            child.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not finish in 60 s");
        }
        return (child.ExitCode, stdout.Result, stderr.Result);
    }
}
