namespace Korvane.App.Tests;

public sealed partial class WindowRunTests
{
    [Fact]
    public void TheBlastYardShowsTheGrenadesFireballOnTheFloorBeforeTheWall()
    {
        string shot = Path.Combine(_folder, "blast.png");

        static bool IsFire(Rgb p) => p.R > 220 && p.G is > 100 and < 170 && p.B < 80;
        Picture? picture = null;
        int centre = 0;
        string seen = string.Empty;
        // The fireball follows the grenade's fall, timed in game time, and a fast machine runs few frames in that
        // time: each run is twice as long as the one before, until one ends after the blast (the fireball stays).
        foreach (int frames in new[] { 90, 180, 360, 720, 1440 })
        {
            var (code, log) = RunProgram("--scene", "BlastYard", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data", _folder);
            Assert.True(code == 0, log);
            picture = ReadPicture(shot);
            centre = picture.Count(picture.Width / 2 - picture.Width / 6, picture.Height / 4, picture.Width / 3, picture.Height / 2, IsFire);
            if (centre > 4000)
                break;
            seen += $" {centre} after {frames} frames;";
        }
        int w = picture!.Width, h = picture.Height;
        Assert.True(centre > 4000, $"expected the orange fireball in the middle of the view, found pixels:{seen}");
        Assert.True(picture.Count(0, 0, w / 6, h, IsFire) < centre / 50, "the fire stays in the middle");
        var wall = picture.Mean(20, h / 6, 120, 40);
        Assert.True(Math.Abs(wall.R - wall.B) < 40, $"the grey wall shows beside the blast, found {wall}");
    }
}
