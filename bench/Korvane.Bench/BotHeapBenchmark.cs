using System.Diagnostics;
using System.Globalization;
using Korvane.Testing;

namespace Korvane.Bench;

/// <summary>
/// The program's headless arena match against its bots played for half an hour of simulated time (or the minutes
/// given): the managed heap that stays reachable after a full collection, once a simulated minute, with the bots'
/// deaths so far. After the first minute's warm-up the heap should stay flat however many bodies the bots respawn in.
/// </summary>
public sealed class BotHeapBenchmark : IBenchmark
{
    public string Name => "bots-heap";
    public string Description => "the arena's bot match headless for 30 simulated minutes: live managed heap each minute ([minutes])";

    public void Run(string[] args)
    {
        int minutes = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        using var match = new HeadlessBotMatch(minutes + 1);
        var wall = Stopwatch.StartNew();
        match.Play(60f);
        long warm = HeadlessBotMatch.LiveHeap();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"minute  1: {warm / 1e6,7:F1} MB live, {match.BotDeaths} bot deaths"));
        long last = warm;
        for (int minute = 2; minute <= minutes; minute++)
        {
            match.Play(60f);
            last = HeadlessBotMatch.LiveHeap();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"minute {minute,2}: {last / 1e6,7:F1} MB live, {match.BotDeaths} bot deaths"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bots-heap: {(last - warm) / 1e6:F1} MB grown from minute 1 to {minutes} over {match.BotDeaths} bot deaths, in {wall.Elapsed.TotalSeconds:F0} s"));
    }
}
