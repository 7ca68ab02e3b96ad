namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class Loadout : WindowRunTests
    {
        [Fact]
        public void AfterTakingTheSecondWeaponTheLoadoutBarAboveTheAmmunitionMarksTheSecondSlot()
        {
            string shot = Path.Combine(_folder, "LoadoutBar.png");
            static bool IsMarker(Rgb p) => p.R > 215 && p.G > 215 && p.B > 205;
            static bool IsStrip(Rgb p) => p.R < 70 && p.G < 75 && p.B < 85;
            Picture? picture = null;
            int marker = 0;
            string seen = string.Empty;
            // The player is placed and takes the weapon once he has spawned: each run is twice as long as the one
            // before, until one ends with the marker on the second slot.
            foreach (int frames in new[] { 600, 1200, 2400, 4800 })
            {
                var (code, log) = RunProgram("--scene", "LoadoutBar", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                Assert.True(code == 0, log);
                picture = ReadPicture(shot);
                marker = picture.Count(picture.Width - 222, picture.Height - 144, 60, 32, IsMarker);
                if (marker > 1200)
                    break;
                seen += $" {marker} after {frames} frames;";
            }
            int w = picture!.Width, h = picture.Height;
            Assert.True(marker > 1200, $"expected the light marker on the second slot, found marker pixels:{seen}");
            // The second weapon's name dark on the marker; the first slot dark with its name light, no marker on it.
            Assert.True(picture.Count(w - 222, h - 144, 60, 32, p => p.R < 80 && p.G < 80 && p.B < 80) > 30, "expected the second weapon's name on the marker");
            Assert.True(picture.Count(w - 290, h - 144, 60, 32, IsMarker) < 60 * 32 / 4, "expected no marker on the first slot");
            Assert.True(picture.Count(w - 290, h - 144, 60, 32, IsStrip) > 60 * 32 / 2, "expected the first slot on the dark strip");
            Assert.True(picture.Count(w - 290, h - 144, 60, 32, p => p.R > 200 && p.G > 200 && p.B > 200) > 30, "expected the first weapon's name in light letters");
        }
    }

}
