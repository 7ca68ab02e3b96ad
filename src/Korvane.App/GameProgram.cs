using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Korvane.Platform;
using Korvane.Platform.Raylib;

namespace Korvane.App;

/// <summary>
/// The game program: parses the command line, makes the engine and runs the game in a window host or, with
/// <c>--headless</c>, in a headless host; the game runs the same in either.
/// </summary>
public static class GameProgram
{
    public const string Title = "Korvane";
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        GameCommandLine parsed = GameCommandLine.Parse(args);
        if (parsed.Result.Help && parsed.Result.Error is null)
        {
            output.Write(parsed.Result.Usage);
            output.Write(GameCommandLine.SceneList);
            return 0;
        }
        string? screenshot = parsed.Screenshot;
        string? problem = parsed.Result.Error ?? (screenshot is null ? null
            : parsed.Headless ? "--screenshot needs the window; leave out --headless."
            : parsed.Frames is null ? "--screenshot needs --frames N." : null)
            ?? (parsed.ScreenshotEvery is not null && screenshot is null ? "--screenshot-every needs --screenshot FILE." : null)
            ?? ((parsed.RewardServer is null) != (parsed.RewardCertificate is null)
                ? "--reward-server URL and --reward-certificate FILE go together." : null)
            ?? (parsed.Demo && parsed.Scene is not null ? "--demo plays its own map; leave out --scene." : null)
            ?? (parsed.HostPort is not null && parsed.Server is not null
                ? "--host PORT and --server HOST:PORT exclude each other: a program hosts or joins." : null);
        if (problem is not null)
        {
            error.WriteLine(problem);
            error.WriteLine("Try --help.");
            return 2;
        }

