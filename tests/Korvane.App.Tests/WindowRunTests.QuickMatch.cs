using System.Diagnostics;
using System.Globalization;

namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>A quick match on the program's embedded room server, handed over to the map behind the loading overlay.</summary>
    public sealed class QuickMatch : WindowRunTests
    {
        [Fact]
        public void AQuickMatchShowsTheLoadingOverlayWithTheMapAndItsBarThenThePlayedMap()
        {
            string shot = Path.Combine(_folder, "quick.png");
            // Alone on the server, the search makes its room once it has found none for its time-out, and the match is
            // loaded two seconds after it was found: the run is bounded by the clock and keeps a picture every few frames,
            // each read once and removed, so only the pictures around the hand-over matter.
            const int every = 2;
            TimeSpan limit = TimeSpan.FromSeconds(150);
            using var display = new VirtualDisplay();
            using GameProcess.Running program = GameProcess.Start(display.Name, "--scene", "QuickMatch", "--frames", "20000",
                "--screenshot", shot, "--screenshot-every", every.ToString(CultureInfo.InvariantCulture), "--data", _folder);
            var clock = Stopwatch.StartNew();
            Picture? overlay = null, played = null;
            int overlayAt = -1, frame = every;
            while (played is null && clock.Elapsed < limit)
            {
                string path = SeriesPicture(shot, frame);
                if (!File.Exists(SeriesPicture(shot, frame + every)) && !program.Process.HasExited)
                {
                    Thread.Sleep(20);
                    continue;
                }
                if (!File.Exists(path))
                    break;
                Picture picture = ReadPicture(path);
                File.Delete(path);
                if (overlay is null && IsLoadingOverlay(picture))
                {
                    overlay = picture;
                    overlayAt = frame;
                }
                else if (overlay is not null && !IsLoadingOverlay(picture) && IsMatchPanel(picture))
                {
                    played = picture;
                }
                frame += every;
            }

            Assert.True(overlay is not null, $"no picture in {clock.Elapsed.TotalSeconds:0} s and {frame} frames showed the loading overlay"
                + $" (exit {(program.Process.HasExited ? program.Process.ExitCode : "none yet")})");
            int w = overlay!.Width;
            // The map's name in large light letters above the phase, over the overlay's dark backdrop.
            int name = overlay.Count(w / 2 - 250, 460, 500, 60, IsWhite);
            Assert.True(name > 800, $"expected the map's name on the overlay of frame {overlayAt}, found {name} light pixels");
            int phase = overlay.Count(w / 2 - 200, 535, 400, 30, IsWhite);
            Assert.True(phase > 60, $"expected the loading phase under the name on frame {overlayAt}, found {phase} light pixels");
            Assert.True(played is not null, $"the overlay of frame {overlayAt} never gave way to the match in {clock.Elapsed.TotalSeconds:0} s");
        }
    }

    // Most of the window is the overlay's backdrop and the bar's track runs across its lower part, filled from the left.
    private static bool IsLoadingOverlay(Picture p)
    {
        static bool IsBackdrop(Rgb c) => Math.Abs(c.R - 15) < 8 && Math.Abs(c.G - 20) < 8 && Math.Abs(c.B - 28) < 8;
        static bool IsFill(Rgb c) => c.R > 220 && c.G > 130 && c.G < 190 && c.B < 70;
        static bool IsTrack(Rgb c) => Math.Abs(c.R - 41) < 10 && Math.Abs(c.G - 46) < 10 && Math.Abs(c.B - 56) < 10;
        int backdrop = p.Count(0, 0, p.Width, 400, IsBackdrop);
        int bar = p.Count(240, 606, 800, 14, c => IsFill(c) || IsTrack(c));
        return backdrop > p.Width * 400 * 9 / 10 && bar > 800 * 14 * 9 / 10;
    }

    // The match's team choice: the in-match interface's team selection with both teams' cards.
    private static bool IsMatchPanel(Picture p) => IsTeamSelection(p);
}
