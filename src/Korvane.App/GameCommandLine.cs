using System.Globalization;
using Korvane.CommandLine;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.App;

/// <summary>The game program's options, read once: profile, window or headless, frames, first scene, seed, data
/// folder, the reward and room servers, and screenshot.</summary>
public sealed class GameCommandLine
{
    /// <summary>The program's name in the usage text.</summary>
    public const string ProgramName = "korvane";

    /// <summary>Every option the game program takes besides <c>--help</c>.</summary>
    public static IReadOnlyList<CommandLineOption> Options { get; } =
    [
        CommandLineOption.Value("--profile", "NAME", "Preference profile (letters, digits, '-', '_').",
            v => PreferenceStore.IsValidProfileName(v)
                ? null
                : $"use 1 to {PreferenceStore.MaxProfileNameLength} letters, digits, '-' or '_'"),
        CommandLineOption.Flag("--headless", "Run without a window."),
        CommandLineOption.Value("--frames", "N", "Run N frames, then quit (N >= 1).",
            v => int.TryParse(v, CommandLineParser.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1
                ? null
                : "expected a whole number of at least 1"),
        CommandLineOption.Value("--scene", "NAME", $"Scene to start in (default {KorvaneStartup.StartScene}; the scenes are listed below)."),
        CommandLineOption.Flag("--demo", "Watch a bot match with a moving camera; any key leaves it for the main menu."),
        CommandLineOption.Flag("--frame-counter", "Draw the frame counter in the window's top-left corner."),
        CommandLineOption.Value("--seed", "N", "Seed of the random numbers.",
            v => int.TryParse(v, CommandLineParser.Integer, CultureInfo.InvariantCulture, out _) ? null : "expected a whole number"),
        CommandLineOption.Value("--data", "DIR", "Folder for preferences and logs (default: the user's application data)."),
        CommandLineOption.Value("--reward-server", "URL", "Reward server to use (default: one embedded on 127.0.0.1; needs --reward-certificate).",
            v => Korvane.Services.RewardServerClient.Https(v) ? null : "expected an https address without query or fragment"),
        CommandLineOption.Value("--reward-certificate", "FILE", "The reward server's certificate (PEM), the only one trusted (needs --reward-server)."),
        CommandLineOption.Value("--host", "PORT", "Host online play: the room server listens on this UDP port of every address (1 to 65535).",
            v => RoomServerAddress.IsPort(v) ? null : "expected a port from 1 to 65535"),
        CommandLineOption.Value("--server", "HOST:PORT", "Play online on this room server instead of the embedded one.",
            v => RoomServerAddress.TryParse(v, out _, out _) ? null : "expected HOST:PORT with a port from 1 to 65535"),
        CommandLineOption.Value("--match-minutes", "N",
            $"Length of the quick-match rooms this program makes ({MainMenuConfiguration.MinMatchMinutes} to {MainMenuConfiguration.MaxMatchMinutes}; default {new MainMenuConfiguration().matchMinutes}).",
            v => int.TryParse(v, CommandLineParser.Integer, CultureInfo.InvariantCulture, out var n)
                && n is >= MainMenuConfiguration.MinMatchMinutes and <= MainMenuConfiguration.MaxMatchMinutes
                ? null
                : $"expected a whole number from {MainMenuConfiguration.MinMatchMinutes} to {MainMenuConfiguration.MaxMatchMinutes}"),
        CommandLineOption.Value("--screenshot", "FILE", "Save a PNG of the window's last frame (needs --frames)."),
        CommandLineOption.Value("--screenshot-every", "N", "Also save a PNG every N frames beside FILE, numbered by frame (needs --screenshot).",
            v => int.TryParse(v, CommandLineParser.Integer, CultureInfo.InvariantCulture, out var n) && n >= 1
                ? null
                : "expected a whole number of at least 1"),
    ];

    /// <summary>The scenes <c>--scene</c> takes, the game's and the showcases', for the end of the usage text.</summary>
    public static string SceneList { get; } =
        $"\nScenes:\n  game: {string.Join(", ", KorvaneStartup.GameScenes)}\n  showcases: {string.Join(", ", ShowcaseScenes.Names)}\n";

    private GameCommandLine(CommandLineResult result) => Result = result;

    /// <summary>The parsed command line: errors, help, usage and the arguments as given.</summary>
    public CommandLineResult Result { get; }

    /// <summary>The preference profile; none for the default one.</summary>
    public string? Profile => Result.GetValue("--profile");

    /// <summary>True to run without a window.</summary>
    public bool Headless => Result.HasFlag("--headless");

    /// <summary>Frames to run before quitting; none to run until the game quits.</summary>
    public int? Frames => Result.GetInt("--frames");

    /// <summary>The reward server named on the command line; none for the embedded one.</summary>
    public string? RewardServer => Result.GetValue("--reward-server");

    /// <summary>The certificate file of <see cref="RewardServer"/>.</summary>
    public string? RewardCertificate => Result.GetValue("--reward-certificate");

    /// <summary>The port the room server hosts on for other programs; none for the embedded one on loopback only.</summary>
    public int? HostPort => Result.GetInt("--host");

    /// <summary>The room server to play on, as HOST:PORT; none for the program's own.</summary>
    public string? Server => Result.GetValue("--server");

    /// <summary>The scene to start in; none for the game's start scene.</summary>
    public string? Scene => Result.GetValue("--scene");

    /// <summary>True to start in the demo instead of a scene.</summary>
    public bool Demo => Result.HasFlag("--demo");

    /// <summary>True to draw the frame counter over the game.</summary>
    public bool FrameCounter => Result.HasFlag("--frame-counter");

    /// <summary>Seed of the engine's random numbers; none for a seed from the clock.</summary>
    public int? Seed => Result.GetInt("--seed");

    /// <summary>Folder for preferences and logs; none for the user's application data.</summary>
    public string? DataDirectory => Result.GetValue("--data");

    /// <summary>Minutes the quick-match rooms this program makes last; none for the configuration's length.</summary>
    public int? MatchMinutes => Result.GetInt("--match-minutes");

    /// <summary>Where to save a picture of the last frame; none for no picture.</summary>
    public string? Screenshot => Result.GetValue("--screenshot");

    /// <summary>Frames between the pictures of the screenshot series; none for no series.</summary>
    public int? ScreenshotEvery => Result.GetInt("--screenshot-every");

    /// <summary>Reads the arguments; errors are in <see cref="CommandLineResult.Error"/>, never thrown.</summary>
    public static GameCommandLine Parse(string[] args) => new(CommandLineParser.Parse(ProgramName, args, Options));
}
