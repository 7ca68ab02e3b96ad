/*
 * Runs command lines through the parser and checks the values, errors and exit codes that come
 * back. Some tests go through GameCommandLine.Parse and read typed properties, with the general
 * outcome under Result; others call CommandLineParser.Parse with a program name and an option
 * list, and look values up by option name. The only shared state is one read-only option list, so
 * the tests can run in any order. Error texts are compared literally, so rewording a message in
 * the parser breaks rows here.
 */
using Korvane.CommandLine;

namespace Korvane.App.Tests;

public class GameCommandLineTests
{
    /// <summary>
    /// The game's options plus one value option and one single-dash flag. The validator answers
    /// null to accept a value, or the reason that ends the error: "nohost" has no colon, which
    /// gives "Bad value 'nohost' for --connect: expected HOST:PORT."
    /// </summary>
    private static readonly CommandLineOption[] MoreOptions =
    [
        .. GameCommandLine.Options,
        CommandLineOption.Value("--connect", "HOST:PORT", "Join a server.",
            v => v.Contains(':') ? null : "expected HOST:PORT"),
        CommandLineOption.Flag("-force-cmd-res", "Keep the command-line resolution."),
    ];

    [Fact]
    public void Good_arguments_are_read_into_the_result()
    {
        // Mixes both spellings of a value, "--scene=Arena" and "--frames 120". The "-7" must be
        // read as the seed although it starts with a dash.
        string[] args = ["--profile", "alice_2", "--headless", "--frames", "120", "--scene=Arena", "--seed", "-7",
            "--data", "/tmp/k", "--screenshot", "shot.png", "--screenshot-every", "25", "--match-minutes", "30"];
        var parsed = GameCommandLine.Parse(args);

        Assert.Null(parsed.Result.Error);
        Assert.Null(parsed.Result.ExitCode);
        Assert.False(parsed.Result.ShouldExit);
        Assert.Equal(("alice_2", true, 120, "Arena", -7), (parsed.Profile, parsed.Headless, parsed.Frames, parsed.Scene, parsed.Seed));
        Assert.Equal(("/tmp/k", "shot.png", 25, 30), (parsed.DataDirectory, parsed.Screenshot, parsed.ScreenshotEvery, parsed.MatchMinutes));
        // Args keeps the arguments as they were typed, so "--scene=Arena" is still one entry.
        Assert.Equal(args, parsed.Result.Args);

        var more = CommandLineParser.Parse("korvane", ["--connect", "127.0.0.1:5055", "-force-cmd-res"], MoreOptions);
        Assert.Null(more.Error);
        Assert.Equal("127.0.0.1:5055", more.GetValue("--connect"));
        Assert.Null(more.GetValue("--screenshot"));
        Assert.True(more.HasFlag("-force-cmd-res"));
        Assert.True(more.HasSwitch("-force-cmd-res"));
    }

    /// <summary>
    /// Ports 1 and 65535 are the accepted ends of the range; 0 and 65536 fall just outside. A sign,
    /// a space, an empty half or a second colon, as in "::1:80", refuses the whole text.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5055", "127.0.0.1", 5055)]
    [InlineData("rooms.example.org:1", "rooms.example.org", 1)]
    [InlineData("host:65535", "host", 65535)]
    [InlineData("host", null, 0)]
    [InlineData(":5055", null, 0)]
    [InlineData("host:", null, 0)]
    [InlineData("host:0", null, 0)]
    [InlineData("host:65536", null, 0)]
    [InlineData("host:+80", null, 0)]
    [InlineData("host:8 0", null, 0)]
    [InlineData("a b:80", null, 0)]
    [InlineData("::1:80", null, 0)]
    [InlineData("http://host:80", null, 0)]
    public void A_room_server_address_is_a_host_and_a_port(string text, string? host, int port)
    {
        bool read = RoomServerAddress.TryParse(text, out string gotHost, out int gotPort);

        Assert.Equal(host is not null, read);
        // The out values are compared only after a success; what they hold after a refusal is left
        // open.
        if (read)
            Assert.Equal((host, port), (gotHost, gotPort));
        // The --server option must accept exactly the texts TryParse accepts, so the two cannot
        // drift apart.
        Assert.Equal(host is not null, GameCommandLine.Parse(["--server", text]).Result.Error is null);
    }

    [Fact]
    public void No_arguments_means_defaults()
    {
        var parsed = GameCommandLine.Parse([]);
        Assert.Null(parsed.Result.ExitCode);
        // Null tells an option that was not given from one given as 0.
        Assert.Equal((null, false, null, null, null, null), (parsed.Profile, parsed.Headless, parsed.Frames, parsed.Scene, parsed.Seed, parsed.MatchMinutes));
        Assert.Empty(parsed.Result.Args);
    }

