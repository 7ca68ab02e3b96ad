using System.Diagnostics;
using System.Globalization;

namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    private const int DeadEndEvery = 10;
    private static readonly TimeSpan DeadEndLimit = TimeSpan.FromSeconds(150);

    /// <summary>The ways out of a match played in the real program's window with keys and mouse, as a player leaves:
    /// each leads to the main menu, never to a black window, and the menu's offline play leads into a match again.</summary>
    public sealed class DeadEnds : WindowRunTests
    {
        [Fact]
        public void LeavingFromThePauseMenuAndAnsweringYesLeadsToTheMainMenuAndItsOfflinePlayBackIntoAMatch()
        {
            using var play = new WindowPlay(this, ["--scene", "GreyboxArena"]);
            play.WaitFor("the living player's view", IsPlaying);

            play.Key("Escape");
            play.WaitFor("the pause panel's leave button", IsLeaveMatchButton);
            play.ClickUntil(1045, 622, "the leave question", IsLeaveQuestion);
            play.ClickUntil(557, 414, "the question answered", p => !IsLeaveQuestion(p));
            // The menu comes once the connection is back; a connection that fails says so, and closing that leads on.
            if (!IsMainMenu(play.WaitFor("the main menu or its connection error", p => IsMainMenu(p) || IsConnectionError(p))))
                play.ClickUntil(760, 450, "the main menu", IsMainMenu);

            play.ClickUntil(508, 580, "the living player's view in the offline match", IsPlaying);
        }

        [Fact]
        public void TheFlashYardsPauseMenuLeavesItsStoppedTimeForTheMainMenuWhoseOfflinePlayRunsAMatch()
        {
            using var play = new WindowPlay(this, ["--scene", "FlashYard"]);
            // The red and blue seen at the flash under its white, where the yard stops time.
            play.WaitFor("the flash's fade", p =>
            {
                var left = p.Mean(380, 200, 200, 200);
                var right = p.Mean(700, 200, 200, 200);
                float light = (left.R + left.G + left.B + right.R + right.G + right.B) / 6f;
                return light is > 110f and < 235f && (left.R - left.B) - (right.R - right.B) > 10f;
            });

            play.Key("Escape");
            play.WaitFor("the pause panel's leave button", p => IsButton(p, 870, 660));
            play.ClickUntil(970, 680, "the main menu", IsMainMenu);
            // The match the menu opens spawns its player: time runs again after the yard.
            play.ClickUntil(508, 580, "the living player's view in the offline match", IsPlaying);
        }

        [Fact]
        public void TheEndOfMatchSummaryLeadsOnByItsContinueButtonToTheMainMenu()
        {
            using var play = new WindowPlay(this, ["--scene", "MatchSummary"]);
            Picture summary = play.WaitFor("the summary's continue button", p => IsButton(p, 550, 656));
            // The summary replaced the round-finish screen: nothing of that panel's large title shows beside it.
            Assert.True(summary.Count(0, 0, 370, 720, IsWhite) < 50, "text beside the summary's panel: the round-finish screen shows through");

            play.ClickUntil(640, 676, "the summary gone", p => !IsButton(p, 550, 656));
            play.WaitFor("the main menu", IsMainMenu);
        }
    }

    /// <summary>The living player's view: some health in the bar and the crosshair's light dot, which hides while he is
    /// dead or a panel covers the match. Not the sky: a spawn may face a wall, and nothing moves him off it.</summary>
    private static bool IsPlaying(Picture p) =>
        p.Count(36, 44, 60, 22, IsHealthNumber) > 40 && p.Count(p.Width / 2 - 3, p.Height / 2 - 3, 7, 7, IsWhite) >= 5;

    /// <summary>The health number in the colour the display gives it: the team's, white before a team, the neutral
    /// grey of a free-for-all.</summary>
    private static bool IsHealthNumber(Rgb p) =>
        IsBarColour(p) || IsWhite(p) || (p.R is > 110f and < 150f && Math.Abs(p.R - p.G) < 8 && Math.Abs(p.G - p.B) < 8);

    /// <summary>The main menu's play page: the gold play item of the side navigation and the gold quick-match button
    /// on the dark backdrop.</summary>
    private static bool IsMainMenu(Picture p) =>
        p.Count(30, 150, 200, 36, IsGold) > 3000 && p.Count(318, 454, 380, 64, IsGold) > 12000;

    /// <summary>The menu's error dialog: its gold retry button beside the close button.</summary>
    private static bool IsConnectionError(Picture p) =>
        p.Count(420, 430, 200, 40, IsGold) > 5000 && IsButtonOf(p, 660, 430);

    private static bool IsButtonOf(Picture p, int x, int y) =>
        p.Count(x, y, 200, 40, c => Math.Abs(c.R - 46) < 14 && Math.Abs(c.G - 51) < 14 && Math.Abs(c.B - 61) < 14) > 4000;

    private static bool IsGold(Rgb c) => c.R > 200 && c.G > 160 && c.G < 215 && c.B < 60;

    /// <summary>One of the interface's dark buttons with its top-left corner at (x, y), 180 by 40 pixels.</summary>
    private static bool IsButton(Picture p, int x, int y) =>
        p.Count(x + 4, y + 4, 172, 32, c => Math.Abs(c.R - 46) < 12 && Math.Abs(c.G - 51) < 12 && Math.Abs(c.B - 61) < 12) > 3000;

    /// <summary>The pause panel's red "LEAVE MATCH" button at the lower right of its teams view.</summary>
    private static bool IsLeaveMatchButton(Picture p) =>
        p.Count(955, 606, 180, 32, c => c.R > 110 && c.G < 60 && c.B < 60) > 3000 && p.Count(955, 606, 180, 32, IsWhite) > 80;

    /// <summary>The leave question: its orange "LEAVE" and dark "STAY" buttons under the white question.</summary>
    private static bool IsLeaveQuestion(Picture p) =>
        p.Count(486, 396, 140, 36, c => c.R > 200 && c.G is > 120 and < 190 && c.B < 80) > 2500
        && p.Count(380, 272, 520, 36, IsWhite) > 150;

    /// <summary>The program in a window of its own, keeping a picture every few frames, played with the X tool.</summary>
    private sealed class WindowPlay : IDisposable
    {
        private readonly VirtualDisplay _display = new();
        private readonly GameProcess.Running _program;
        private readonly string _shot;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly string _window;
        private int _frame;

        /// <summary>Starts the program with the arguments, its data folder and pictures in the folder given or the test's
        /// own, in the network namespace named or the test's own.</summary>
        public WindowPlay(WindowRunTests test, string[] args, string? folder = null, string? netns = null)
        {
            folder ??= test._folder;
            _shot = Path.Combine(folder, "play.png");
            _program = GameProcess.StartIn(netns, _display.Name, [.. args, "--frames", "200000", "--screenshot", _shot,
                "--screenshot-every", DeadEndEvery.ToString(CultureInfo.InvariantCulture), "--data", folder]);
            _window = Xdo(TimeSpan.FromSeconds(120), "search", "--sync", "--name", "^Korvane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        }

        /// <summary>The newest whole picture at or after <paramref name="after"/>; none yet.</summary>
        private Picture? Newest(int after)
        {
            // A picture is whole once the next one exists.
            int frame = Math.Max(_frame, after);
            while (File.Exists(SeriesPicture(_shot, frame + 2 * DeadEndEvery)))
                frame += DeadEndEvery;
            if (!File.Exists(SeriesPicture(_shot, frame + DeadEndEvery)) || !File.Exists(SeriesPicture(_shot, frame)))
                return null;
            _frame = frame;
            return ReadPicture(SeriesPicture(_shot, frame));
        }

        public Picture WaitFor(string what, Func<Picture, bool> shows, TimeSpan? within = null)
        {
            TimeSpan until = _clock.Elapsed + (within ?? DeadEndLimit);
            int from = _frame + DeadEndEvery;
            while (_clock.Elapsed < until)
            {
                Assert.False(_program.Process.HasExited, $"the program ended (exit {(_program.Process.HasExited ? _program.Process.ExitCode : 0)}) before {what}");
                if (Newest(from) is { } picture && shows(picture))
                    return picture;
                Thread.Sleep(50);
            }
            throw new Xunit.Sdk.XunitException($"no picture showed {what} in {(within ?? DeadEndLimit).TotalSeconds:0} s (last frame {_frame})");
        }

        /// <summary>Waits for the window to draw a few more frames, so that an input lands in a frame of its own.</summary>
        private void Frames() => WaitFor("more frames", _ => true);

        public void Key(string key)
        {
            Xdo("key", "--window", _window, key);
            Frames();
        }

        /// <summary>Types <paramref name="text"/> as keys, one after another.</summary>
        public void Type(string text)
        {
            Xdo("type", "--window", _window, "--delay", "80", text);
            Frames();
        }

        /// <summary>Holds a key down until <see cref="KeyUp"/>.</summary>
        public void KeyDown(string key)
        {
            Xdo("keydown", "--window", _window, key);
            Frames();
        }

        public void KeyUp(string key)
        {
            Xdo("keyup", "--window", _window, key);
            Frames();
        }

        /// <summary>Holds the left mouse button down where the pointer is, until <see cref="MouseUp"/>.</summary>
        public void MouseDown()
        {
            Xdo("mousedown", "1");
            Frames();
        }

        public void MouseUp()
        {
            Xdo("mouseup", "1");
            Frames();
        }

        /// <summary>Moves the mouse by (dx, dy) pixels, y down, from wherever it is.</summary>
        public void MouseBy(int dx, int dy)
        {
            Xdo("mousemove_relative", "--", dx.ToString(CultureInfo.InvariantCulture), dy.ToString(CultureInfo.InvariantCulture));
            Frames();
        }

        /// <summary>Clicks at the window's pixel until the next state shows (a click can land while the screen before
        /// it is still on its way).</summary>
        public Picture ClickUntil(int x, int y, string what, Func<Picture, bool> shows)
        {
            for (int attempt = 0; attempt < 4; attempt++)
            {
                Xdo("mousemove", "--window", _window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));
                Frames();
                Xdo("mousedown", "1");
                Frames();
                Xdo("mouseup", "1");
                try
                {
                    return WaitFor(what, shows, TimeSpan.FromSeconds(15));
                }
                catch (Xunit.Sdk.XunitException) when (attempt < 3)
                {
                }
            }
            throw new UnreachableException();
        }

        private string Xdo(params string[] args) => Xdo(TimeSpan.FromSeconds(30), args);

        private string Xdo(TimeSpan limit, params string[] args)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.Environment["DISPLAY"] = _display.Name;
            foreach (string a in args)
                start.ArgumentList.Add(a);
            using Process xdo = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
            Task<string> output = xdo.StandardOutput.ReadToEndAsync();
            _ = xdo.StandardError.ReadToEndAsync();
            if (!xdo.WaitForExit(limit))
            {
                xdo.Kill();
                throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish in {limit.TotalSeconds:0} s");
            }
            Assert.True(xdo.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed with {xdo.ExitCode}");
            return output.Result;
        }

        public void Dispose()
        {
            _program.Dispose();
            _display.Dispose();
        }
    }
}
