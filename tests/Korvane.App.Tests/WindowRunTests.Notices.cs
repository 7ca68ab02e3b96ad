namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The feed's column at the left of the view, where its notices stack up from the bottom.</summary>
    private static (int X, int Y, int W, int H) FeedArea(Picture p) => (16, p.Height / 2 - 100, 440, 220);

    /// <summary>A notice's nearly opaque dark panel, over whatever the view shows behind it.</summary>
    private static bool IsNoticePanel(Rgb p) => Math.Max(p.R, Math.Max(p.G, p.B)) < 60;

    private static bool IsCoverBrown(Rgb p) => p.R > 120 && p.R > p.B + 50;

    /// <summary>The local player lives: his health number shows. (The sky is no test here: a spawn may face a wall.)</summary>
    private static bool Lives(Picture p) => p.Count(36, 44, 60, 22, IsHealthNumber) > 40;

    /// <summary>Notices show as dark panels with white text in the feed's column.</summary>
    private static bool ShowsNotices(Picture p, int count)
    {
        (int x, int y, int w, int h) = FeedArea(p);
        return p.Count(x, y, w, h, IsWhite) > 35 * count && p.Count(x, y, 200, h, IsNoticePanel) > 3000 * count;
    }

    /// <summary>The in-match notices and the game's minimap, played with keys: pick-up notices stacking in the feed at
    /// the left, the small map in the top-right corner, and the expanded map while the map key is held.</summary>
    public sealed class Notices : WindowRunTests
    {
        [Fact]
        public void InAMatchPickUpNoticesStackInTheFeedTheMinimapShowsTheArenaAndHoldingTheMapKeyExpandsIt()
        {
            using var play = new WindowPlay(this, ["--scene", "MatchNotices"]);
            Picture view = play.WaitFor("three notices in the feed", p => Lives(p) && ShowsNotices(p, 3));
            AssertTheMinimapFillsItsFrame(view, " beside the notices");

            play.KeyDown("m");
            // The expanded map over a dimmed view: the arena's picture in the middle with its cover and the player's arrow,
            // the small map gone from its corner.
            // The expanded map is 0.72 of the window's height square, in its middle.
            Picture map = play.WaitFor("the expanded map over the view", p =>
            {
                int side = p.Height * 72 / 100, x = (p.Width - side) / 2, y = (p.Height - side) / 2;
                return p.Count(x, y, side, side, IsCoverBrown) > 1500 && p.Count(x, y, side, side, IsWhite) > 30
                    && p.Count(p.Width - 196, 150, 180, 180, IsCoverBrown) == 0;
            });

            play.KeyUp("m");
            Picture back = play.WaitFor("the view with the small map again", p => Lives(p) && p.Count(p.Width - 196, 150, 180, 180, IsCoverBrown) > 20);
            AssertTheMinimapFillsItsFrame(back, " after the expanded map");
        }
    }

}
