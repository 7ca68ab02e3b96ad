namespace Korvane.App.Tests;

public sealed partial class WindowRunTests
{
    [Fact]
    public void TheCharacterYardShowsFiveSoldiersSideBySideEachDressedDifferentlyAndStandingOnTheFloor()
    {
        string shot = Path.Combine(_folder, "characters.png");

        var (code, log) = RunProgram("--scene", "CharacterYard", "--frames", "60", "--screenshot", shot, "--data", _folder);

        Assert.True(code == 0, log);
        Picture picture = ReadPicture(shot);
        int w = picture.Width, h = picture.Height;
        // The stage is grey sky, wall and floor; a soldier is coloured cloth and skin, or the near-black of boots and masks.
        static bool IsSoldier(Rgb p) =>
            Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 45 && !(p.B > p.R + 25 && p.B > 150)
            || p.R < 45 && p.G < 45 && p.B < 50;
        int slice = w / 2 / 5;
        var torsos = new List<Rgb>();
        for (int i = 0; i < 5; i++)
        {
            int x = w / 4 + i * slice;
            int body = picture.Count(x, h / 4, slice, h / 2, IsSoldier);
            Assert.True(body > 2500, $"expected soldier {i} in its place, found {body} of its pixels");
            Assert.True(picture.Count(x, h * 5 / 8, slice, h / 8, IsSoldier) > 150, $"soldier {i} stands down to the floor");
            torsos.Add(picture.Mean(x + slice / 3, h * 10 / 24, slice / 3, h / 24));
        }
        Assert.Equal(0, picture.Count(0, 0, w, h / 6, IsSoldier));
        Assert.True(picture.Count(0, h / 4, w / 5, h / 2, IsSoldier) < 50, "nobody stands beyond the line at the left");
        for (int i = 1; i < 5; i++)
        {
            Rgb a = torsos[i - 1], b = torsos[i];
            float apart = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            Assert.True(apart > 40, $"soldiers {i - 1} and {i} wear the same colours at the chest: {a} and {b}");
        }
    }
}
