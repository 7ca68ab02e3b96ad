namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class KillZone : WindowRunTests
    {
        [Fact]
        public void AtTheBottomOfTheDepotsPitTheWarningAboveTheCrosshairCountsTheSecondsLeft()
        {
            string shot = Path.Combine(_folder, "KillZoneWarning.png");
            static bool IsEdge(Rgb p) => p.R > 170 && p.G < 60 && p.B < 60;
            Picture? picture = null;
            int edge = 0;
            string seen = string.Empty;
            // The player is put in the pit once he has spawned, after the wall-clock countdown: each run is twice as long
            // as the one before, until one ends with the warning up.
            foreach (int frames in new[] { 600, 1200, 2400, 4800 })
            {
                var (code, log) = RunProgram("--scene", "KillZoneWarning", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                Assert.True(code == 0, log);
                picture = ReadPicture(shot);
                edge = picture.Count(picture.Width / 2 - 200, picture.Height / 2 - 194, 400, 6, IsEdge);
                if (edge > 1200)
                    break;
                seen += $" {edge} after {frames} frames;";
            }
            int w = picture!.Width, h = picture.Height;
            Assert.True(edge > 1200, $"expected the warning's red top edge above the crosshair, found edge pixels:{seen}");
            Assert.True(picture.Count(w / 2 - 200, h / 2 - 112, 400, 6, IsEdge) > 1200, "the warning has its red bottom edge");
            // The light words on the first line, the red count under them, both inside the band.
            int words = picture.Count(w / 2 - 180, h / 2 - 182, 360, 24, p => p.R > 200 && p.G > 200 && p.B > 200);
            int count = picture.Count(w / 2 - 60, h / 2 - 156, 120, 30, p => p.R > 200 && p.G < 60 && p.B < 60);
            Assert.True(words > 150, $"expected the warning's words, found {words} light pixels");
            Assert.True(count > 40, $"expected the red seconds under the words, found {count} red pixels");
            Assert.True(picture.Count(w / 2 - 3, h / 2 - 3, 7, 7, IsWhite) >= 5, "the warning leaves the crosshair dot alone");
        }
    }

}
