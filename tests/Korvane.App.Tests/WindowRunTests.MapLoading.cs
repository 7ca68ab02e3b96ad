using System.Diagnostics;
using System.Globalization;

namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The map loading screen in the real program's window: the depot loaded behind it, interface first.</summary>
    public sealed class MapLoading : WindowRunTests
    {
        [Fact]
        public void TheMapLoadingScreenShowsTheMapsNameAndBarAndThenTheDepotInThePlayersView()
        {
            string shot = Path.Combine(_folder, "map-loading.png");
            // How many frames the load takes depends on the machine's speed: the program keeps a picture every few frames
            // and the test reads them as they come, until the depot shows.
            const int every = 5;
            using var display = new VirtualDisplay();
            using GameProcess.Running program = GameProcess.Start(display.Name, "--scene", "MapLoading", "--frames", "6000",
                "--screenshot", shot, "--screenshot-every", every.ToString(CultureInfo.InvariantCulture), "--data", _folder);
            var clock = Stopwatch.StartNew();
            static bool IsBackdrop(Rgb p) => Math.Abs(p.R - 16) < 6 && Math.Abs(p.G - 20) < 6 && Math.Abs(p.B - 24) < 6;
            static bool IsText(Rgb p) => p.R > 200 && p.G > 200 && p.B > 200;
            static bool IsBar(Rgb p) => p.B > 200 && p.G > 150 && p.R < 120;
            // The depot's floor, walls and cover, lit and fogged: neither the sky, nor black, nor the screen's backdrop.
            static bool IsGround(Rgb p) => !IsSky(p) && !IsBackdrop(p) && p.R + p.G + p.B > 60;
            int loadingAt = -1, mapAt = -1, frame = every;
            var seen = new List<string>();
            while (mapAt < 0 && clock.Elapsed < TimeSpan.FromSeconds(150))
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
                Picture picture = ReadPicture(path);
                int w = picture.Width, h = picture.Height;
                int backdrop = picture.Count(0, 0, w, h / 2, IsBackdrop);
                // The map's name and mode, the phase under it and the bar along the bottom.
                int text = picture.Count(w / 4, h * 3 / 4, w / 2, h / 6, IsText);
                int bar = picture.Count(w / 4, h - 56, w / 2, 16, IsBar);
                int ground = picture.Count(0, h / 2, w, h / 2, IsGround);
                if (loadingAt < 0 && backdrop > w * h / 2 * 9 / 10 && text > 300 && bar > 100)
                    loadingAt = frame;
                else if (loadingAt > 0 && ground > w * h / 2 * 6 / 10)
                    mapAt = frame;
                else if (seen.Count < 60)
                    seen.Add($"{frame}: backdrop {backdrop}, text {text}, bar {bar}, ground {ground}");
                frame += every;
            }
            Assert.True(loadingAt > 0, $"the loading screen never showed: {string.Join("; ", seen)}");
            Assert.True(mapAt > 0, $"the loading screen showed at frame {loadingAt}, the depot never after it in {frame} frames: "
                + string.Join("; ", seen.TakeLast(30)));
        }
    }

}
