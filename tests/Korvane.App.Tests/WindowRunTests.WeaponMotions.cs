namespace Korvane.App.Tests;

public sealed partial class WindowRunTests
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
        Picture? picture = null;
        string seen = string.Empty;
        bool posed = false;
        // The motion starts once the player has spawned after the wall-clock countdown and time stops on its pose: each
        // run is twice as long as the one before, until one ends on it.
        foreach (int frames in new[] { 900, 1800, 3600 })
        {
            var (code, log) = RunProgram("--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data", _folder);
            Assert.True(code == 0, log);
            picture = ReadPicture(shot);
            int w0 = picture.Width, h0 = picture.Height;
            int sky = picture.Count(0, 0, w0, h0 / 2, IsSky);
            int shown = scene switch
            {
                "KnifeStrike" => picture.Count(3 * w0 / 10, 39 * h0 / 50, w0 / 5, 7 * h0 / 50, IsSteel),
                "GrenadeThrow" => picture.Count(w0 / 2, h0 / 2, w0 / 5, h0 / 4, IsOlive),
                _ => picture.Count(11 * w0 / 20, 3 * h0 / 4, 3 * w0 / 20, h0 / 4, p => !IsSky(p)),
            };
            posed = sky > w0 * h0 / 2 * 9 / 10 && shown > 300;
            if (posed)
                break;
            seen += $" sky {sky}, weapon {shown} after {frames} frames;";
        }
        Assert.True(posed, $"expected the sky over the view and the weapon in its pose:{seen}");
        int w = picture!.Width, h = picture.Height;
        switch (scene)
        {
            case "KnifeStrike":
                // Swung across to the left of the view's middle, the arm reaching after it; at rest it sits at the lower right.
                Assert.True(picture.Count(3 * w / 10, 3 * h / 4, w / 4, h / 4, p => !IsSky(p)) > 3000, "the blade and the hand left of the middle");
                int left = picture.Count(7 * w / 10, 7 * h / 10, 3 * w / 10, 3 * h / 10, IsSteel);
                Assert.True(left < 500, $"no blade left at the rest place, found {left} steel pixels");
                break;
            case "GrenadeThrow":
                // Flung forward towards the crosshair, the arm reaching out after it; it rests large at the lower right.
                int body = picture.Count(w / 2, h / 2, w / 5, h / 4, IsOlive);
                Assert.True(body > 800, $"the grenade's body forward under the crosshair, found {body} olive pixels");
                Assert.True(picture.Count(7 * w / 10, 18 * h / 25, 3 * w / 10, 7 * h / 25, IsOlive) < 50, "and not at its rest place");
                Assert.True(picture.Count(w / 2, 4 * h / 5, 7 * w / 20, h / 5, p => !IsSky(p)) > 3000, "the arm reaches after it");
                break;
            default:
                // Dipped and rolled for the shell: nothing where the resting barrel reaches up towards the middle.
                Assert.True(picture.Count(58 * w / 100, 55 * h / 100, 27 * w / 100, 17 * h / 100, p => !IsSky(p)) < 50,
                    "the barrel is down out of the band where it rests");
                Assert.True(picture.Count(11 * w / 20, 3 * h / 4, 3 * w / 20, h / 4, p => !IsSky(p)) > 2000, "the shotgun low in the view");
                break;
        }
    }
}
