using System.Globalization;
using System.Text.Json;

namespace Korvane.App.Tests;

public sealed partial class WindowRunTests
{
    private static bool IsAdTitle(Rgb p) => p.R > 220 && p.G > 200 && p.B < 150;

    private static bool IsYardSky(Rgb p) => p.B > 180 && p.B > p.R + 25 && p.G > 160;

    [Fact]
    public void TheAdvertisementCoversTheWindowWithItsTitleAndCountdownThenPaysTheCreditsThroughTheRewardServer()
    {
        string shot = Path.Combine(_folder, "advertisement.png");
        Picture? picture = null;
        int title = 0;
        string seen = string.Empty;
        // The advertisement comes up once the embedded server has prepared its intent, and lasts five seconds: each
        // run is twice as long as the one before, until one ends with it on screen.
        foreach (int frames in new[] { 60, 120, 240, 480, 960 })
        {
            var (code, log) = RunProgram("--scene", "AdvertisementYard", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data", Path.Combine(_folder, "during"));
            Assert.True(code == 0, log);
            picture = ReadPicture(shot);
            title = picture.Count(picture.Width / 4, picture.Height / 4, picture.Width / 2, picture.Height / 6, IsAdTitle);
            if (title > 3000)
                break;
            seen += $" {title} after {frames} frames;";
        }

        int w = picture!.Width, h = picture.Height;
        Assert.True(title > 3000, $"expected the advertisement's yellow title across the upper middle, found title pixels:{seen}");
        int sky = picture.Count(0, 0, w, h, IsYardSky);
        Assert.True(sky < w * h / 500, $"the advertisement covers the whole window, yet {sky} pixels of the yard's sky show");
        var left = picture.Mean(0, h / 2, w / 8, h / 2);
        var right = picture.Mean(w - w / 8, 0, w / 8, h / 2);
        Assert.True(right.R > right.B && left.B > left.R, $"expected the gradient from teal and blue to red across the window, found {left} and {right}");
        Assert.True(picture.Count(w / 4, h * 59 / 100, w / 2, h / 40, IsAdTitle) > 200, "no countdown bar filling below the title");

        // Five seconds later the yard is back and the account holds the advertisement's credits, paid from the
        // reward server's ledger after it heard the view confirmed.
        string data = Path.Combine(_folder, "after");
        foreach (int frames in new[] { 1500, 3000, 6000 })
        {
            var (code, log) = RunProgram("--scene", "AdvertisementYard", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data", data);
            Assert.True(code == 0, log);
            picture = ReadPicture(shot);
            if (picture.Count(0, 0, w, h / 5, IsYardSky) > w * h / 20 && Credits(data) > 0)
                break;
        }

        Assert.True(picture.Count(0, 0, w, h / 5, IsYardSky) > w * h / 20, "the yard's sky is not back after the advertisement");
        Assert.True(picture.Count(28, 26, 300, 20, IsWhite) > 100, "no balance line at the top left");
        Assert.True(Credits(data) % 5 == 0 && Credits(data) > 0, $"the account holds {Credits(data)} credits, not the advertisements' fives");
    }

    private static int Credits(string data)
    {
        string file = Path.Combine(data, "profiles", "default", "korvane-account-v1.json");
        if (!File.Exists(file))
            return 0;
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        return document.RootElement.GetProperty("credits").GetInt32();
    }
}
