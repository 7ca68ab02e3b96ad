/*
 * Times a program's start by launching it repeatedly as a child process and watching its standard
 * output for the first-frame line. Run checks the display and the program, calls Once for each
 * launch and prints the median, quartiles and range of the successful ones. Once gives every
 * launch a new data folder and returns null when the line never came, so failed launches are
 * listed but stay out of the statistics.
 */
using System.Diagnostics;
using System.Globalization;

namespace Korvane.Bench;

/// <summary>
/// Time from starting the game program to its first frame in the window: the program is started again and again
/// with a new data folder (a first start each time) and one frame to run, and the clock stops when it writes the
/// line the window's first frame logs. Needs a display (run under xvfb-run without one).
/// </summary>
public sealed class StartupBenchmark : IBenchmark
{
    // The line the program logs after its first frame was shown.
    private const string FirstFrameLine = "First frame shown";
    /// <summary>
    /// A launch still running after this long is killed with its child processes.
    /// </summary>
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(60);

    public string Name => "startup";
    public string Description => "[program=publish/korvane/Korvane.App] [runs=20] [-- program options]: seconds from start to the first frame in the window, median and spread";

    public void Run(string[] args)
    {
        // Everything after "--" goes to the program. "app 5 -- --x" gives program app, 5 runs and
        // the extra option --x. The extra options are copied before args is cut down to the part
        // in front.
        int split = Array.IndexOf(args, "--");
        string[] extra = split >= 0 ? args[(split + 1)..] : [];
        if (split >= 0) args = args[..split];
        string program = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("publish", "korvane", "Korvane.App"));
        int runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("startup needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"No program at {program}: publish it first (see the README).");
            return;
        }

        Console.WriteLine($"startup of {program}, {runs} runs, load {LoadAverage()}");
        var seconds = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            double? run = Once(program, extra, out string? problem, out string? told);
            if (run is { } s)
            {
                seconds.Add(s);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  run {i + 1,2}: {s:0.000} s (the program: {told})"));
            }
            else
            {
                Console.WriteLine($"  run {i + 1,2}: no first frame ({problem})");
            }
        }
        // Quantile and the range below need at least one time.
        if (seconds.Count == 0) return;
        seconds.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"first frame: median {Quantile(seconds, 0.5):0.000} s, quartiles {Quantile(seconds, 0.25):0.000}-{Quantile(seconds, 0.75):0.000}, " +
            $"range {seconds[0]:0.000}-{seconds[^1]:0.000} s over {seconds.Count} runs; load {LoadAverage()}"));
    }

    private static double? Once(string program, string[] extra, out string? problem, out string? told)
    {
        string data = Directory.CreateTempSubdirectory("korvane-startup-").FullName;
        try
        {
            var start = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (string a in (string[])["--frames", "1", "--data", data, .. extra]) start.ArgumentList.Add(a);
            // Started before the process is created, so the cost of creating it is counted.
            var clock = Stopwatch.StartNew();
            using var child = Process.Start(start)!;
            var shown = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
            string? line = null;
            child.OutputDataReceived += (_, output) =>
            {
                // Data is null when the stream ends.
                if (output.Data is not { } text || !text.Contains(FirstFrameLine, StringComparison.Ordinal)) return;
                // The time is taken as the line arrives, and TrySetResult lets the first matching
                // line win, so a repeat changes neither the time nor the text.
                if (shown.TrySetResult(clock.Elapsed.TotalSeconds)) line = text;
            };
            // Error output is read and dropped, because a full pipe would block the child.
            child.ErrorDataReceived += (_, _) => { };
            child.BeginOutputReadLine();
            child.BeginErrorReadLine();
            if (!child.WaitForExit(RunLimit))
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            // The wait with a limit can return before the output handlers have run. This one also
            // waits for the end of the redirected output, so shown and line are final below.
            child.WaitForExit();
            // The line decides, not the exit code: a launch that showed its frame and was then
            // killed still counts.
            problem = shown.Task.IsCompleted ? null : $"exit code {child.ExitCode}";
            // Keeps what the program wrote after the marker text, as its own account of the start.
            told = line is null ? null : line[(line.IndexOf(FirstFrameLine, StringComparison.Ordinal) + FirstFrameLine.Length)..].Trim();
            return shown.Task.IsCompleted ? shown.Task.Result : null;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Interpolates between the two nearest values of a sorted, non-empty list. With 20 times, q
    /// 0.25 falls at 4.75, three quarters of the way from index 4 to index 5; q 1 would look past
    /// the end, so high is clamped.
    /// </summary>
    private static double Quantile(List<double> sorted, double q)
    {
        double at = q * (sorted.Count - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ')[..3]) : "unknown";
}
