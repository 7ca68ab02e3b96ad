/*
 * Times account commits against a real file for each record size and prints one table row per
 * size. Run reads the arguments, makes the folder, discards one warm-up pass and calls Measure per
 * size, deleting the folder at the end even when a pass throws. Measure seeds the file with a
 * record from RecordOf, commits through the service one match at a time, then repeats the
 * serialising in memory so that the disk's share can be told apart.
 */
using System.Diagnostics;
using System.Globalization;
using Korvane.Services;

namespace Korvane.Bench;

/// <summary>
/// What one account commit costs on this disk: the whole record serialised, read back, written to the pending file,
/// forced to the device and renamed in, for records holding more and more matches.
/// </summary>
public sealed class AccountBenchmark : IBenchmark
{
    public string Name => "account";
    public string Description => "account commit latency (fsync included) by record size: [matches,...] [commits per size] [folder]";

    public void Run(string[] args)
    {
        int[] sizes = args.Length > 0
            ? args[0].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray()
            : [0, 100, 1_000, 5_000, 20_000];
        // Must be at least 1, because Measure divides by it and indexes the sorted times with it.
        int commits = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        string root = args.Length > 2 ? args[2] : Path.Combine(Path.GetTempPath(), "korvane-bench-account-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        Console.WriteLine($"folder {root}, {commits} commits per size, load average {LoadAverage()}");
        Console.WriteLine("matches      bytes   median ms   p90 ms   max ms   of which in memory ms");
        try
        {
            // The first commits also compile the code; their times say nothing about the disk.
            Measure(root, 100, 50);
            foreach (int size in sizes)
                Console.WriteLine(Measure(root, size, commits));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string Measure(string root, int matches, int commits)
    {
        string path = Path.Combine(root, $"account-{matches}.json");
        // Replaces any file left by an earlier pass: the warm-up and the default size 100 both use
        // account-100.json.
        File.WriteAllBytes(path, PlayerAccountJson.Write(RecordOf(matches)));
        var account = new PlayerAccountService(path, null, _ => 0);
        var match = new PlayerExperienceMatch(12, 3, 4, 300, true);
        var times = new double[commits];
        for (int i = 0; i < commits; i++)
        {
            // Seeded ids end at matches + 9, which is 20,009 for the largest default size, so ids
            // from 1,000,000 up are new to the record and no commit repeats a match.
            string id = Hex(1_000_000 + i);
            var report = new ServerMatchReport { MatchId = id, Score = 1500, Seconds = 300, Credits = 40, Winner = true, Finished = true };
            long start = Stopwatch.GetTimestamp();
            if (!account.RecordMatch(id, 40, 1, 12, 5, 4, 300, match, report))
                throw new InvalidOperationException("a benchmark commit failed");
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        // The same work without the disk: copy from the snapshot, mutate, write, read back.
        byte[] snapshot = PlayerAccountJson.Write(account.Current);
        long memoryStart = Stopwatch.GetTimestamp();
        // Each turn restarts from the same snapshot, so the record does not grow between turns.
        // The result is a mean, unlike the commit columns.
        for (int i = 0; i < commits; i++)
        {
            var copy = PlayerAccountJson.Read(snapshot)!;
            copy.RecordedMatches.Add(Hex(i));
            PlayerAccountJson.Read(PlayerAccountJson.Write(copy));
        }
        double memory = Stopwatch.GetElapsedTime(memoryStart).TotalMilliseconds / commits;

        Array.Sort(times);
        long bytes = new FileInfo(path).Length;
        // With 200 commits the sorted times are read at indexes 100, 180 and 199 for the median,
        // p90 and maximum.
        return string.Create(CultureInfo.InvariantCulture,
            $"{matches,7} {bytes,10} {times[commits / 2],11:F2} {times[commits * 9 / 10],8:F2} {times[^1],8:F2} {memory,12:F2}");
    }

    /// <summary>A record that played <paramref name="matches"/> matches with the reward server.</summary>
    private static PlayerAccountData RecordOf(int matches)
    {
        var record = new PlayerAccountData { AccountId = Hex(1), Progression = new PlayerProgressionData() };
        for (int i = 0; i < matches; i++)
        {
            string id = Hex(i + 10);
            record.RecordedMatches.Add(id);
            record.DeliveredMatches.Add(id);
            record.ServerMatchReports.Add(new ServerMatchReport
            {
                MatchId = id, Score = 1500, Seconds = 300, Credits = 40, Winner = i % 2 == 0, Finished = true, Registered = true, Started = true,
            });
        }

        return record;
    }

    /// <summary>
    /// Pads to 32 lowercase hex digits, so 10 becomes thirty-one zeros and an "a".
    /// </summary>
    private static string Hex(int n) => n.ToString("x32", CultureInfo.InvariantCulture);

    private static string LoadAverage()
    {
        try
        {
            // The first field is the one-minute average. Where /proc does not exist the read
            // throws a kind of IOException, and the result is "unknown".
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
