using System.Globalization;
using Korvane.Services;

namespace Korvane.Game.Tests.Services;

/// <summary>
/// The child process of the crash tests: <c>dotnet Korvane.Game.Tests.dll account-commit-loop PATH</c> opens the
/// account at PATH, prints "open", and records one match after another until it is killed, printing the match count
/// after each commit returned.
/// </summary>
public static class AccountCommitLoop
{
    public const string Command = "account-commit-loop";
    public const string Opened = "open";

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Command)
        {
            Console.Error.WriteLine($"usage: {Command} PATH");
            return 2;
        }
        var account = new PlayerAccountService(args[1], null, _ => 0);
        Console.Out.WriteLine(Opened);
        Console.Out.Flush();
        var played = new PlayerExperienceMatch(1, 0, 0, 30, true);
        while (true)
        {
            int next = account.Current.Stats!.Matches + 1;
            string id = "m" + next.ToString(CultureInfo.InvariantCulture);
            if (!account.RecordMatch(id, 1, 1, 1, 0, 0, 30, played, null))
            {
                Console.Error.WriteLine($"commit {next} failed");
                return 1;
            }
            Console.Out.WriteLine(next.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        }
    }
}
