/*
 * Runs the real program on one scene and judges the screenshot by counting pixels of expected
 * colours in rectangles given as fractions of the picture. Longer runs follow until marker and
 * crate both show; the remaining checks then use that last picture, so they depend on the loop
 * having settled first.
 */
namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class SupplyDrop : WindowRunTests
    {
        [Fact]
        public void TheSupplyDropYardShowsAPackageComingDownItsBeamOntoTheGreenMarkerBesideALandedAmmunitionBox()
        {
            string shot = Path.Combine(_folder, "drop.png");
            static bool IsMarker(Rgb p) => p.G > 190 && p.R < 110 && p.B is > 80 and < 160;
            static bool IsBeam(Rgb p) => p.R > 200 && p.G > 190 && p.B is > 120 and < 200;
            static bool IsCrate(Rgb p) => p.R is > 100 and < 190 && p.G is > 60 and < 130 && p.B < 80 && p.R > p.G + 25;
            // Green above 150 keeps this apart from the crate's green below 130, and blue below 90
            // from the beam's above 120, so no pixel counts as two of these.
            static bool IsAmmoBox(Rgb p) => p.R > 180 && p.G > 150 && p.B < 90 && p.R - p.G < 50;
            Picture? picture = null;
            int marker = 0, crate = 0;
            string seen = string.Empty;
            // Time stops as the package comes down, seconds after the start: each run is twice as long as the one before,
            // until one ends with the package on its marker.
            foreach (int frames in new[] { 600, 1200, 2400, 4800 })
            {
                var (code, log) = RunProgram("--scene", "SupplyDropYard", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                // Checked before reading, because all runs share one screenshot path and a failed
                // run could leave the previous picture there.
                Assert.True(code == 0, log);
                picture = ReadPicture(shot);
                marker = picture.Count(picture.Width / 2, picture.Height / 2, picture.Width / 2, picture.Height / 4, IsMarker);
                crate = picture.Count(picture.Width / 2, picture.Height / 2 - 80, picture.Width / 4, picture.Height / 4, IsCrate);
                if (marker > 5000 && crate > 1500)
                    break;
                seen += $" {marker} and {crate} after {frames} frames;";
            }
            // The loop body runs at least once, so the picture is set here.
            int w = picture!.Width, h = picture.Height;
            Assert.True(marker > 5000 && crate > 1500, $"expected the green marker and the crate on it at the right, found marker and crate pixels:{seen}");
            int beam = picture.Count(w / 2, 0, w / 4, h / 2, IsBeam);
            Assert.True(beam > 500, $"expected the light beam rising from the marker, found {beam} pixels");
            // The limit scales with the beam: 501 pixels there allow at most 24 here, since 501 /
            // 20 is 25.
            Assert.True(picture.Count(0, 0, w / 2, h / 2, IsBeam) < beam / 20, "the beam rises at the right only");
            int box = picture.Count(w / 4, h / 2, w / 4, h / 4, IsAmmoBox);
            Assert.True(box > 1000, $"expected the landed yellow ammunition box at the left, found {box} pixels");
            Assert.True(picture.Count(0, h / 2, w * 2 / 5, h / 2, IsMarker) < 100, "the left drop's marker went with its delivery");
        }
    }

}
