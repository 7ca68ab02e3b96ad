namespace Korvane.App.Tests;

public sealed partial class WindowRunTests
{
    [Fact]
    public void TheBlastYardShowsTracersAThrownGrenadesBlastAndALauncherShellBurstingOnTheWall()
    {
        string shot = Path.Combine(_folder, "blast.png");

        static bool IsFire(Rgb p) => p.R > 220 && p.G is > 100 and < 170 && p.B < 80;
        static bool IsTracer(Rgb p) => p.R > 225 && p.G > 210 && p.B is > 100 and < 215;
        Picture? picture = null;
        int centre = 0, thrown = 0, launched = 0;
        string seen = string.Empty;
        // The blasts follow the throws and the fuses, timed in game time, and a fast machine runs few frames in that
        // time: each run is twice as long as the one before, until one ends after every blast (the fireballs stay).
        foreach (int frames in new[] { 180, 360, 720, 1440, 2880 })
        {
            var (code, log) = RunProgram("--scene", "BlastYard", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data", _folder);
            Assert.True(code == 0, log);
            picture = ReadPicture(shot);
            int w0 = picture.Width, h0 = picture.Height;
            centre = picture.Count(w0 / 2 - w0 / 6, h0 / 4, w0 / 3, h0 / 2, IsFire);
            thrown = picture.Count(w0 / 6, h0 / 3, w0 / 2 - w0 / 3, h0 / 3, IsFire);
            launched = picture.Count(w0 / 2 + w0 / 6 + 20, h0 / 4, w0 / 6, h0 / 4, IsFire);
            if (centre > 4000 && thrown > 3000 && launched > 2000)
                break;
            seen += $" centre {centre}, thrown {thrown}, launched {launched} after {frames} frames;";
        }
        int w = picture!.Width, h = picture.Height;
        Assert.True(centre > 4000, $"expected the dropped grenade's fireball in the middle of the view:{seen}");
        Assert.True(thrown > 3000, $"expected the thrown grenade's fireball left of the middle:{seen}");
        Assert.True(launched > 2000, $"expected the launcher's shell bursting on the wall at the right:{seen}");
        Assert.True(picture.Count(0, 0, w / 6, h, IsFire) < centre / 50, "the fire stays clear of the left edge");
        Assert.True(picture.Count(0, h * 3 / 4, w, h / 4, IsFire) == 0, "the floor before the camera does not burn");
        int tracers = picture.Count(0, 0, w, h / 2, IsTracer);
        Assert.True(tracers > 30, $"expected the machine gun's pale tracers across the upper view, found {tracers} pixels");
        var wall = picture.Mean(20, h / 6, 120, 40);
        Assert.True(Math.Abs(wall.R - wall.B) < 40, $"the grey wall shows beside the blast, found {wall}");
    }
}
