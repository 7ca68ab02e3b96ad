namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class Flash : WindowRunTests
    {
        [Fact]
        public void ThroughTheFlashsFadeThePlayerStillSeesTheRedAndBlueHeSawAtTheFlashOverTheGreyWallBeforeHimNow()
        {
            string shot = Path.Combine(_folder, "flash.png");
            string seen = string.Empty;
            // Time stops half-way through the fade: the player spawns after the wall-clock countdown, so each run is
            // longer than the one before, until one ends in the stopped fade.
            foreach (int frames in new[] { 480, 1200, 2400 })
            {
                var (code, log) = RunProgram("--scene", "FlashYard", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                Assert.True(code == 0, log);
                Picture p = ReadPicture(shot);
                // Just left of the crosshair the red panel stood at the flash, just right of it the blue one; now one grey
                // wall stands across both, so any difference between the two comes from the frame seen at the flash.
                var left = p.Mean(380, 200, 200, 200);
                var right = p.Mean(700, 200, 200, 200);
                float light = (left.R + left.G + left.B + right.R + right.G + right.B) / 6f;
                float redder = (left.R - left.B) - (right.R - right.B);
                // The white is up but thinning: far lighter than the wall's grey, short of white.
                if (light is > 110f and < 235f && redder > 10f)
                    return;
                seen += $" {frames} frames: {left} left, {right} right;";
            }
            Assert.Fail($"expected the red and blue seen at the flash under its thinning white, over the grey wall:{seen}");
        }
    }

}
