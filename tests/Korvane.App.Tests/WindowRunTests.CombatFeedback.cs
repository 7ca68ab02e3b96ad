namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The kill list's first row at the top right: 380 px wide, 22 high, 16 px from the right and 12 from the top.</summary>
    private static (int X, int Y, int W, int H) FirstKillRow(Picture p) => (p.Width - 396, 12, 380, 22);

    private static bool IsAlphaText(Rgb p) => p.R < 60 && p.G is > 150 and < 215 && p.B > 190;

    private static bool IsBravoText(Rgb p) => p.R > 220 && p.G is > 70 and < 135 && p.B < 50;

    /// <summary>The player's kill: his name in Alpha's colour and the victim's in Bravo's on the row's dark backing.</summary>
    private static bool ShowsTheKill(Picture p)
    {
        (int x, int y, int w, int h) = FirstKillRow(p);
        return p.Count(x, y, w / 2, h, IsAlphaText) > 40 && p.Count(x + w / 2, y, w / 2, h, IsBravoText) > 25
            && p.Mean(x, y, w, h).B < 140;
    }

    /// <summary>A team-mate's plate in the view, away from the heads-up corners: white name letters over a bar in Alpha's
    /// colour.</summary>
    private static bool ShowsAMatesPlate(Picture p) =>
        p.Count(220, 90, p.Width - 440, 360, IsAlphaText) > 120 && p.Count(220, 90, p.Width - 440, 360, IsWhite) > 40;

    /// <summary>The death panel's dark card at the bottom centre with the killer's name in white and the countdown above it.</summary>
    private static bool ShowsTheDeathPanel(Picture p) =>
        p.Count(p.Width / 2 - 300, p.Height - 220, 600, 120, c => Math.Max(c.R, Math.Max(c.G, c.B)) < 40) > 30000
        && p.Count(p.Width / 2 - 190, p.Height - 200, 260, 40, IsWhite) > 120
        && p.Count(p.Width / 2 - 200, p.Height - 275, 400, 36, IsWhite) > 150;

    /// <summary>The combat feedback in a match in the real program's window: the player's kill in the kill list, the name
    /// plate over a team-mate in front of him, and the death panel once an enemy kills him.</summary>
    public sealed class CombatFeedback : WindowRunTests
    {
        [Fact]
        public void InAMatchTheKillShowsInTheKillListTheTeamMateCarriesHisPlateAndTheDeathPanelNamesTheKiller()
        {
            using var play = new WindowPlay(this, ["--scene", "CombatFeedback"]);
            Picture kill = play.WaitFor("the player's kill in the list and his team-mate's plate", p => Lives(p) && ShowsTheKill(p) && ShowsAMatesPlate(p),
                TimeSpan.FromSeconds(90));
            // One list: the framework's own would lay a 540 px row, its local player's highlight lightening the sky left of
            // the game's narrower row (between it and the team strip) against the strip of view just above the rows.
            (int x, int y, _, int h) = FirstKillRow(kill);
            Rgb beside = kill.Mean(x - 54, y, 48, h), above = kill.Mean(x - 54, 2, 48, y - 4);
            Assert.True(Math.Abs(beside.R - above.R) < 8 && Math.Abs(beside.G - above.G) < 8,
                $"a second list's row shows beside the kill list: {beside} against {above} above it");
            // The joins of the match are notices at the left, not lines of the list.
            Assert.True(kill.Count(x, y + h + 2, 380, 110, IsWhite) < 20, "white text under the kill row");

            // The enemy's kill becomes the list's newest row, his name in Bravo's colour and the player's in Alpha's: the line
            // comes through the room, a frame or more after the panel opens.
            bool EnemysKillOnTop(Picture p) => p.Count(x, y, 190, h, IsBravoText) > 25 && p.Count(x + 190, y, 190, h, IsAlphaText) > 25;
            Picture death = play.WaitFor("the death panel under the enemy's kill on top of the list", p => ShowsTheDeathPanel(p) && EnemysKillOnTop(p),
                TimeSpan.FromSeconds(60));
            Assert.False(Lives(death), "the dead player's health still shows");
        }
    }

}
