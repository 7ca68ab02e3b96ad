namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class Scope : WindowRunTests
    {
        [Fact]
        public void TheScopeRangeShowsTheArenaThroughTheRoundLensWithItsCrossAndBlackAroundIt()
        {
            string shot = Path.Combine(_folder, "scope.png");
            static bool IsBlack(Rgb p) => p.R < 12 && p.G < 12 && p.B < 12;
            Picture? picture = null;
            int corners = 0;
            string seen = string.Empty;
            // The scope comes up after the spawn, which follows the wall-clock countdown: each run is twice as long as the
            // one before, until one ends with the scope's picture over the view.
            foreach (int frames in new[] { 600, 1200, 2400, 4800 })
            {
                var (code, log) = RunProgram("--scene", "ScopeRange", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                Assert.True(code == 0, log);
                picture = ReadPicture(shot);
                corners = picture.Count(picture.Width - 200, picture.Height - 240, 150, 200, IsBlack);
                if (corners > 150 * 200 * 9 / 10)
                    break;
                seen += $" {corners} after {frames} frames;";
            }
            int w = picture!.Width, h = picture.Height;
            Assert.True(corners > 150 * 200 * 9 / 10, $"expected black around the lens at the lower right, found black pixels:{seen}");
            Assert.True(picture.Count(200, 40, 60, 60, IsBlack) > 60 * 60 * 9 / 10, "black beside the lens at the top left");
            // Inside the lens the arena, whatever stands in it: hardly any black but the cross's fine lines, and not the held
            // sniper, which the scope hides.
            int inLens = picture.Count(w / 2 - 200, h / 2 - 200, 400, 400, IsBlack);
            Assert.True(inLens < 400 * 400 / 10, $"the lens is clear, found {inLens} black pixels in it");
            // The held sniper's pale greens (some 20,000 pixels of this corner of the lens when it shows), not a bot's olive
            // jacket, whose blue lies well under its red.
            static bool IsSniperGreen(Rgb p) => p.G > p.R + 10 && p.G > p.B + 15 && Math.Abs(p.R - p.B) < 14;
            int sniper = picture.Count(w / 2 + 60, h / 2 + 60, w / 2 - 360, h / 2 - 100, IsSniperGreen);
            Assert.True(sniper < 1000, $"the sniper is hidden behind the scope, found {sniper} of its green pixels at the lower right");
            // The cross: dark lines through the centre, with a gap around the crosshair dot.
            static bool IsLine(Rgb p) => p.R < 45 && p.G < 45 && p.B < 45;
            int vertical = picture.Count(w / 2 - 3, h / 2 - 250, 6, 200, IsLine), horizontal = picture.Count(w / 2 - 250, h / 2 - 3, 200, 6, IsLine);
            Assert.True(vertical > 300 && horizontal > 300, $"expected the cross's lines above and left of the centre, found {vertical} and {horizontal} dark pixels");
            Assert.True(picture.Count(w / 2 - 10, h / 2 - 10, 20, 20, IsLine) < 30, "the cross leaves the centre open");
        }

        [Fact]
        public void TheMuzzleYardShowsTheRiflesFlashAtTheMuzzleAndItsCasingsInTheAir()
        {
            string shot = Path.Combine(_folder, "muzzle.png");

            // Time stops with the last shot's flash, so any run after the burst shows it.
            var (code, log) = RunProgram("--scene", "MuzzleYard", "--frames", "240", "--screenshot", shot, "--data", _folder);

            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int w = picture.Width, h = picture.Height;
            // The flash glows: white-hot where its light adds up, a yellow rim where it fades into the wall.
            static bool IsFlash(Rgb p) => p.R > 230 && p.G > 200;
            static bool IsGlowRim(Rgb p) => p.R > 200 && p.G > 150 && p.B < p.R - 50;
            static bool IsBrass(Rgb p) => p.R is > 170 and < 225 && p.G is > 130 and < 180 && p.B < 90;
            // The muzzle is right of the middle at the end of the barrel; the flash is there and nowhere to the left.
            int flash = picture.Count(w / 2, h / 3, w / 4, h / 4, IsFlash);
            Assert.True(flash > 1000, $"expected the bright flash at the muzzle, found {flash} pixels");
            int rim = picture.Count(w / 2, h / 3, w / 4, h / 4, IsGlowRim);
            Assert.True(rim > 100 && rim < flash, $"expected the flash's yellow rim fading into the wall, found {rim} pixels around {flash}");
            Assert.True(picture.Count(0, 0, w / 3, h, IsFlash) < flash / 50, "the flash stays at the muzzle");
            int brass = picture.Count(0, 0, w, h, IsBrass);
            Assert.True(brass > 100, $"expected brass casings thrown from the rifle, found {brass} pixels");
            var smoke = picture.Mean(w / 2 + 50, h / 2 - 70, 90, 60);
            Assert.True(smoke.R > 100, $"a light puff of smoke past the muzzle, found {smoke}");
        }
    }

}
