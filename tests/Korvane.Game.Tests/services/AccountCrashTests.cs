using System.Diagnostics;
using System.Globalization;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class AccountCrashTests
{
    private const int Lanes = 4;
    private const int KillsPerLane = 50;

    /// <summary>Where a kill lands: while the program starts and opens the account, in its first commit after the
    /// account opened, or among the commits that follow.</summary>
    private enum Moment
    {
        Opening,
        FirstCommit,
        Later,
    }

    [Fact]
    public async Task A_process_killed_at_any_moment_of_a_commit_leaves_the_last_or_the_previous_state()
    {
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => KillRepeatedly(1000 + lane))).ToArray();
        int[] commits = await Task.WhenAll(lanes);
        // The kills must have landed among commits, not only before the first one.
        Assert.All(commits, c => Assert.True(c >= KillsPerLane / 2, $"only {c} commits survived {KillsPerLane} kills"));
    }

    private static int KillRepeatedly(int seed)
    {
        var random = new Random(seed);
        using var folder = new TempFolder();
        string path = folder.File("account.json");
        int known = new PlayerAccountService(path, null, _ => 0).Current.Stats!.Matches;
        for (int run = 0; run < KillsPerLane; run++)
        {
            // Now and then the main file is damaged first: the loop then starts from the backup, and its first commit
            // must not lose that only good snapshot whenever it is killed.
            var moment = (Moment)random.Next(3);
            if (random.Next(4) == 0 && File.Exists(path + ".backup") && PlayerAccountJson.Read(File.ReadAllBytes(path + ".backup")) is { } backup)
            {
                File.WriteAllText(path, "{\"accountId\":");
                known = backup.Stats!.Matches;
                moment = Moment.FirstCommit;
            }

            int acknowledged = RunAndKill(path, random, moment, known, $"seed {seed} run {run}");
            var account = new PlayerAccountService(path, null, _ => 0);
            var current = account.Current;
            int matches = current.Stats!.Matches;
            string where = $"seed {seed} run {run}: acknowledged {acknowledged}, loaded {matches}";
            Assert.True(matches == acknowledged || matches == acknowledged + 1, where);
            // A whole snapshot: every part of the record agrees with the count.
            Assert.Equal(matches, current.RecordedMatches.Count);
            Assert.Equal(matches, current.Credits);
            Assert.Equal(matches * 30L, current.Stats.PlayedSeconds);
            known = matches;
        }

        return known;
    }

    /// <summary>Starts the loop on the account, kills it at a random moment and gives the last count it reported
    /// (<paramref name="known"/> when it reported none).</summary>
    private static int RunAndKill(string path, Random random, Moment moment, int known, string where)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(AccountCommitLoop).Assembly.Location);
        start.ArgumentList.Add(AccountCommitLoop.Command);
        start.ArgumentList.Add(path);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the commit loop");
        var stderr = child.StandardError.ReadToEndAsync();
        int last = known;
        var opened = new TaskCompletionSource();
        var committed = new TaskCompletionSource();
        var lines = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line == AccountCommitLoop.Opened)
                {
                    opened.TrySetResult();
                    continue;
                }
                last = int.Parse(line, CultureInfo.InvariantCulture);
                committed.TrySetResult();
            }
            opened.TrySetResult();
            committed.TrySetResult();
        });

        var waitFor = moment switch
        {
            Moment.Opening => Task.CompletedTask,
            Moment.FirstCommit => opened.Task,
            _ => committed.Task,
        };
        if (!waitFor.Wait(TimeSpan.FromSeconds(60)))
            throw new TimeoutException($"{where}: the commit loop reported nothing in 60 s");
        SpinFor(TimeSpan.FromMicroseconds(moment switch
        {
            Moment.Opening => random.Next(300_000),
            Moment.FirstCommit => random.Next(3_000),
            _ => random.Next(20_000),
        }));
        try
        {
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended by itself, which only a failure does.
        }

        if (!child.WaitForExit(60_000))
            throw new TimeoutException($"{where}: the killed loop did not end");
        lines.Wait(TimeSpan.FromSeconds(60));
        if (stderr.Result.Length > 0 && !stderr.Result.Contains("Killed", StringComparison.Ordinal))
            Assert.Fail($"{where}: the commit loop failed: {stderr.Result}");
        return last;
    }

    private static void SpinFor(TimeSpan span)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
            Thread.SpinWait(50);
    }
}
