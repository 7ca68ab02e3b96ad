namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    private static bool IsYardYellow(Rgb p) => p.R > 220 && p.G > 200 && p.B < 120;

    private static bool IsYardGreen(Rgb p) => p.G > 200 && p.R < 120 && p.B < 170;

    private static bool IsMarkCyan(Rgb p) => p.B > 220 && p.G > 200 && p.R < 90;

    /// <summary>The map frame's ground outside the pictures: the empty-space colour over the frame's background.</summary>
    private static bool IsMapEmpty(Rgb p) => p.R is > 40 and < 80 && p.G is > 45 and < 85 && p.B is > 40 and < 80 && Math.Abs(p.R - p.B) < 12;

    private static bool IsCompassNorth(Rgb p) => p.R > 200 && p.G > 150 && p.G < 210 && p.B < 80;

    /// <summary>The framework's minimap kit in its yard, played with keys and mouse: the corner map of pre-rendered
    /// pictures with its compass, full screen over the whole yard, a mark clicked onto the ground, and back. In a match
    /// the game's own minimap takes its place (see the notices and minimap test).</summary>
    public sealed class MiniMap : WindowRunTests
    {
        [Fact]
        public void TheMiniMapYardShowsItsPicturesAndCompassThenGoesFullScreenTakesAMarkAndComesBack()
        {
            using var play = new WindowPlay(this, ["--scene", "MiniMapYard"]);
            // The corner frame (180 px square, 16 px from the right, 150 px from the top) shows the yard's coloured blocks.
            Picture corner = play.WaitFor("the corner map with the yard's blocks",
                p => p.Count(p.Width - 196, 150, 180, 180, IsYardYellow) > 10 && p.Count(p.Width - 196, 150, 180, 180, IsYardGreen) > 10);
            Assert.True(corner.Count(corner.Width - 196, 334, 180, 20, IsCompassNorth) > 5
                || corner.Count(corner.Width - 196, 334, 180, 20, IsWhite) > 5, "no compass letters under the map");

            play.Key("m");
            // Full screen, north up over the whole yard: the west block on the left half, the east one on the right.
            // The frame has grown to the window less its margin once its empty ground reaches the top-left corner; the
            // frame grows over a few frames, so the yard's sky is judged on the picture where it has finished.
            play.WaitFor("the full-screen map over the whole yard, the yard's view hidden",
                p => p.Count(20, 20, 40, 40, IsMapEmpty) > 1200
                    && p.Count(0, 0, p.Width / 2, p.Height, IsYardYellow) > 5000 && p.Count(p.Width / 2, 0, p.Width / 2, p.Height, IsYardGreen) > 5000
                    && p.Count(20, 20, p.Width - 40, p.Height / 5, IsYardSky) < 100);

            play.ClickUntil(640, 420, "a mark where the ground was clicked", p => p.Count(620, 400, 40, 40, IsMarkCyan) > 40);

            play.Key("m");
            play.WaitFor("the yard's view again with the map in its corner",
                p => p.Count(0, 0, p.Width, p.Height / 5, IsYardSky) > p.Width * p.Height / 20
                    && p.Count(p.Width - 196, 150, 180, 180, IsYardYellow) + p.Count(p.Width - 196, 150, 180, 180, IsYardGreen) > 10);
        }
    }

}
