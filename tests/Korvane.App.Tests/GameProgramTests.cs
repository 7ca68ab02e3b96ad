/*
 * Runs the game's command line inside the test process and checks its exit code, its two text
 * outputs and the files it leaves behind. Each test goes through the private Run helper, which
 * hands GameProgram.Run two string writers and adds a temporary data folder to the arguments.
 * xUnit builds a new instance for each case, so no case sees another's profile or log, while two
 * calls within one test share a folder. Refused input must give code 2, and accepted input code 0.
 */
using Korvane.App;

namespace Korvane.App.Tests;

public sealed class GameProgramTests : IDisposable
{
    /// <summary>
    /// Created per test instance and removed by Dispose together with the profiles, certificates
    /// and logs the runs wrote.
    /// </summary>
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("korvane-app-").FullName;

    public void Dispose() => Directory.Delete(_dataDirectory, recursive: true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The data folder follows the case's own arguments, so a test need not name it and a run
        // keeps its files out of the player's real folder.
        int code = GameProgram.Run([.. args, "--data", _dataDirectory], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each row is refused for its options alone: a frame count of zero or no number, a profile
    /// name that climbs out of its folder, an unknown or stray word, or options that do not go
    /// together, such as a screenshot in a headless run or an interval without a screenshot.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "many")]
    [InlineData("--profile", "../escape")]
    [InlineData("--unknown")]
    [InlineData("stray")]
    [InlineData("--headless", "--frames", "3", "--screenshot", "shot.png")]
    [InlineData("--screenshot", "shot.png")]
    [InlineData("--frames", "3", "--screenshot-every", "10")]
    [InlineData("--frames", "3", "--screenshot", "shot.png", "--screenshot-every", "0")]
    [InlineData("--demo", "--scene", "GreyboxArena")]
    public void BadOptionsExitWithCodeTwoAndAMessage(params string[] args)
    {
        var (code, output, error) = Run(args);

        Assert.Equal(2, code);
        // The message belongs on the error writer alone; a script reading the normal output gets
        // nothing.
        Assert.Equal("", output);
        Assert.Contains("--help", error);
    }

    [Fact]
    public void HelpListsEveryOptionAndExitsCleanly()
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        foreach (string option in new[] { "--profile", "--headless", "--frames", "--scene", "--seed", "--data" })
            Assert.Contains(option, output);
    }

    [Fact]
    public void HelpListsTheGameScenesAndTheShowcasesAndAShowcaseStarts()
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(0, code);
        foreach (string scene in KorvaneStartup.GameScenes.Concat(Korvane.Content.ShowcaseScenes.Names))
            Assert.Contains(scene, output);

        // Being listed is not enough, so one showcase is also run for two frames; its summary line
        // must end with the scene's name.
        var (showcase, line, error) = Run("--headless", "--frames", "2", "--scene", Korvane.Content.BotYard.Name);

        // Passing the error text as the message makes a failed run explain itself, which comparing
        // bare codes would not.
        Assert.True(showcase == 0, error);
        Assert.EndsWith($"scene {Korvane.Content.BotYard.Name}", line.Trim());
    }

    [Fact]
    public void HeadlessRunStepsTheRequestedFramesAndPrintsOneSummaryLine()
    {
        var (code, output, error) = Run("--headless", "--frames", "90", "--seed", "7");

        Assert.Equal(0, code);
        Assert.Equal("", error);
        string line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Game time follows the frame count at 60 steps a second: 90 / 60 = 1.50 s, however fast
        // the machine ran them.
        Assert.StartsWith("korvane: 90 frames, 1.50 s game time", line);
    }

    [Fact]
    public void UnknownSceneIsRefusedBeforeAnyFrameRuns()
    {
        var (code, output, error) = Run("--headless", "--scene", "NoSuchScene");

        Assert.Equal(2, code);
        // A summary line would stand here had the scene been run.
        Assert.Equal("", output);
        Assert.Contains("Unknown scene 'NoSuchScene'", error);
    }

    [Fact]
    public void TheLogFileLandsInTheDataFolder()
    {
        Run("--headless", "--frames", "1");

        Assert.True(File.Exists(Path.Combine(_dataDirectory, "korvane.log")));
    }

    [Fact]
    public void The_program_runs_its_own_reward_server_in_the_profile_and_keeps_its_certificate_across_starts()
    {
        // No profile is named in these runs, so the server's files are expected under "default".
        string folder = Path.Combine(_dataDirectory, "profiles", "default", GameRewardServer.FolderName);
        string certificate = Path.Combine(folder, Korvane.RewardServer.RewardCertificate.CertificateFileName);

        var (first, _, firstError) = Run("--headless", "--frames", "2");
        Assert.True(first == 0, firstError);
        // Read between the two starts: a certificate made anew by the second would differ from
        // this text and fail the comparison below.
        string pinned = File.ReadAllText(certificate);
        var (second, _, secondError) = Run("--headless", "--frames", "2");

        Assert.True(second == 0, secondError);
        Assert.Equal(pinned, File.ReadAllText(certificate));
        Assert.True(File.Exists(Path.Combine(folder, Korvane.RewardServer.RewardStore.FileName)));
        // Exactly owner read and write is accepted, so a key that group or others may read fails.
        // Windows has no such modes, and asking for them there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, Korvane.RewardServer.RewardCertificate.KeyFileName)));
    }

    /// <summary>
    /// The rows break the pairing one way each: plain http, https without a certificate, a
    /// certificate without a server, and a certificate file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("--reward-server", "http://127.0.0.1:5056/korvane/api.php", "--reward-certificate", "none.crt")]
    [InlineData("--reward-server", "https://127.0.0.1:5056/korvane/api.php")]
    [InlineData("--reward-certificate", "none.crt")]
    [InlineData("--reward-server", "https://127.0.0.1:5056/korvane/api.php", "--reward-certificate", "missing.crt")]
    public void A_named_reward_server_needs_https_and_a_certificate_that_can_be_read(params string[] args)
    {
        var (code, _, error) = Run(["--headless", "--frames", "1", .. args]);

        Assert.Equal(2, code);
        Assert.Contains("reward", error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Hosting_and_joining_refuse_what_cannot_work_before_the_game_starts()
    {
        // A port another program holds is refused, not shared: two hosts on one port would split its players.
        using var holder = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork,
            System.Net.Sockets.SocketType.Dgram, System.Net.Sockets.ProtocolType.Udp);
        // Port 0 lets the system pick a free port, which the socket then holds until the test
        // ends; a fixed number could already be taken.
        holder.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0));
        string taken = ((System.Net.IPEndPoint)holder.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        (string[] Args, string Says)[] cases =
        [
            (["--host", "5000", "--server", "127.0.0.1:5000"], "exclude each other"),
            (["--host", taken], $"cannot listen on port {taken}"),
            (["--server", "no-such-room-server.invalid:5055"], "has no IPv4 address"),
        ];
        // One loop serves a contradiction between options, the held port and a host name under
        // .invalid, a domain reserved never to resolve.
        foreach ((string[] args, string says) in cases)
        {
            var (code, output, error) = Run(["--headless", "--frames", "1", .. args]);
            // The arguments go into the message because a failure in a loop would not otherwise
            // tell which case it was.
            Assert.True(code == 2, $"{string.Join(' ', args)}: exit {code}, {error}");
            Assert.Equal("", output);
            Assert.Contains(says, error);
        }
    }
}
