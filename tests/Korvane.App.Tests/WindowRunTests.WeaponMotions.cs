namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class WeaponMotions : WindowRunTests
    {
        [Theory]
        [InlineData("KnifeStrike")]
        [InlineData("GrenadeThrow")]
        [InlineData("ShellReload")]
        public void AWeaponOnClipsShowsItsMotionInFirstPersonAgainstTheSky(string scene)
        {
            string shot = Path.Combine(_folder, scene + ".png");
            // The knife's grey steel and black handle, and the grenade's olive body, lit or in shade; the arms are skin.
            static bool IsSteel(Rgb p) => Math.Abs(p.R - p.G) < 20 && p.B >= p.R - 4 && p.B - p.R < 20;
            static bool IsOlive(Rgb p) => p.G > p.R + 5 && p.G > p.B + 5 && p.R < 140;
            // What the pose shows, and where the weapon would be at rest, with what was found there.
            string[] PoseMisses(Picture picture)
            {
                int w = picture.Width, h = picture.Height;
                var misses = new List<string>();
                void Expect(int found, bool holds, string what) { if (!holds) misses.Add($"{what} ({found} pixels)"); }
                int sky = picture.Count(0, 0, w, h / 2, IsSky);
                Expect(sky, sky > w * h / 2 * 9 / 10, "the sky over the upper view");
                switch (scene)
                {
                    case "KnifeStrike":
                        // Swung across to the left of the view's middle, the arm reaching after it; at rest it sits at the
                        // lower right.
                        int blade = picture.Count(3 * w / 10, 39 * h / 50, w / 5, 7 * h / 50, IsSteel);
                        Expect(blade, blade > 300, "the blade left of the middle");
                        int reach = picture.Count(3 * w / 10, 3 * h / 4, w / 4, h / 4, p => !IsSky(p));
                        Expect(reach, reach > 3000, "the blade and the hand left of the middle");
                        int left = picture.Count(7 * w / 10, 7 * h / 10, 3 * w / 10, 3 * h / 10, IsSteel);
                        Expect(left, left < 500, "no blade at the rest place");
                        break;
                    case "GrenadeThrow":
                        // Flung forward towards the crosshair, the arm reaching out after it; it rests large at the lower right.
                        int body = picture.Count(w / 2, h / 2, w / 5, h / 4, IsOlive);
                        Expect(body, body > 800, "the grenade's body forward under the crosshair");
                        int rest = picture.Count(7 * w / 10, 18 * h / 25, 3 * w / 10, 7 * h / 25, IsOlive);
                        Expect(rest, rest < 50, "no grenade at its rest place");
                        int arm = picture.Count(w / 2, 4 * h / 5, 7 * w / 20, h / 5, p => !IsSky(p));
                        Expect(arm, arm > 3000, "the arm reaching after it");
                        break;
                    default:
                        // Dipped and rolled for the shell: nothing where the resting barrel reaches up towards the middle.
                        int band = picture.Count(58 * w / 100, 55 * h / 100, 27 * w / 100, 17 * h / 100, p => !IsSky(p));
                        Expect(band, band < 50, "the barrel down out of the band where it rests");
                        int low = picture.Count(11 * w / 20, 3 * h / 4, 3 * w / 20, h / 4, p => !IsSky(p));
                        Expect(low, low > 2000, "the shotgun low in the view");
                        break;
                }
                return [.. misses];
            }
            string seen = string.Empty;
            string[] missed = ["no run"];
            // The motion starts a second and a half after the spawn, plays slowed and time stops on its pose, some seconds
            // in; a frame count is no clock, so each run is twice as long as the one before until one ends on the pose. A
            // spawn whose cover stands into the view runs again from another.
            // Each run starts on a profile of its own: the account a cut-short run stored gives the next its own loadout
            // instead of the scene's weapon.
            int run = 0;
            foreach (int frames in new[] { 900, 1800, 3600, 3600 })
            {
                string data = Directory.CreateDirectory(Path.Combine(_folder, "run" + run++)).FullName;
                var (code, log) = RunProgram("--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", data);
                Assert.True(code == 0, log);
                missed = PoseMisses(ReadPicture(shot));
                if (missed.Length == 0)
                    break;
                seen += $" after {frames} frames: {string.Join(", ", missed)};";
            }
            Assert.True(missed.Length == 0, $"expected the weapon in its pose against the sky, missed{seen}");
        }
    }

}
