using System.Globalization;
using System.Text.Json;

namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    private static bool IsAdTitle(Rgb p) => p.R > 220 && p.G > 200 && p.B < 150;

    private static bool IsYardSky(Rgb p) => p.B > 180 && p.B > p.R + 25 && p.G > 160;

    public sealed class Advertisement : WindowRunTests
    {
        [Fact]
        public void TheAdvertisementCoversTheWindowWithItsTitleAndCountdownThenPaysTheCreditsThroughTheRewardServer()
        {
            string shot = Path.Combine(_folder, "advertisement.png");
            Picture? picture = null;
            int title = 0, bar = 0;
            string seen = string.Empty;
            // The advertisement comes up once the embedded server has prepared its intent, and lasts five seconds: each
            // run is twice as long as the one before, until one ends with it on screen and its countdown bar under way (a
            // run that ends as it comes up shows the bar still empty).
            foreach (int frames in new[] { 60, 120, 240, 480, 960 })
            {
                var (code, log) = RunProgram("--scene", "AdvertisementYard", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", Path.Combine(_folder, "during"));
                Assert.True(code == 0, log);
                picture = ReadPicture(shot);
                title = picture.Count(picture.Width / 4, picture.Height / 4, picture.Width / 2, picture.Height / 6, IsAdTitle);
                bar = picture.Count(picture.Width / 4, picture.Height * 59 / 100, picture.Width / 2, picture.Height / 40, IsAdTitle);
                if (title > 3000 && bar > 200)
                    break;
                seen += $" {title} and a bar of {bar} after {frames} frames;";
            }

            int w = picture!.Width, h = picture.Height;
            Assert.True(title > 3000, $"expected the advertisement's yellow title across the upper middle, found title pixels:{seen}");
            int sky = picture.Count(0, 0, w, h, IsYardSky);
            Assert.True(sky < w * h / 500, $"the advertisement covers the whole window, yet {sky} pixels of the yard's sky show");
            var left = picture.Mean(0, h / 2, w / 8, h / 2);
            var right = picture.Mean(w - w / 8, 0, w / 8, h / 2);
            Assert.True(right.R > right.B && left.B > left.R, $"expected the gradient from teal and blue to red across the window, found {left} and {right}");
            Assert.True(bar > 200, $"no countdown bar filling below the title:{seen}");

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

        [Fact]
        public void TheYardReadsTheWalletFromTheRewardServerAndGPaysItsGoldForCredits()
        {
            using var play = new WindowPlay(this, ["--scene", "AdvertisementYard"]);
            // The first advertisement shows by itself; the wallet is read once the install is bound, whichever comes first.
            play.WaitFor("the yard with the reward server's opening gold",
                p => p.Count(0, 0, p.Width, p.Height / 5, IsYardSky) > p.Width * p.Height / 20 && Balance(_folder, "gold") == 100);
            int credits = Balance(_folder, "credits");
            for (int attempt = 0; attempt < 5 && Balance(_folder, "gold") is 100 or -1; attempt++)
            {
                // G is not taken while an advertisement is shown or confirmed: pressed again until the exchange is asked.
                play.Key("g");
                try
                {
                    play.WaitFor("the exchange's answer", _ => Balance(_folder, "gold") is not (100 or -1), TimeSpan.FromSeconds(10));
                }
                catch (Xunit.Sdk.XunitException) when (attempt < 4)
                {
                }
            }

            Assert.Equal(90, Balance(_folder, "gold"));
            Assert.True(Balance(_folder, "credits") >= credits + 100, $"{Balance(_folder, "credits")} credits after {credits} and one exchange");
            var shown = play.WaitFor("the new gold balance drawn", p => p.Count(400, 22, 236, 26, IsGoldText) > 60);
            Assert.True(shown.Count(28, 26, 300, 20, IsWhite) > 100, "no credits line beside the gold");
        }
    }

    /// <summary>The gold of the yard's gold balance.</summary>
    private static bool IsGoldText(Rgb p) => p.R > 200 && p.G > 150 && p.G < 210 && p.B < 80;

    private static int Credits(string data) => Balance(data, "credits");

    private static int Balance(string data, string key)
    {
        string file = Path.Combine(data, "profiles", "default", "korvane-account-v1.json");
        // A save moves the account to its backup name a moment before the new one takes the main name: the backup then
        // holds the balance, as the game itself would read it.
        if (!File.Exists(file))
            file += ".backup";
        if (!File.Exists(file))
            return 0;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var document = JsonDocument.Parse(stream);
            return document.RootElement.GetProperty(key).GetInt32();
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            // Read while the game replaced it: the next look sees the whole file.
            return -1;
        }
    }
}
