/*
 * Checks how command-line arguments become a result object, using built-in options together with
 * ones the application declares. Parse does not throw for bad arguments: it collects messages in
 * Error and sets ExitCode, and ShouldExit tells the program to stop. Wrong option declarations, in
 * contrast, throw.
 */
namespace Korvane.Platform.Tests.Data;

public class CommandLineTests
{
    /// <summary>
    /// The check returns null for a good value, or a phrase that Parse places after "Bad value
    /// '...' for --connect:". Without a check, as for --screenshot, no such rule applies.
    /// </summary>
    private static readonly CommandLineOption[] AppOptions =
    [
        CommandLineOption.Value("--connect", "HOST:PORT", "Join a server.",
            v => v.Contains(':') ? null : "expected HOST:PORT"),
        CommandLineOption.Value("--screenshot", "FILE", "Save a screenshot."),
        CommandLineOption.Flag("-force-cmd-res", "Keep the command-line resolution."),
    ];

    [Fact]
    public void Good_arguments_are_read_into_the_result()
    {
        // Mixes both ways of giving a value, after a space and after an equals sign. The "-7" must
        // be taken as the seed although it begins with a dash.
        string[] args = ["--profile", "alice_2", "--headless", "--frames", "120", "--scene=Arena", "--seed", "-7",
            "--connect", "127.0.0.1:5055", "-force-cmd-res"];
        var result = CommandLine.Parse(args, AppOptions);

        Assert.Null(result.Error);
        Assert.Null(result.ExitCode);
        Assert.False(result.ShouldExit);
        Assert.Equal("alice_2", result.Profile);
        Assert.True(result.Headless);
        Assert.Equal(120, result.Frames);
        Assert.Equal("Arena", result.Scene);
        Assert.Equal(-7, result.Seed);
        Assert.Equal("127.0.0.1:5055", result.GetValue("--connect"));
        Assert.Null(result.GetValue("--screenshot"));
        Assert.True(result.HasFlag("-force-cmd-res"));
        Assert.True(result.HasSwitch("-force-cmd-res"));
        Assert.Equal(args, result.Args);
    }

    [Fact]
    public void No_arguments_means_defaults()
    {
        var result = CommandLine.Parse([]);
        // Null means carry on; 0 is not used for that, because it is the exit code for help.
        Assert.Null(result.ExitCode);
        Assert.Null(result.Profile);
        Assert.False(result.Headless);
        Assert.Null(result.Frames);
        Assert.Null(result.Seed);
        Assert.Empty(result.Args);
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
    public void Bad_arguments_and_help_ask_to_exit_with_a_message(string line, string? error)
    {
        var result = CommandLine.Parse(line.Split(' '), AppOptions);

        Assert.True(result.ShouldExit);
        // Help exits with 0 and errors with 2. An error wins over help, as the "--help --bogus"
        // row shows.
        Assert.Equal(error is null ? 0 : 2, result.ExitCode);
        if (error is null)
            Assert.Null(result.Error);
        else
            Assert.StartsWith(error, result.Error);
        Assert.Contains("--frames N", result.Usage);
        Assert.Contains("--connect HOST:PORT", result.Usage);
        // A refused number leaves Frames null instead of holding the bad value.
        Assert.Null(result.Frames);
    }

    [Fact]
    public void Every_error_is_reported_and_bad_declarations_are_refused()
    {
        // Parsing goes on after a mistake, and the messages are joined by line breaks in argument
        // order.
        var result = CommandLine.Parse(["--x", "--frames", "0", "y"]);
        Assert.Equal(
            "Unknown option '--x'.\nBad value '0' for --frames: expected a whole number of at least 1.\nUnexpected argument 'y'.",
            result.Error);

        // An application option may not reuse a built-in name.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse([], CommandLineOption.Flag("--headless", "again")));
        Assert.Throws<ArgumentException>(() => CommandLineOption.Flag("connect", "no dash"));
        // An equals sign separates a name from its value, so it cannot be part of the name.
        Assert.Throws<ArgumentException>(() => CommandLineOption.Value("--a=b", "V", "has equals"));
    }
}
