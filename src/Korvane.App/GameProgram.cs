using System.Diagnostics;
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.Raylib;

namespace Korvane.App;

/// <summary>
/// The game program: parses the command line, makes the engine and either opens the window or, with
/// <c>--headless</c>, steps the same frame loop without one.
/// </summary>
public static class GameProgram
{
    public const string Title = "Korvane";
    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;
    public const float HeadlessFrameTime = 1f / 60f;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        GameCommandLine parsed = GameCommandLine.Parse(args);
        if (parsed.Result.Help && parsed.Result.Error is null)
        {
            output.Write(parsed.Result.Usage);
            return 0;
        }
        string? screenshot = parsed.Screenshot;
        string? problem = parsed.Result.Error ?? (screenshot is null ? null
            : parsed.Headless ? "--screenshot needs the window; leave out --headless."
            : parsed.Frames is null ? "--screenshot needs --frames N." : null);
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
            KorvaneStartup.BeforeFirstScene(engine);
            string? scene = parsed.Scene;
            if (scene is not null && !engine.Scenes.IsInBuildList(scene))
            {
                error.WriteLine($"Unknown scene '{scene}'. Known scenes: {KnownScenes(engine)}.");
                return 2;
            }
            scene ??= engine.Scenes.BuildListCount > 0 ? engine.Scenes.GetBuildName(0) : null;
            if (scene is not null) engine.Scenes.LoadScene(scene);

            if (parsed.Headless) return RunHeadless(engine, parsed.Frames ?? 1, scene, output);
            using (engine.Enter()) RenderSystem.Of(engine).AddOverlay(new FrameCounterOverlay(engine));
            string? shotTemp = screenshot is null ? null : TempScreenshotPath(screenshot);
            RaylibHost.Run(engine, WindowWidth, WindowHeight, Title, new RaylibHostOptions
            {
                MaxFrames = parsed.Frames,
                ScreenshotAfterFrames = screenshot is null ? null : parsed.Frames,
                ScreenshotPath = shotTemp ?? "screenshot.png",
            });
            return screenshot is null ? 0 : PlaceScreenshot(shotTemp!, screenshot, error);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    // Checked before anything is written: an unusable folder or file is one sentence now instead of a failure inside a
    // frame, and a second program on a profile is refused instead of sharing its files.
    private static string? StartupProblem(Engine engine, string? screenshot)
    {
        if (WritableLocation.FolderProblem(engine.DataDirectory) is { } data)
            return $"The data folder '{engine.DataDirectory}' cannot be used: {data}. Choose another with --data DIR.";
        if (screenshot is not null && WritableLocation.FileProblem(screenshot) is { } shot)
            return $"The screenshot '{screenshot}' cannot be written: {shot}.";
        try
        {
            _ = engine.Prefs;
        }
        catch (ProfileInUseException e)
        {
            return e.Message;
        }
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

    private static int RunHeadless(Engine engine, int frames, string? scene, TextWriter output)
    {
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames && !engine.QuitRequested; i++) engine.Step(HeadlessFrameTime);
        clock.Stop();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"korvane: {engine.Time.FrameCount} frames, {engine.Time.TimeSinceStart:0.00} s game time, " +
            $"{clock.Elapsed.TotalMilliseconds:0.0} ms wall, scene {scene ?? "none"}"));
        return 0;
    }

    private static string KnownScenes(Engine engine)
    {
        if (engine.Scenes.BuildListCount == 0) return "none";
        var names = new string[engine.Scenes.BuildListCount];
        for (int i = 0; i < names.Length; i++) names[i] = engine.Scenes.GetBuildName(i);
        return string.Join(", ", names);
    }
}
