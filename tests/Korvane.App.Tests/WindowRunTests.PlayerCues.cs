namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class PlayerCues : WindowRunTests
    {
        [Theory]
        [InlineData("LadderPrompt", 250)]
        [InlineData("DoorPrompt", 170)]
        public void AtTheDepotsLadderAndDoorThePromptUnderTheCrosshairShowsTheKeyCapAndWhatItDoes(string scene, int widthAtLeast)
        {
            string shot = Path.Combine(_folder, scene + ".png");
            static bool IsCap(Rgb p) => p.R > 225 && p.G > 225 && p.B > 210 && p.R - p.B < 20;
            Picture? picture = null;
            int cap = 0;
            string seen = string.Empty;
            // The player is put at the ladder or the door once he has spawned, after the wall-clock countdown: each run is
            // twice as long as the one before, until one ends with the prompt up.
            foreach (int frames in new[] { 600, 1200, 2400, 4800 })
            {
                var (code, log) = RunProgram("--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                Assert.True(code == 0, log);
                picture = ReadPicture(shot);
                cap = picture.Count(picture.Width / 2 - 200, picture.Height / 2 + 98, 400, 40, IsCap);
                if (cap > 1200)
                    break;
                seen += $" {cap} after {frames} frames;";
            }
            int w = picture!.Width, h = picture.Height;
            Assert.True(cap > 1200, $"expected the light key cap under the crosshair, found cap pixels:{seen}");
            // The cap sits at the prompt's left end with the dark key name on it; the light words follow on the dark
            // backing, which ends after them. The cap is measured along its top margin, above the key name, as the longest
            // light run there: a light letter that reaches the row (of the words or another card) makes only a short one.
            int left = 0, right = 0;
            for (int x = w / 2 - 200, start = -1; x <= w / 2 + 200; x++)
            {
                bool light = x < w / 2 + 200 && IsCap(picture.At(x, h / 2 + 105));
                if (light && start < 0)
                    start = x;
                if (light || start < 0)
                    continue;
                if (x - 1 - start > right - left)
                    (left, right) = (start, x - 1);
                start = -1;
            }
            Assert.InRange(right - left, 60, 80);
            int key = picture.Count(left, h / 2 + 104, right - left, 30, p => p.R < 80 && p.G < 80 && p.B < 80);
            Assert.True(key > 15, $"expected the key name on the cap, found {key} dark pixels");
            static bool IsBacking(Rgb p) => p.R < 40 && p.G < 45 && p.B < 50;
            int words = picture.Count(right + 8, h / 2 + 104, widthAtLeast - 100, 30, p => p.R > 200 && p.G > 200 && p.B > 200);
            int backing = picture.Count(right + 8, h / 2 + 100, widthAtLeast - 100, 36, IsBacking);
            Assert.True(words > 80, $"expected the light words beside the cap, found {words} pixels");
            Assert.True(backing > (widthAtLeast - 100) * 36 / 2, $"expected the dark backing behind the words, found {backing} pixels");
            Assert.True(picture.Count(w / 2 - 3, h / 2 - 3, 7, 7, IsWhite) >= 5, "the prompt leaves the crosshair dot alone");
        }

        [Fact]
        public void AFallenTeamMatesMarkShowsAsARedDiscWithAWhiteCrossAboveWhereHeFell()
        {
            string shot = Path.Combine(_folder, "fallen.png");
            static bool IsDisc(Rgb p) => p.R > 170 && p.G < 70 && p.B < 70;
            Picture? picture = null;
            int disc = 0;
            string seen = string.Empty;
            // The mark goes up once the player has spawned, after the wall-clock countdown.
            foreach (int frames in new[] { 600, 1200, 2400, 4800 })
            {
                var (code, log) = RunProgram("--scene", "FallenTeamMate", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                Assert.True(code == 0, log);
                picture = ReadPicture(shot);
                disc = picture.Count(picture.Width / 2 - 60, picture.Height / 2 - 130, 120, 120, IsDisc);
                if (disc > 250)
                    break;
                seen += $" {disc} after {frames} frames;";
            }
            int w = picture!.Width, h = picture.Height;
            Assert.True(disc > 250, $"expected the red disc above the crosshair, found red pixels:{seen}");
            Assert.True(picture.Count(0, 0, w / 2 - 60, h, IsDisc) + picture.Count(w / 2 + 60, 0, w / 2 - 60, h, IsDisc) < 50,
                "one mark, over the fallen team-mate ahead");
            int cross = picture.Count(w / 2 - 20, h / 2 - 130, 40, 120, IsWhite);
            Assert.True(cross > 30, $"expected the white cross on the disc, found {cross} pixels");
        }

        [Fact]
        public void ThroughTheSpawnProtectionTheHeldRiflePulsesTowardsTheTeamColourAndEndsDark()
        {
            string shot = Path.Combine(_folder, "pulse.png");
            string seen = string.Empty;
            // The player spawns after the wall-clock countdown: the second run is twice as long, for a slow machine. A
            // frame every fourth one samples the half-second pulse several times a period at the frame rates a loaded
            // machine still draws, and a frame rate that wanders keeps the samples from meeting it at one phase.
            foreach (int frames in new[] { 480, 960 })
            {
                foreach (string old in Directory.GetFiles(_folder, "pulse.*.png"))
                    File.Delete(old);
                var (code, log) = RunProgram("--scene", "GreyboxArenaAlone", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--screenshot-every", "4", "--data", _folder);
                Assert.True(code == 0, log);
                // The top of the rifle's receiver, above the hands, in frame order: dark gun metal, or light while the
                // pulse is up (the bluish sky a room camera may show there before the spawn does not count).
                float[] receiver = [.. Directory.GetFiles(_folder, "pulse.*.png").Order(StringComparer.Ordinal)
                    .Select(f => ReadPicture(f).Mean(880, 520, 60, 40))
                    .Where(m => m.B - m.R <= 20f)
                    .Select(m => (m.R + m.G + m.B) / 3f)];
                int lastBright = Array.FindLastIndex(receiver, v => v > 150f);
                if (lastBright >= 0 && Array.FindIndex(receiver, lastBright, v => v < 75f) > lastBright)
                    return;
                seen += $" {frames} frames: brightest {(receiver.Length > 0 ? receiver.Max() : 0f):0}, last {(receiver.Length > 0 ? receiver[^1] : 0f):0};";
            }
            Assert.Fail($"expected the rifle to pulse light and end dark:{seen}");
        }
    }

}
