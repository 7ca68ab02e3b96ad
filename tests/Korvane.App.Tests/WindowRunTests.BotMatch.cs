using System.Diagnostics;
using System.Globalization;
using Korvane.Content;

namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The arena's offline match against bots in the real program's window.</summary>
    public sealed class BotMatch : WindowRunTests
    {
        [Fact]
        public void TheArenaPlayedOfflineShowsBotsOfBothTeamsInOnePictureOfThePlayersViewWithItsHeadsUpDisplay()
        {
            // The match runs by the clock (the spawn countdown, bots arriving every few seconds), so the program runs for a
            // bounded time and keeps a picture every few frames; the first that shows both teams in the player's view is
            // the one checked, whatever the machine's speed.
            const int every = 20;
            // A player at a spawn that faces its cover sees the fight only once it reaches him, after he falls or as he looks
            // around (the idle guard turns him): most runs see both teams within a minute, a rare one standing still not in four
            // and a half; the spawn is random, so a second program starts at another.
            TimeSpan limit = TimeSpan.FromSeconds(140);
            var seen = new List<string>();
            Picture? found = null;
            int revealedAt = -1, apartAt = -1, frame = 0;
            var clock = Stopwatch.StartNew();
            for (int run = 0; run < 2 && (found is null || revealedAt < 0 || apartAt < 0); run++)
            {
                string shot = Path.Combine(_folder, $"bot-match-{run}.png");
                using var display = new VirtualDisplay();
                using GameProcess.Running program = GameProcess.Start(display.Name, "--scene", "GreyboxArena", "--frames", "30000",
                    "--screenshot", shot, "--screenshot-every", every.ToString(CultureInfo.InvariantCulture), "--data", _folder);
                var runClock = Stopwatch.StartNew();
                // An idle player is taken out of the match after a minute: a key bound to nothing keeps him in it.
                using var presence = new IdleGuard(display.Name);
                found = null;
                revealedAt = apartAt = -1;
                seen.Add($"run {run}:");
                frame = every;
                while ((found is null || revealedAt < 0 || apartAt < 0) && runClock.Elapsed < limit)
                {
                    string path = SeriesPicture(shot, frame);
                    // A picture is whole once the next one exists or the program has ended.
                    if (!File.Exists(SeriesPicture(shot, frame + every)) && !program.Process.HasExited)
                    {
                        Thread.Sleep(50);
                        continue;
                    }
                    if (!File.Exists(path))
                        break;
                    presence.Touch();
                    Picture picture = ReadPicture(path);
                    var (playing, blue, red) = TeamsInView(picture);
                    // In a busy fight the player's own mark was seen hidden at the minimap's centre in some pictures: the picture
                    // taken shows both teams and a minimap whose every part shows.
                    if (found is null && playing && blue > SoldierColour && red > SoldierColour && MinimapProblem(picture, "") is null)
                        found = picture;
                    else if (found is null && playing)
                        seen.Add($"{frame}: {blue} blue, {red} red");
                    // An enemy shows on the minimap only for a moment after it fires: its red icon inside the map's frame.
                    if (revealedAt < 0 && playing && picture.Count(picture.Width - 196, 150, 180, 180, IsEnemyIcon) >= 20)
                        revealedAt = frame;
                    if (apartAt < 0 && TitleApartFromCountdown(picture))
                        apartAt = frame;
                    frame += every;
                }
                frame -= every;
                seen.Add($"(exit {(program.Process.HasExited ? program.Process.ExitCode : "none yet")} after {runClock.Elapsed.TotalSeconds:0} s)");
            }
            Assert.True(found is not null, $"no picture in {clock.Elapsed.TotalSeconds:0} s of two runs showed both teams and the whole minimap"
                + $" in the living player's view: {string.Join("; ", seen.TakeLast(40))}");

            // The heads-up display over that same view: no frame counter (none was asked for), health (its bar chose the picture), the drawn
            // rifle's full magazine (the player never fires), the crosshair and the minimap.
            Assert.True(revealedAt > 0, $"no enemy ever showed on the minimap in {clock.Elapsed.TotalSeconds:0} s and {frame} frames");
            Assert.True(apartAt > 0, $"the map's title and the spawn-protection countdown never showed together, each in its own place, in {frame} frames");
            Picture view = found!;
            int w = view.Width, h = view.Height;
            string at = $"in the picture of frame {frame}";
            Assert.True(view.Count(0, 0, 200, 40, IsWhite) == 0, $"a frame counter in the top-left corner that nobody asked for {at}");
            Assert.True(view.Count(36, 44, 60, 22, IsBarColour) > 40, $"expected the health number {at}");
            static bool IsGreen(Rgb p) => p.G > 170 && p.G > p.R + 60 && p.G > p.B + 60;
            int ammo = view.Count(w - 234, h - 86, 210, 62, IsGreen);
            Assert.True(ammo > 120, $"expected the green magazine and reserve counts at the lower right {at}, found {ammo} pixels");
            // The crosshair around the centre, whatever size the drawn gun gives it: its light arms outside the dot.
            static bool IsLight(Rgb p) => p.R > 200 && p.G > 200 && p.B > 200;
            int arms = view.Count(w / 2 - 40, h / 2 - 40, 81, 81, IsLight) - view.Count(w / 2 - 6, h / 2 - 6, 13, 13, IsLight);
            Assert.True(arms >= 40, $"expected the crosshair's light arms around the centre {at}, found {arms} pixels");
            Assert.True(view.Count(w / 2 - 3, h / 2 - 3, 7, 7, IsWhite) >= 5, $"no light crosshair dot at the centre {at}");
            AssertTheMinimapFillsItsFrame(view, $" {at}");
        }
    }

    /// <summary>Pixels of one team's colour that make a soldier in view: soldiers wear their team as bands on the arms
    /// and chest, a few hundred pixels for one across the arena.</summary>
    private const int SoldierColour = 150;

    private static string SeriesPicture(string shot, int frame) =>
        string.Create(CultureInfo.InvariantCulture, $"{Path.ChangeExtension(shot, null)}.{frame:D5}.png");

    /// <summary>Whether the picture is the living player's view (the held rifle at the lower right, some health in
    /// the bar, the sky unwashed by a wound; before the spawn the map's camera shows the arena without a rifle, and a
    /// dead player's view keeps it with an empty bar) and how many pixels of each team's colour it holds, the
    /// interface's corners left out.</summary>
    private static (bool Playing, int Blue, int Red) TeamsInView(Picture picture)
    {
        static bool IsGunMetal(Rgb p) => p.R < 70 && p.G < 70 && p.B < 75 && Math.Abs(p.R - p.B) < 25;
        // Team colours as lit soldiers show them. The sky, the pale blue cover blocks and their sunlit tops hold far
        // more green against their blue than the first team's soldiers do.
        static bool IsBlue(Rgb p) => p.B > p.R + 80 && p.G * 1.4f < p.B;
        // The flat disc of a fallen team-mate's mark is red too, but it is no soldier.
        static bool IsRed(Rgb p) => p.R > p.G + 90 && p.R > p.B + 90
            && !(MathF.Abs(p.R - DeathIconMarker.DiscColor.R) < 4 && MathF.Abs(p.G - DeathIconMarker.DiscColor.G) < 4);
        int w = picture.Width, h = picture.Height;
        // The minimap and kill feed at the top right and the held gun and ammunition at the bottom right stay out.
        int blue = picture.Count(0, h / 5, w * 4 / 7, h * 4 / 5, IsBlue) + picture.Count(w * 4 / 7, h / 5, w * 2 / 7, h * 2 / 5, IsBlue);
        int red = picture.Count(0, h / 5, w * 4 / 7, h * 4 / 5, IsRed) + picture.Count(w * 4 / 7, h / 5, w * 2 / 7, h * 2 / 5, IsRed);
        bool rifle = picture.Count(w * 3 / 5, h * 2 / 3, w * 2 / 5, h / 3, IsGunMetal) > w * 2 / 5 * (h / 3) / 8;
        bool alive = picture.Count(40, 70, 160, 6, IsBarColour) > 30;
        return (rifle && alive && IsSky(picture.Mean(220, 0, w - 600, h / 6)), blue, red);
    }

    /// <summary>Whether the spawn's two texts show at once without sharing a place: the map's title on its card in the
    /// lower middle and the spawn-protection countdown above the crosshair, some 250 pixels apart.</summary>
    private static bool TitleApartFromCountdown(Picture picture)
    {
        int w = picture.Width, h = picture.Height;
        int title = picture.Count(w / 2 - 120, h - 200, 240, 30, IsWhite);
        int countdown = picture.Count(w / 2 - 250, h / 2 - 126, 500, 32, IsWhite);
        return title > 100 && countdown > 150;
    }

    /// <summary>The minimap's enemy red, brighter than the red team's pads on the map's picture.</summary>
    private static bool IsEnemyIcon(Rgb p) => p.R > 240 && p.G < 75 && p.B < 65;

    // The health bar's fill and number, green to red by health, against the grey of the bar's back.
    private static bool IsBarColour(Rgb p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 80;
}

/// <summary>Every ten seconds turns the view a sixth of a turn and presses a key bound to nothing in the program's window,
/// as a player at rest looks around and still touches the keyboard now and then: a spawn facing its cover sees the fight
/// that way before it reaches him (standing still, one such spawn showed no bot in four and a half minutes).</summary>
internal sealed class IdleGuard(string display) : IDisposable
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);

    private readonly Stopwatch _since = Stopwatch.StartNew();
    private string? _window;

    public void Touch()
    {
        if (_since.Elapsed < Interval)
            return;
        _since.Restart();
        if (_window is null)
        {
            _window = Xdo("search", "--name", "^Korvane$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (_window is null)
                return;
            Xdo("mousemove", "--window", _window, "640", "360");
        }
        Xdo("key", "--window", _window, "F8");
        Xdo("mousemove_relative", "--", "200", "0");
    }

    private string Xdo(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process xdo = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        Task<string> output = xdo.StandardOutput.ReadToEndAsync();
        _ = xdo.StandardError.ReadToEndAsync();
        if (!xdo.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            xdo.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        return output.Result;
    }

    public void Dispose() => _since.Stop();
}
