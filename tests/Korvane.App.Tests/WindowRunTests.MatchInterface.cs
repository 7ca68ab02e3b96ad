namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The in-match interface's team selection and held scoreboard in the real program's window, played with keys
    /// and mouse: every panel opened has its way out.</summary>
    public sealed class MatchInterface : WindowRunTests
    {
        [Fact]
        public void TeamSelectionShowsBothTeamsBotsWithAWayOutAndAChosenCardLeadsIntoTheMatchWhosePauseResumes()
        {
            using var play = new WindowPlay(this, ["--scene", "TeamSelection"]);
            // Each card lists its team's bots in the team's colour as they arrive.
            Picture choice = play.WaitFor("team selection with bots listed on both teams' cards", p => IsTeamSelection(p)
                && p.Count(230, 215, 200, 110, c => c.B > 150 && c.R < 90) > 80 && p.Count(730, 215, 200, 110, c => c.R > 180 && c.B < 90) > 80);
            Assert.True(choice.Count(440, 60, 400, 36, c => c.R > 200 && c.G is > 120 and < 190 && c.B < 80) > 300, "no orange title over the cards");

            play.ClickUntil(640, 676, "the leave question over team selection", IsLeaveQuestion);
            play.ClickUntil(723, 414, "team selection again after staying", p => IsTeamSelection(p) && !IsLeaveQuestion(p));

            // A spawn may face a wall, so the living player is known by his health, with team selection gone.
            static bool InMatch(Picture p) => !IsTeamSelection(p) && p.Count(36, 44, 60, 22, IsBarColour) > 40;
            play.ClickUntil(390, 420, "the living player's view after choosing Alpha", InMatch);
            // The team strip at the top: Alpha's score box in blue, Bravo's in orange.
            Picture view = play.WaitFor("the team strip", p => p.Count(582, 14, 52, 28, c => c.B > 180 && c.R < 60) > 400);
            Assert.True(view.Count(646, 14, 52, 28, c => c.R > 200 && c.B < 60) > 400, "no orange Bravo score box beside Alpha's");

            play.Key("Escape");
            play.WaitFor("the pause panel", IsLeaveMatchButton);
            play.ClickUntil(224, 112, "the game again after resume", p => InMatch(p) && !IsLeaveMatchButton(p));
        }

        [Fact]
        public void HoldingTheScoreboardKeyShowsBothTeamsTablesWithTheLocalPlayerInWhiteAndLettingGoGivesTheViewBack()
        {
            using var play = new WindowPlay(this, ["--scene", "GreyboxArena"]);
            play.WaitFor("the living player's view", IsPlaying);

            play.KeyDown("Tab");
            play.WaitFor("the scoreboard", IsScoreboard);
            // The rows fill in as the bots join their teams while the board is held; the local player's row is white in
            // whichever team's table he joined.
            string rows = "none yet";
            Picture board;
            try
            {
                board = play.WaitFor("the rows of both teams and the local player's", p =>
                {
                    int alpha = p.Count(190, 150, 440, 340, c => c.B > 150 && c.R < 90), bravo = p.Count(650, 150, 440, 340, c => c.R > 180 && c.B < 90);
                    int local = p.Count(190, 150, 900, 340, IsWhite);
                    rows = $"{alpha} blue pixels of Alpha rows, {bravo} orange of Bravo rows, {local} white of the local row";
                    return IsScoreboard(p) && alpha > 120 && bravo > 120 && local > 60;
                }, TimeSpan.FromSeconds(60));
            }
            catch (Xunit.Sdk.XunitException e)
            {
                throw new Xunit.Sdk.XunitException($"{e.Message}; the last board showed {rows}");
            }
            Assert.True(board.Count(520, 96, 240, 28, c => c.R > 200 && c.G is > 120 and < 190 && c.B < 80) > 100, "no title over the tables");
            play.KeyUp("Tab");
            play.WaitFor("the view without the scoreboard", p => IsPlaying(p) && !IsScoreboard(p));
        }
    }

    /// <summary>Team selection: the dark blue Alpha card at the left, the dark orange Bravo card at the right.</summary>
    private static bool IsTeamSelection(Picture p) =>
        p.Count(180, 420, 420, 100, c => c.R < 20 && c.G is > 35 and < 70 && c.B is > 45 and < 80) > 20000
        && p.Count(680, 420, 420, 100, c => c.R is > 45 and < 90 && c.G is > 15 and < 40 && c.B < 20) > 20000;

    /// <summary>The held scoreboard: its dark panel over the middle of the view with the two team columns.</summary>
    private static bool IsScoreboard(Picture p) =>
        p.Count(175, 92, 930, 40, c => c.R < 30 && c.G < 30 && c.B < 35) > 20000
        && p.Count(190, 500, 900, 60, c => c.R < 40 && c.G < 45 && c.B < 50) > 30000;
}