    [Theory]
    [InlineData("--help", null)]
    [InlineData("--headless --help", null)]
    [InlineData("--bogus", "Unknown option '--bogus'.")]
    [InlineData("stray", "Unexpected argument 'stray'.")]
    [InlineData("--frames", "Option --frames needs a value (N).")]
    [InlineData("--frames --headless", "Option --frames needs a value (N).")]
    [InlineData("--frames=", "Option --frames needs a value (N).")]
    [InlineData("--frames 0", "Bad value '0' for --frames: expected a whole number of at least 1.")]
    [InlineData("--frames -3", "Bad value '-3' for --frames")]
    [InlineData("--frames 1.5", "Bad value '1.5' for --frames")]
    [InlineData("--frames 99999999999", "Bad value '99999999999' for --frames")]
    [InlineData("--seed x", "Bad value 'x' for --seed: expected a whole number.")]
    [InlineData("--profile ../other", "Bad value '../other' for --profile")]
    [InlineData("--headless=yes", "Option --headless takes no value.")]
    [InlineData("--connect nohost", "Bad value 'nohost' for --connect: expected HOST:PORT.")]
    [InlineData("--help --bogus", "Unknown option '--bogus'.")]
    [InlineData("--host 0", "Bad value '0' for --host: expected a port from 1 to 65535.")]
    [InlineData("--host 65536", "Bad value '65536' for --host")]
    [InlineData("--server example.org", "Bad value 'example.org' for --server: expected HOST:PORT")]
    [InlineData("--match-minutes 0", "Bad value '0' for --match-minutes: expected a whole number from 1 to 30.")]
    [InlineData("--match-minutes 31", "Bad value '31' for --match-minutes")]
    [InlineData("--match-minutes 2.5", "Bad value '2.5' for --match-minutes")]
    public void Bad_arguments_and_help_ask_to_exit_with_a_message(string line, string? error)
    {
        // Splitting at spaces means no row can hold an argument containing one. "--frames=" stays
        // a single argument with an empty value, reported as missing.
        var result = CommandLineParser.Parse("korvane", line.Split(' '), MoreOptions);

        Assert.True(result.ShouldExit);
        // Help alone exits with 0 and an error with 2; in "--help --bogus" the error wins.
        Assert.Equal(error is null ? 0 : 2, result.ExitCode);
        if (error is null)
            Assert.Null(result.Error);
        else
            Assert.StartsWith(error, result.Error);
        Assert.StartsWith("Usage: korvane [options]", result.Usage);
        Assert.Contains("--frames N", result.Usage);
        Assert.Contains("--connect HOST:PORT", result.Usage);
        Assert.Contains("--help", result.Usage);
        // A refused value must not be readable either: after "--frames 0" the lookup gives null,
        // not 0.
        Assert.Null(result.GetInt("--frames"));
    }

    [Fact]
    public void Every_error_is_reported_and_bad_declarations_are_refused()
    {
        // Parsing goes on after an error and joins the messages in argument order. The "0" is
        // consumed as the value of --frames, so only "y" counts as stray.
        var parsed = GameCommandLine.Parse(["--x", "--frames", "0", "y"]);
        Assert.Equal(
            "Unknown option '--x'.\nBad value '0' for --frames: expected a whole number of at least 1.\nUnexpected argument 'y'.",
            parsed.Result.Error);

        Assert.Throws<ArgumentException>(() => CommandLineParser.Parse("korvane", [], [.. GameCommandLine.Options, CommandLineOption.Flag("--headless", "again")]));
        // The name --help is reserved even when the list holds no other option.
        Assert.Throws<ArgumentException>(() => CommandLineParser.Parse("korvane", [], [CommandLineOption.Flag("--help", "declared by every program")]));
        // These last two names are refused on creation, before any parsing.
        Assert.Throws<ArgumentException>(() => CommandLineOption.Flag("connect", "no dash"));
        Assert.Throws<ArgumentException>(() => CommandLineOption.Value("--a=b", "V", "has equals"));
    }

    /// <summary>
    /// Changing the keys on one side alone fails here.
    /// </summary>
    [Fact]
    public void The_standalone_room_server_keeps_for_their_owner_the_player_keys_the_game_publishes_as_his_own() =>
        Assert.Equal(Korvane.Services.RelayRoomContract.OwnerOnlyPlayerKeys, Korvane.RelayServer.RelayServerCommandLine.DefaultOwnerOnlyKeys);
}
