namespace Korvane.App.Tests;

/// <summary>The arena's offline match against bots in the real program's window.</summary>
public sealed partial class WindowRunTests
{
    [Fact]
    public void TheArenaPlayedOfflineShowsBotsOfBothTeamsInThePlayersView()
    {
        string shot = Path.Combine(_folder, "bot-match.png");
        // Team colours as lit soldiers show them; the pale blue cover blocks and the sky are far less saturated.
        static bool IsBlue(Rgb p) => p.B > p.R + 80 && p.B > p.G + 40;
        static bool IsRed(Rgb p) => p.R > p.G + 90 && p.R > p.B + 90;
        string seen = string.Empty;
        bool sawBlue = false, sawRed = false;
        // Bots arrive one every few seconds after the start countdown and walk toward the middle; a fast machine runs
        // many frames before they meet in front of the player, and fights move them in and out of view, so the run is
        // repeated at more lengths until each team has shown. A frame
        // lasts at most a quarter of a second, so a slow machine gets there in the shorter runs.
        foreach (int frames in new[] { 300, 600, 900, 1200, 1800, 2400 })
        {
            var (code, log) = RunProgram("--scene", "GreyboxArena", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data", _folder);
            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int w = picture.Width, h = picture.Height;
            // The view without the interface: the minimap at the top right and the held gun and ammunition at the
            // bottom right stay out.
            int blue = picture.Count(0, h / 5, w * 4 / 7, h * 4 / 5, IsBlue) + picture.Count(w * 4 / 7, h / 5, w * 2 / 7, h * 2 / 5, IsBlue);
            int red = picture.Count(0, h / 5, w * 4 / 7, h * 4 / 5, IsRed) + picture.Count(w * 4 / 7, h / 5, w * 2 / 7, h * 2 / 5, IsRed);
            bool spawned = IsSky(picture.Mean(220, 0, w - 600, h / 6));
            sawBlue |= spawned && blue > 400;
            sawRed |= spawned && red > 400;
            if (sawBlue && sawRed)
                return;
            seen += $" after {frames} frames: sky {spawned}, {blue} blue and {red} red soldier pixels in the view;";
        }
        Assert.Fail($"expected the spawned player's view to show bots of both teams;{seen}");
    }
}
