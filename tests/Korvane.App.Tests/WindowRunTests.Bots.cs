namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>Bots' bodies in the real program's window.</summary>
    public sealed class Bots : WindowRunTests
    {
        [Fact]
        public void TheBotYardShowsARedBotStandingWithItsRifleAndABlueBotFallenAsARagdoll()
        {
            static bool IsBlue(Rgb p) => p.B > p.R + 50 && p.B > p.G + 35 && p.B > 90;
            static bool IsRed(Rgb p) => p.R > p.G + 70 && p.R > p.B + 70 && p.R > 80;
            // The blue bot falls a moment after the start and lies still some seconds before its body goes: pictures kept every
            // few frames of one run are watched for one in between, however many frames the machine draws in those seconds (a
            // loaded one drew so few that runs of fixed frame counts all ended after the body had gone).
            using var play = new WindowPlay(this, ["--scene", "BotYard"]);
            string seen = "none yet";
            try
            {
                play.WaitFor("a standing red bot holding a rifle at the right and a fallen blue bot at the left", picture =>
                {
                    int w = picture.Width, h = picture.Height;
                    // The team shows in the bands at the chest and arms; the legs wear the bot's own character, so they are
                    // told from the grey floor behind them by their colour, whatever it is.
                    int redStanding = picture.Count(w / 2, h / 3, w / 2, h / 4, IsRed);
                    int redLegs = picture.Count(w / 2, h * 7 / 12, w / 2, h / 6, p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 30);
                    int blue = picture.Count(0, 0, w / 2, h, IsBlue);
                    int blueHigh = picture.Count(0, 0, w / 2, h * 9 / 20, IsBlue);
                    int rifle = picture.Count(w / 2, h / 3, w / 4, h / 4, p => p.R < 45 && p.G < 45 && p.B < 50);
                    seen = $"{redStanding} red pixels at the right's chest height, {redLegs} coloured at its legs, {blue} blue at the left"
                        + $" with {blueHigh} above the fallen height, {rifle} dark rifle pixels";
                    return redStanding > 600 && redLegs > 300 && blue > 300 && blueHigh == 0 && rifle > 20;
                }, TimeSpan.FromSeconds(90));
            }
            catch (Xunit.Sdk.XunitException e)
            {
                throw new Xunit.Sdk.XunitException($"{e.Message}; the last picture showed {seen}");
            }
        }
    }

}
