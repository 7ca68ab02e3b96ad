/*
 * Interrupts an account commit before one step after another and checks that reopening the files
 * gives the old name or the new one. The store's BeforeStep hook throws a private Crash exception
 * out of Rename, and a second service opened on the same folder shows what a restart would load.
 * Each starting state of main and backup runs through the same loop.
 */
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

public sealed class AccountCommitStepTests
{
    private static readonly string Id = new('a', 32);

    private sealed class Crash : Exception
    {
    }

    public static TheoryData<string, string?, string?> Starts => new()
    {
        { "readable main and backup", Named("Before"), Named("Older") },
        { "readable main, no backup", Named("Before"), null },
        { "unreadable main, good backup", "{\"accountId\":", Named("Before") },
        { "no main, good backup", null, Named("Before") },
    };

    private static string Named(string name) => AccountFolder.Account(Id, $",\"name\":\"{name}\"");

    [Theory]
    [MemberData(nameof(Starts))]
    public void A_commit_stopped_at_any_step_leaves_the_state_before_or_after_it(string why, string? main, string? backup)
    {
        var seen = new List<AccountCommitStep>();
        // Every pass starts from a fresh folder and stops one step later. With three steps, passes
        // 0, 1 and 2 would crash and pass 3 would run through, leaving stoppedAt null and ending
        // the loop.
        for (int stopAt = 0; ; stopAt++)
        {
            using var files = new AccountFolder();
            if (main is not null)
                files.Write(files.Path, main);
            if (backup is not null)
                files.Write(files.Backup, backup);
            var account = files.Open();
            Assert.Equal("Before", account.Current.Name);
            int steps = 0;
            AccountCommitStep? stoppedAt = null;
            account.Store.BeforeStep = step =>
            {
                if (steps++ != stopAt)
                    return;
                stoppedAt = step;
                throw new Crash();
            };

            bool finished;
            try
            {
                finished = account.Rename("After");
            }
            catch (Crash)
            {
                finished = false;
            }

            string loaded = files.Open().Current.Name;
            if (stoppedAt is null)
            {
                Assert.True(finished, why);
                Assert.Equal("After", loaded);
                Assert.Contains(AccountCommitStep.PendingToMain, seen);
                return;
            }

            seen.Add(stoppedAt.Value);
            Assert.True(loaded is "Before" or "After", $"{why}: stopped before {stoppedAt}, loaded {loaded}");
            // Holds just for the row with an unreadable main file: there the backup is the one
            // good snapshot, so an interrupted commit must leave its text untouched.
            if (main is not null && backup == Named("Before") && !main.Contains("Before", StringComparison.Ordinal))
                Assert.Equal(backup, File.ReadAllText(files.Backup));
        }
    }
}
