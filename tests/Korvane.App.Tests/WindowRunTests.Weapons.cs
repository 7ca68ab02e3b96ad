namespace Korvane.App.Tests;

public sealed partial class WindowRunTests
{
    [Fact]
    public void TheBlastYardShowsTheGrenadesFireballOnTheFloorBeforeTheWall()
    {
        string shot = Path.Combine(_folder, "blast.png");

        var (code, log) = RunProgram("--scene", "BlastYard", "--frames", "90", "--screenshot", shot, "--data", _folder);

        Assert.True(code == 0, log);
        Picture picture = ReadPicture(shot);
        int w = picture.Width, h = picture.Height;
        static bool IsFire(Rgb p) => p.R > 220 && p.G is > 100 and < 170 && p.B < 80;
        int centre = picture.Count(w / 2 - w / 6, h / 4, w / 3, h / 2, IsFire);
        Assert.True(centre > 4000, $"expected the orange fireball in the middle of the view, found {centre} pixels");
        Assert.True(picture.Count(0, 0, w / 6, h, IsFire) < centre / 50, "the fire stays in the middle");
        var wall = picture.Mean(20, h / 6, 120, 40);
        Assert.True(Math.Abs(wall.R - wall.B) < 40, $"the grey wall shows beside the blast, found {wall}");
    }
}
