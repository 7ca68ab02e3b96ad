namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    private static bool IsAccent(Rgb c) => c.R > 200 && c.G is > 120 and < 175 && c.B < 70;

    private static bool IsDefeatRed(Rgb c) => c.R > 190 && c.G < 80 && c.B < 80;

    /// <summary>The results panel: its orange title at the top left of its window.</summary>
    private static bool IsResults(Picture p) => p.Count(190, 70, 210, 26, IsAccent) > 300;

    /// <summary>The chosen tab carries an orange bar along its foot: the statistics tab's or the rewards tab's.</summary>
    private static bool IsStatisticsTab(Picture p) => IsResults(p) && p.Count(470, 99, 160, 4, IsAccent) > 400 && p.Count(650, 99, 160, 4, IsAccent) < 50;

    private static bool IsRewardsTab(Picture p) => IsResults(p) && p.Count(650, 99, 160, 4, IsAccent) > 400 && p.Count(470, 99, 160, 4, IsAccent) < 50;

    private static bool IsVictory(Picture p) => !IsResults(p) && p.Count(240, 190, 800, 100, IsAccent) > 1500;

    private static bool IsDefeat(Picture p) => !IsResults(p) && p.Count(240, 190, 800, 100, IsDefeatRed) > 1500;

    /// <summary>The end of a short offline match in the real program's window: the announcement, the results' statistics
    /// and then rewards tab, the match on the account, and the way back to the main menu.</summary>
    public sealed class Results : WindowRunTests
    {
        [Fact]
        public void AShortMatchEndsOnItsResultsCreditedOnceOnTheAccountAndExitLeadsToTheMainMenu()
        {
            using var play = new WindowPlay(this, ["--scene", "ShortMatch"]);
            // Once spawned, the player steps now and then, as a player does: one seen playing earns experience for his time.
            // The map's own camera shows the sky before the spawn too: the health number tells the living player's view.
            // Steps during the start countdown count for nothing, so they go on until the match's end.
            play.WaitFor("the living player's view once spawned", IsPlaying, TimeSpan.FromSeconds(90));
            static bool Ended(Picture p) => IsVictory(p) || IsDefeat(p) || IsResults(p);
            Picture? end = null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (end is null && clock.Elapsed < TimeSpan.FromSeconds(150))
            {
                string step = clock.Elapsed.Seconds % 2 == 0 ? "w" : "s";
                play.KeyDown(step);
                play.KeyUp(step);
                try
                {
                    end = play.WaitFor("the announcement or the results at the match's end", Ended, TimeSpan.FromSeconds(3));
                }
                catch (Xunit.Sdk.XunitException)
                {
                }
            }
            Assert.True(end is not null, "the match showed no announcement or results in 150 s");
            string outcome = IsVictory(end!) ? "wins" : IsDefeat(end!) ? "defeats" : "draws";

            // The statistics come first: both teams' tables, Alpha's blue and Bravo's orange.
            Picture statistics = play.WaitFor("the statistics tab", IsStatisticsTab);
            Assert.True(statistics.Count(200, 200, 420, 300, c => c.B > c.R + 15) > 50000, "no Alpha table");
            Assert.True(statistics.Count(660, 200, 420, 300, c => c.R > c.B + 8) > 50000, "no Bravo table");
            // Then the rewards by themselves: the credits in yellow, the personal summary's figures in white.
            Picture rewards = play.WaitFor("the rewards tab", IsRewardsTab, TimeSpan.FromSeconds(30));
            Assert.True(rewards.Count(960, 284, 110, 30, c => c.R > 230 && c.G is > 190 and < 225 && c.B < 110) > 60, "no credits figure");
            Assert.True(rewards.Count(560, 225, 90, 200, IsWhite) > 200, "no personal figures");

            var account = StoredAccount();
            var stats = account.GetProperty("stats");
            Assert.Equal(1, stats.GetProperty("matches").GetInt32());
            Assert.Equal(1, stats.GetProperty(outcome).GetInt32());
            Assert.Equal(1, account.GetProperty("recordedMatches").GetArrayLength());
            Assert.True(account.GetProperty("progression").GetProperty("totalExperience").GetInt64() > 0, "the match earned no experience");

            play.ClickUntil(1040, 85, "the main menu after the results", IsMainMenu);
            // Back in the menu the match stays recorded once.
            Assert.Equal(1, StoredAccount().GetProperty("recordedMatches").GetArrayLength());
        }
    }

}
