using System.Diagnostics;
using System.Globalization;
using Korvane.Platform;
using Korvane.Testing;

namespace Korvane.Bench;

/// <summary>
/// A soak: twelve bots and three human clients on a loopback server for many minutes of match time, time-scaled (the
/// frames drive each client's match clock). Each simulated minute it prints the managed heap after a full collection
/// and the process's working set; at the end, the errors logged and whether every client shows the same score.
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    public string Name => "soak";
    public string Description => "12 bots and 3 clients for N minutes of match time (default 20): heap each minute, errors, scores agreeing ([minutes])";

    public void Run(string[] args)
    {
        int minutes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        using LogCapture log = Log.Capture();
        using var soak = new SoakMatch(minutes * 60 + 60);
        var wall = Stopwatch.StartNew();
        var heaps = new List<long>();
        for (int minute = 1; minute <= minutes && !soak.Finished; minute++)
        {
            soak.Step(60f);
            long heap = GC.GetTotalMemory(forceFullCollection: true);
            heaps.Add(heap);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak minute {minute,3}: heap {heap / 1048576.0:F1} MB, working set {Process.GetCurrentProcess().WorkingSet64 / 1048576.0:F0} MB, {soak.BotKills} bot kills, {60.0 * minute / wall.Elapsed.TotalSeconds:F1}x realtime"));
        }
        string first = SoakMatch.Score(soak.Clients[0]);
        bool agreed = false;
        try
        {
            soak.Settle(() => soak.Clients.All(c => SoakMatch.Score(c) == SoakMatch.Score(soak.Clients[0])));
            agreed = true;
        }
        catch (Xunit.Sdk.XunitException)
        {
            Console.WriteLine("soak: the clients' scores differ after the delivery limit");
        }
        foreach (MatchClient c in soak.Clients)
            Console.WriteLine($"soak score on {c.Nick}: {SoakMatch.Score(c)}");
        int errors = log.Lines.Count(l => l.Level == LogLevel.Error || l.Exception != null);
        // The heap after warm-up: the second minute's against the last's.
        string growth = heaps.Count >= 3
            ? string.Create(CultureInfo.InvariantCulture, $"{(heaps[^1] - heaps[1]) / 1048576.0:+0.0;-0.0} MB from minute 2 to minute {heaps.Count}")
            : "too short to tell";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {heaps.Count} minutes in {wall.Elapsed.TotalSeconds:F0} s, heap {growth}, {errors} errors logged, scores {(agreed ? "the same on every client" : "differ")} ({first})"));
    }
}
