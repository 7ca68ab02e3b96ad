/*
 * Checks how the server's command line becomes settings: given options, defaults and errors. Parse
 * does not throw on bad input; it returns null and puts the reason in its out parameter, so
 * callers must test the result before using it.
 */
using System.Net;
using Korvane.RelayServer;

namespace Korvane.Relay.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_are_read_into_the_server_settings()
    {
        // Port 0 is accepted, and the blanks after the commas in the lists must be trimmed away.
        var cl = RelayServerCommandLine.Parse(["--port", "0", "--bind", "127.0.0.1", "--regions", "eu, us", "--app-id", "k",
            "--max-connections", "10", "--max-players", "12", "--max-message-bytes", "2048", "--timeout-ms", "5000",
            "--max-connections-per-address", "3", "--max-rooms-per-address", "4", "--workers", "2", "--owner-only-keys", "a, b"], out var error)!;
        Assert.Null(error);
        Assert.Equal((IPAddress.Loopback, 0), (cl.Bind, cl.Port));
        Assert.Equal(["eu", "us"], cl.Options.Regions);
        Assert.Equal(("k", 10, 12, 2048, 5000), (cl.Options.AppId, cl.Options.MaxConnections, cl.Options.MaxPlayersPerRoom,
            cl.Options.Limits.MaxMessageBytes, cl.Options.DisconnectTimeoutMs));
        Assert.Equal((3, 4, 2), (cl.Options.MaxConnectionsPerAddress, cl.Options.MaxRoomsPerAddress, cl.Options.Workers));
        Assert.Equal(["a", "b"], cl.Options.OwnerOnlyPlayerKeys);
        var defaults = RelayServerCommandLine.Parse([], out _)!;
        Assert.Equal((IPAddress.Any, 5055, false), (defaults.Bind, defaults.Port, defaults.ShowHelp));
        // The default number of workers is held to a range, not to one value.
        Assert.InRange(defaults.Options.Workers, 1, 4);
        Assert.Equal(RelayServerCommandLine.DefaultOwnerOnlyKeys, defaults.Options.OwnerOnlyPlayerKeys);
        Assert.True(RelayServerCommandLine.Parse(["--help"], out _)!.ShowHelp);
        Assert.True(RelayServerCommandLine.Parse(["-h"], out _)!.ShowHelp);
        Assert.Contains("--max-message-bytes N", RelayServerCommandLine.Usage);
    }

    /// <summary>
    /// Covers values out of range (70000 is above the highest port, 65535), text that does not
    /// parse, a list with no entries, an unknown option, an option without its value and a bare
    /// word. The params array lets a case pass one argument or two.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "x")]
    [InlineData("--bind", "not-an-address")]
    [InlineData("--max-connections", "0")]
    [InlineData("--max-connections-per-address", "0")]
    [InlineData("--workers", "0")]
    [InlineData("--regions", ",")]
    [InlineData("--unknown", "1")]
    [InlineData("--port")]
    [InlineData("stray")]
    public void Bad_options_are_errors(params string[] args)
    {
        Assert.Null(RelayServerCommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