        var options = new EngineOptions
        {
            ProfileName = parsed.Profile ?? "default",
            DataDirectory = parsed.DataDirectory,
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "content"),
            Headless = parsed.Headless,
            Seed = parsed.Seed,
            Args = parsed.Result.Args,
        };
        using var engine = new Engine(options);
        if (StartupProblem(engine, screenshot) is { } unusable)
        {
            error.WriteLine(unusable);
            return 2;
        }
        engine.InstallPlatformSystems();
        Log.OpenFile(Path.Combine(engine.DataDirectory, "korvane.log"));
        try
        {
            // Opened now, after the log, so that a damaged file moved aside is told in the log, and a profile another
            // program holds is refused before the game starts.
            try
            {
                _ = engine.Prefs;
            }
            catch (ProfileInUseException e)
            {
                error.WriteLine(e.Message);
                return 2;
            }
            using var rewards = GameRewardServer.Start(engine, parsed.RewardServer, parsed.RewardCertificate, out string? rewardProblem);
            if (rewardProblem is not null)
            {
                error.WriteLine(rewardProblem);
                return 2;
            }
            using var rooms = GameRoomServer.Start(engine, parsed.HostPort, parsed.Server, out string? roomProblem);
            if (roomProblem is not null)
            {
                error.WriteLine(roomProblem);
                return 2;
            }
            if (parsed.FrameCounter)
            {
                using (engine.Enter()) RenderSystem.Of(engine).AddOverlay(new FrameCounterOverlay(engine));
            }
            // The showcases are added only for a scene the game itself does not ship, so a plain start holds the game alone.
            var game = new KorvaneGame(parsed.Scene, showcases: parsed.Scene is { } asked && !KorvaneStartup.GameScenes.Contains(asked), demo: parsed.Demo,
                matchMinutes: parsed.MatchMinutes);
            string? shotTemp = screenshot is null ? null : TempScreenshotPath(screenshot);
            GameHost host = parsed.Headless
                ? new HeadlessHost(engine, parsed.Frames ?? 1)
                : new RaylibHost(engine, WindowWidth, WindowHeight, Title, new RaylibHostOptions
                {
                    MaxFrames = parsed.Frames,
                    ScreenshotAfterFrames = screenshot is null ? null : parsed.Frames,
                    ScreenshotPath = shotTemp ?? "screenshot.png",
                    ScreenshotEvery = parsed.ScreenshotEvery,
                    ScreenshotSeriesPath = screenshot is null ? null : frame => RaylibHost.SeriesPath(Path.GetFullPath(screenshot), frame),
                    OnFrame = ReportFirstFrame,
                });
            var clock = Stopwatch.StartNew();
            // A session that ends or a terminal's interrupt closes the game as its window's close button does, so the
            // game quits through its own handlers and keeps what it stores.
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, StopOnSignal);
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, StopOnSignal);
            void StopOnSignal(PosixSignalContext context)
            {
                context.Cancel = true;
                host.RequestStop();
            }
            try
            {
                host.Run(game);
            }
            catch (GameStartException e)
            {
                error.WriteLine(e.Message);
                return 2;
            }
            if (parsed.Headless)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"korvane: {engine.Time.FrameCount} frames, {engine.Time.TimeSinceStart:0.00} s game time, " +
                    $"{clock.Elapsed.TotalMilliseconds:0.0} ms wall, scene {game.StartedScene ?? "none"}"));
            }
            return screenshot is null ? 0 : PlaceScreenshot(shotTemp!, screenshot, error);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>The line the log gets once the window has shown its first frame; <c>bench startup</c> waits for it.</summary>
    public const string FirstFrameLine = "First frame shown";

    // How long a start takes is told in the log, where a player's slow start can be seen.
    private static void ReportFirstFrame(Engine engine, int frames)
    {
        if (frames != 1) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{FirstFrameLine} {SinceStart().TotalSeconds:0.00} s after the program started."));
    }

    // Read from the kernel's clocks since boot on Linux: the start time Process gives there rests on the boot time in
    // whole seconds, up to a second off.
    private static TimeSpan SinceStart()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                string stat = File.ReadAllText("/proc/self/stat");
                // The fields after the program's name (in parentheses, which may hold spaces); the start is the 22nd
                // field, in clock ticks of a hundredth of a second.
                string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                double started = double.Parse(fields[19], CultureInfo.InvariantCulture) / 100.0;
                double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], CultureInfo.InvariantCulture);
                return TimeSpan.FromSeconds(uptime - started);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
            {
                Log.Warning(e, LogCategory.Engine, "The program's start time could not be read; the first frame's time is taken from the process.");
            }
        }
        using var self = Process.GetCurrentProcess();
        return DateTime.Now - self.StartTime;
    }

    // Checked before anything is written: an unusable folder or file is one sentence now instead of a failure inside a
    // frame.
    private static string? StartupProblem(Engine engine, string? screenshot)
    {
        if (WritableLocation.FolderProblem(engine.DataDirectory) is { } data)
            return $"The data folder '{engine.DataDirectory}' cannot be used: {data}. Choose another with --data DIR.";
        if (screenshot is not null && WritableLocation.FileProblem(screenshot) is { } shot)
            return $"The screenshot '{screenshot}' cannot be written: {shot}.";
        return null;
    }

    // The picture is saved beside its target under a name of this program's own and moved over it only once whole, so
    // a failed save is seen (and never leaves half a picture in place of an older one). The extension is kept: it
    // chooses the picture's format.
    private static string TempScreenshotPath(string screenshot)
    {
        string full = Path.GetFullPath(screenshot);
        return string.Create(CultureInfo.InvariantCulture, $"{full}.{Environment.ProcessId}.tmp{Path.GetExtension(full)}");
    }

    private static int PlaceScreenshot(string temp, string screenshot, TextWriter error)
    {
        try
        {
            if (File.Exists(temp))
            {
                File.Move(temp, Path.GetFullPath(screenshot), overwrite: true);
                return 0;
            }
            error.WriteLine($"The screenshot could not be saved to '{screenshot}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The screenshot could not be saved to '{screenshot}': {e.Message}");
            File.Delete(temp);
        }
        return 1;
    }
}
