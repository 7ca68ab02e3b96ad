using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    // The shortest room a program can be told to make: a whole match in a minute of play.
    private const string OneMinute = "1";

    /// <summary>Whole quick matches in the real program's window, played with mouse and keys: from the main menu through
    /// the search, the team choice and the fight to the results and back, and two programs playing one match to its end
    /// on one machine's loopback and across a delayed, lossy link, each recording the same result.</summary>
    public sealed class WholeMatch : WindowRunTests
    {
        [Fact]
        public void AQuickMatchFromTheMainMenuPlaysThroughTheTeamChoiceAndAKillToItsResultsAndBackToTheMenu()
        {
            using var play = new WindowPlay(this, ["--match-minutes", OneMinute]);
            play.WaitFor("the main menu", IsMainMenu);

            Picture searching = play.ClickUntil(508, 486, "the quick match's search", IsSearching);
            Assert.True(searching.Count(600, 470, 90, 30, c => c.R < 60 && c.G < 60 && c.B < 60) > 40, "no search clock on the button");
            // Alone on the program's own server, the search makes the room once its time-out has passed.
            play.WaitFor("team selection in the quick match", IsTeamSelection, TimeSpan.FromSeconds(150));

            play.ClickUntil(390, 420, "the living player's view after choosing Alpha", IsFighting);
            Played match = PlayToTheEnd([play]).Single();
            Assert.True(match.Kill is not null, "no picture of the match showed a kill in the feed");
            Assert.True(match.Minimap is not null, $"the quick match's minimap never showed: {match.MinimapProblem}");

            Picture statistics = play.WaitFor("the statistics tab", IsStatisticsTab);
            Assert.True(statistics.Count(200, 200, 420, 300, c => c.B > c.R + 15) > 50000, "no Alpha table");
            play.WaitFor("the rewards tab", IsRewardsTab, TimeSpan.FromSeconds(30));
            AssertRecordedOnce(_folder, LoggedResult(_folder), match);

            play.ClickUntil(1040, 85, "the main menu after the results", IsMainMenu);
            Assert.Equal(1, StoredAccount().GetProperty("recordedMatches").GetArrayLength());
        }

        [Fact]
        public void TwoProgramsPlayOneWholeQuickMatchOnLoopbackAndRecordTheSameResult()
        {
            int port = FreeUdpPort();
            string at = port.ToString(CultureInfo.InvariantCulture);
            PlayOneMatch(["--host", at], ["--server", $"127.0.0.1:{at}"], null, null);
        }

        [NetworkNamespacesFact]
        public void TwoProgramsInNetworkNamespacesOfTheirOwnPlayOneWholeMatchAcrossADelayedLossyLinkAndRecordTheSameResult()
        {
            TimeSpan delay = TimeSpan.FromMilliseconds(50);
            const double loss = 0.02;
            using var network = new NetworkNamespaces(delay, loss);
            int port = FreeUdpPort();
            string at = port.ToString(CultureInfo.InvariantCulture);
            // The joiner's only way to the host is the link: through the test's side, which passes datagrams between the
            // two namespaces (delaying and losing them itself where the kernel's links cannot).
            var hostAddress = new IPEndPoint(IPAddress.Parse(network.First.Address), port);
            using var link = new DelayedUdpProxy(hostAddress, network.Shaped ? TimeSpan.Zero : delay,
                new IPEndPoint(IPAddress.Parse(network.Second.TestAddress), 0), network.Shaped ? 0 : loss, seed: port);

            PlayOneMatch(["--host", at], ["--server", $"{network.Second.TestAddress}:{link.Port}"], network.First.Namespace, network.Second.Namespace);
            Assert.True(network.Shaped || link.Lost > 0, $"the link lost none of the {link.Passed} datagrams it passed: the joiner did not come through it");
        }
    }

    /// <summary>Starts the hosting program and the joining one together, each in a quick match; both choose Alpha and
    /// play the match to its results, and both record it: the same tally of both teams' scores and every fighter's
    /// kills and deaths, each outcome the one its team's score gives, each once on its account; each showed the other's
    /// body moving smoothly.</summary>
    private void PlayOneMatch(string[] host, string[] join, string? hostNetns, string? joinNetns)
    {
        string hostFolder = Directory.CreateDirectory(Path.Combine(_folder, "host")).FullName;
        string joinFolder = Directory.CreateDirectory(Path.Combine(_folder, "join")).FullName;
        string[] quick = ["--scene", "QuickMatch", "--match-minutes", OneMinute];
        using var first = new WindowPlay(this, [.. host, .. quick], hostFolder, hostNetns);
        // Started at once, the joiner's search finds the room the host's makes after its time-out.
        using var second = new WindowPlay(this, [.. join, .. quick], joinFolder, joinNetns);
        foreach ((WindowPlay play, string who) in new[] { (first, "the host"), (second, "the joiner") })
        {
            try
            {
                play.WaitFor("team selection", IsTeamSelection, TimeSpan.FromSeconds(150));
            }
            catch (Xunit.Sdk.XunitException e)
            {
                throw new Xunit.Sdk.XunitException($"{who}: {e.Message}; it shows {Describe(play.WaitFor("more frames", _ => true))}");
            }
        }
        foreach (WindowPlay play in new[] { first, second })
            play.ClickUntil(390, 420, "the living player's view after choosing Alpha", IsFighting);

        Played[] played = PlayToTheEnd([first, second]);

        var results = new[] { LoggedResult(hostFolder), LoggedResult(joinFolder) };
        Assert.True(results[0].Tally == results[1].Tally, $"the two programs hold different results: '{results[0].Tally}' and '{results[1].Tally}'");
        AssertRecordedOnce(hostFolder, results[0], played[0]);
        AssertRecordedOnce(joinFolder, results[1], played[1]);
        // Each shows the other's body moving from its records: on a loaded machine some 1 % of its steps (5 to 12 of
        // about 1,000) came faster than a body runs, after a long frame of the program that owns it.
        foreach ((string folder, string who) in new[] { (hostFolder, "the host"), (joinFolder, "the joiner") })
        {
            (int steps, int jumps, double largest) = LoggedRemoteMotion(folder);
            Assert.True(steps > 300 && jumps * 50 <= steps,
                $"{who} showed the other player's body in {steps} steps with {jumps} jumps (the largest step {largest} m)");
        }
    }

    /// <summary>The gauge of the other players' bodies the program in the data folder logged with its results.</summary>
    private static (int Steps, int Jumps, double Largest) LoggedRemoteMotion(string folder)
    {
        const string marker = "Remote bodies: ";
        string line = File.ReadLines(Path.Combine(folder, "korvane.log")).Single(l => l.Contains(marker, StringComparison.Ordinal));
        string[] words = line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..].Split(' ');
        return (int.Parse(words[0], CultureInfo.InvariantCulture), int.Parse(words[2], CultureInfo.InvariantCulture),
            double.Parse(words[^2], CultureInfo.InvariantCulture));
    }

    /// <summary>The logged result is the one the team's score gives, the announcement showed it (when it was seen) and
    /// the account holds it once.</summary>
    private static void AssertRecordedOnce(string folder, (string Tally, string Outcome, string Recorded) result, Played played)
    {
        Assert.Equal("recorded", result.Recorded);
        Assert.Equal(OutcomeOf(result.Tally, played.Team), result.Outcome);
        if (played.Announced is { } announced)
            Assert.Equal(result.Outcome, announced);
        var account = StoredAccount(folder);
        var stats = account.GetProperty("stats");
        Assert.Equal(1, stats.GetProperty("matches").GetInt32());
        Assert.Equal(1, account.GetProperty("recordedMatches").GetArrayLength());
        Assert.Equal(result.Outcome, RecordedOutcome(stats));
    }

    /// <summary>What a program showed of a match it played to the end: its team, a picture of a kill in the feed and one
    /// of the minimap whole, the outcome its announcement gave (none when the results were the first end seen; a draw
    /// announces nothing).</summary>
    private sealed record Played(string Team, Picture? Kill, Picture? Minimap, string? MinimapProblem, string? Announced);

    /// <summary>Plays each program's match as a player does, stepping about and firing while turning, until each shows
    /// the announcement or the results at the match's end.</summary>
    private static Played[] PlayToTheEnd(WindowPlay[] plays)
    {
        var team = new string?[plays.Length];
        var kill = new Picture?[plays.Length];
        var minimap = new Picture?[plays.Length];
        var problem = new string?[plays.Length];
        var end = new Picture?[plays.Length];
        var clock = Stopwatch.StartNew();
        static bool Ended(Picture p) => IsVictory(p) || IsDefeat(p) || IsResults(p);
        for (int round = 0; end.Any(e => e is null) && clock.Elapsed < TimeSpan.FromSeconds(180); round++)
        {
            for (int i = 0; i < plays.Length; i++)
            {
                if (end[i] is not null)
                    continue;
                WindowPlay play = plays[i];
                string step = round % 2 == 0 ? "w" : "s";
                play.KeyDown(step);
                play.MouseDown();
                Picture seen = play.WaitFor("more frames", _ => true);
                play.MouseUp();
                play.KeyUp(step);
                play.MouseBy(90, 0);
                if (Ended(seen))
                {
                    end[i] = seen;
                    continue;
                }
                if (IsFighting(seen))
                {
                    team[i] ??= seen.Count(40, 70, 160, 6, c => c.B > 180 && c.R < 90) > 300 ? "Alpha"
                        : seen.Count(40, 70, 160, 6, c => c.R > 200 && c.B < 90) > 300 ? "Bravo" : null;
                    problem[i] = minimap[i] is null ? MinimapProblem(seen, "") : problem[i];
                    if (problem[i] is null)
                        minimap[i] ??= seen;
                }
                if (ShowsKill(seen))
                    kill[i] ??= seen;
            }
        }
        var last = new Picture?[plays.Length];
        for (int i = 0; i < plays.Length; i++)
            last[i] = end[i] ?? plays[i].WaitFor("more frames", _ => true);
        Assert.True(end.All(e => e is not null), "a program showed no announcement or results in 180 s: "
            + string.Join("; ", last.Select((p, i) => $"program {i} last showed {Describe(p!)}")));
        return [.. Enumerable.Range(0, plays.Length).Select(i => new Played(
            team[i] ?? throw new Xunit.Sdk.XunitException("the health bar never showed the team's colour"),
            kill[i], minimap[i], problem[i],
            IsVictory(end[i]!) ? "victory" : IsDefeat(end[i]!) ? "defeat" : null))];
    }

    /// <summary>Which of the screens a whole match passes the picture shows, for a failure's message.</summary>
    private static string Describe(Picture p) =>
        IsResults(p) ? "the results" : IsVictory(p) || IsDefeat(p) ? "the announcement" : IsMainMenu(p) ? "the main menu"
        : IsTeamSelection(p) ? "team selection" : IsFighting(p) ? "the living player's view"
        : $"something else (mean colour {p.Mean(0, 0, p.Width, p.Height)})";

    /// <summary>The living player's view once his team is chosen: team selection gone, health in the bar.</summary>
    private static bool IsFighting(Picture p) => !IsTeamSelection(p) && p.Count(36, 44, 60, 22, IsBarColour) > 40;

    /// <summary>The main page while a quick match searches: the quick-match button still gold, the navigation locked
    /// and dimmed.</summary>
    private static bool IsSearching(Picture p) => p.Count(318, 454, 380, 64, IsGold) > 12000 && p.Count(30, 150, 200, 36, IsGold) < 500;

    /// <summary>A kill line in the feed at the top right: a killer and a victim of the two teams on one row, blue and
    /// red, where a join line names one player.</summary>
    private static bool ShowsKill(Picture p)
    {
        static bool IsBlue(Rgb c) => c.B > c.R + 90 && c.B > 180;
        static bool IsRed(Rgb c) => c.R > c.G + 90 && c.R > 180 && c.B < 130;
        for (int row = 0; row < 6; row++)
        {
            int y = 12 + 22 * row;
            if (p.Count(800, y, 470, 20, IsBlue) > 20 && p.Count(800, y, 470, 20, IsRed) > 20)
                return true;
        }
        return false;
    }

    /// <summary>The outcome the account's statistics hold of its one match.</summary>
    private static string RecordedOutcome(System.Text.Json.JsonElement stats) =>
        stats.GetProperty("wins").GetInt32() == 1 ? "victory" : stats.GetProperty("defeats").GetInt32() == 1 ? "defeat" : "draw";

    /// <summary>The outcome the tally's team scores give the team.</summary>
    private static string OutcomeOf(string tally, string team)
    {
        string[] scores = tally[..tally.IndexOf(';', StringComparison.Ordinal)].Split('-');
        int alpha = int.Parse(scores[0], CultureInfo.InvariantCulture), bravo = int.Parse(scores[1], CultureInfo.InvariantCulture);
        int own = team == "Alpha" ? alpha : bravo, other = team == "Alpha" ? bravo : alpha;
        return own > other ? "victory" : own < other ? "defeat" : "draw";
    }

    /// <summary>The one match result the program in the data folder logged: its tally, outcome and whether it was
    /// recorded on the account.</summary>
    private static (string Tally, string Outcome, string Recorded) LoggedResult(string folder)
    {
        const string marker = "Match result: ";
        string log = Path.Combine(folder, "korvane.log");
        string[] Lines() => [.. File.ReadLines(log).Where(l => l.Contains(marker, StringComparison.Ordinal))];
        var clock = Stopwatch.StartNew();
        while (Lines().Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(100);
        string[] lines = Lines();
        Assert.True(lines.Length == 1, $"expected one logged match result, found {lines.Length}");
        string line = lines[0][(lines[0].IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
        int cut = line.LastIndexOf("; ", StringComparison.Ordinal);
        string[] tail = line[(cut + 2)..].Split(' ');
        return (line[..cut], tail[0], tail[^1]);
    }
}
