namespace Korvane.App.Tests;

/// <summary>Bots' bodies in the real program's window.</summary>
public sealed partial class WindowRunTests
{
    [Fact]
    public void TheBotYardShowsARedBotStandingWithItsRifleAndABlueBotFallenAsARagdoll()
    {
        string shot = Path.Combine(_folder, "bots.png");
        static bool IsBlue(Rgb p) => p.B > p.R + 50 && p.B > p.G + 35 && p.B > 90;
        static bool IsRed(Rgb p) => p.R > p.G + 70 && p.R > p.B + 70 && p.R > 80;
        string seen = string.Empty;
        // The blue bot falls a moment after the start; a fast machine runs many frames before it lies still.
        for (int frames = 120; frames <= 1920; frames *= 2)
        {
            var (code, log) = RunProgram("--scene", "BotYard", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data", _folder);
            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int w = picture.Width, h = picture.Height;
            // The team shows in the bands at the chest and arms; the legs wear the bot's own character, so they are told
            // from the grey floor behind them by their colour, whatever it is.
            int redStanding = picture.Count(w / 2, h / 3, w / 2, h / 4, IsRed);
            int redLegs = picture.Count(w / 2, h * 7 / 12, w / 2, h / 6, p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 30);
            int blue = picture.Count(0, 0, w / 2, h, IsBlue);
            int blueHigh = picture.Count(0, 0, w / 2, h * 9 / 20, IsBlue);
            int rifle = picture.Count(w / 2, h / 3, w / 4, h / 4, p => p.R < 45 && p.G < 45 && p.B < 50);
            if (redStanding > 600 && redLegs > 300 && blue > 300 && blueHigh == 0 && rifle > 20)
                return;
            seen += $" after {frames} frames: {redStanding} red pixels at the right's chest height, {redLegs} coloured at its legs, {blue} blue at the left"
                + $" with {blueHigh} above the fallen height, {rifle} dark rifle pixels;";
        }
        Assert.Fail($"expected a standing red bot holding a rifle at the right and a fallen blue bot at the left;{seen}");
    }
}
