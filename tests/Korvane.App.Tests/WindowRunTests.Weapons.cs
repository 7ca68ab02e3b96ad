namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class Weapons : WindowRunTests
    {
        [Fact]
        public void TheBlastYardShowsTracersAndThreeBlastsOfFireSparksAndSmokeThatAreNoSolidShapes()
        {
            string shot = Path.Combine(_folder, "blast.png");

            static bool IsHot(Rgb p) => p.R > 230 && p.G > 150;
            // Orange to red: the tracers' pale yellow is no fire.
            static bool IsFire(Rgb p) => p.R > 150 && p.R > p.B + 60 && p.G < 200;
            // Where a glow thins out into the wall and the floor: warm, but no longer bright.
            static bool IsGlowEdge(Rgb p) => p.R > p.B + 25 && p.R < 200;
            static bool IsSmoke(Rgb p) => p.R < 80 && Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 25;
            static bool IsTracer(Rgb p) => p.R > 225 && p.G > 210 && p.B is > 100 and < 215;
            Picture? picture = null;
            int centre = 0, thrown = 0, launched = 0;
            string seen = string.Empty;
            // The blasts follow the throws and the fuses, timed in game time, and a fast machine runs few frames in that
            // time: each run is twice as long as the one before, until one ends after time stopped with all three in view.
            foreach (int frames in new[] { 180, 360, 720, 1440, 2880 })
            {
                var (code, log) = RunProgram("--scene", "BlastYard", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                Assert.True(code == 0, log);
                picture = ReadPicture(shot);
                int w0 = picture.Width, h0 = picture.Height;
                centre = picture.Count(w0 / 2 - w0 / 6, h0 / 4, w0 / 3, h0 / 2, IsHot);
                thrown = picture.Count(w0 / 6, h0 / 3, w0 / 6, h0 / 3, IsSmoke);
                launched = picture.Count(w0 / 2 + w0 / 6 + 20, h0 / 4, w0 / 6, h0 / 4, IsFire);
                if (centre > 3000 && thrown > 1500 && launched > 500)
                    break;
                seen += $" centre {centre}, thrown {thrown}, launched {launched} after {frames} frames;";
            }
            int w = picture!.Width, h = picture.Height;
            // Three ages of a blast: the dropped grenade's fresh fireball in the middle, the shell's fire on the wall at the
            // right, the thrown grenade's smoke at the left, dark before the grey wall.
            Assert.True(centre > 3000, $"expected the dropped grenade's fireball in the middle of the view:{seen}");
            Assert.True(thrown > 1500, $"expected the thrown grenade's smoke left of the middle:{seen}");
            Assert.True(launched > 500, $"expected the launcher's shell burning on the wall at the right:{seen}");
            // No solid dome: the fireball fades through warm light into what is behind it, and its sparks fly out above it.
            int edge = picture.Count(w / 2 - w / 6, h / 4, 780 * w / 1280 - (w / 2 - w / 6), h / 2, IsGlowEdge);
            Assert.True(edge > 400, $"expected the fireball's glow to thin out into the wall and the floor, found {edge} pixels");
            int sparks = picture.Count(w / 2 - w / 6, 0, w / 3, h / 4, p => p.R + p.G + p.B > 600);
            Assert.True(sparks > 15, $"expected sparks flying up out of the fireball, found {sparks} pixels");
            int fire = picture.Count(w / 2 - w / 6, h / 4, w / 3, h / 2, IsFire);
            Assert.True(picture.Count(0, 0, w / 6, h, IsFire) < fire / 50, "the fire stays clear of the left edge");
            Assert.True(picture.Count(0, h * 3 / 4, w, h / 4, IsFire) == 0, "the floor before the camera does not burn");
            int tracers = picture.Count(0, 0, w, h / 2, IsTracer);
            Assert.True(tracers > 30, $"expected the machine gun's pale tracers across the upper view, found {tracers} pixels");
            var wall = picture.Mean(20, h / 6, 120, 40);
            Assert.True(Math.Abs(wall.R - wall.B) < 40, $"the grey wall shows beside the blast, found {wall}");
        }
    }

}
