/*
 * Runs the program on a scene with a weapon lying at the player's feet and judges the prompt
 * purely by counting coloured pixels in its screenshot. The retry loop settles only whether the
 * key cap is up; the name, the words and the crosshair dot are then checked on that last picture,
 * at offsets from its centre.
 */
namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class PickUp : WindowRunTests
    {
        [Fact]
        public void OnAWeaponLyingInTheDepotThePromptUnderTheCrosshairShowsTheKeyAndTheWeaponsNameInBlue()
        {
            string shot = Path.Combine(_folder, "PickUpPrompt.png");
            static bool IsCap(Rgb p) => p.R > 225 && p.G > 225 && p.B > 210 && p.R - p.B < 20;
            // Red stays below 160 here, so no pixel counts both as name and as one of the light
            // words, which need red above 170.
            static bool IsName(Rgb p) => p.B > 200 && p.R > 70 && p.R < 160 && p.G > 130 && p.G < 200;
            Picture? picture = null;
            int cap = 0;
            string seen = string.Empty;
            // The player is put on the weapon once he has spawned and the weapon may be collected: each run is twice as
            // long as the one before, until one ends with the prompt up.
            foreach (int frames in new[] { 600, 1200, 2400, 4800 })
            {
                var (code, log) = RunProgram("--scene", "PickUpPrompt", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                Assert.True(code == 0, log);
                picture = ReadPicture(shot);
                // The box is 480 by 40, 19,200 pixels, so the cap must fill about a sixteenth of
                // it.
                cap = picture.Count(picture.Width / 2 - 240, picture.Height / 2 + 98, 480, 40, IsCap);
                if (cap > 1200)
                    break;
                // Only runs that fell short are noted, so a failure lists all four counts.
                seen += $" {cap} after {frames} frames;";
            }
            int w = picture!.Width, h = picture.Height;
            Assert.True(cap > 1200, $"expected the light key cap under the crosshair, found cap pixels:{seen}");
            // Cap pixels are left out, or the cap's own face would pass for words.
            int words = picture.Count(w / 2 - 240, h / 2 + 104, 480, 30, p => p.R > 170 && p.G > 170 && p.B > 170 && !IsCap(p));
            int name = picture.Count(w / 2 - 240, h / 2 + 104, 480, 30, IsName);
            Assert.True(name > 40, $"expected the weapon's name in blue, found {name} pixels");
            Assert.True(picture.Count(w / 2 - 3, h / 2 - 3, 7, 7, IsWhite) >= 5, "the prompt leaves the crosshair dot alone");
            Assert.True(words + name > 150, $"expected the prompt's words beside the cap, found {words} light pixels");
        }
    }

}
