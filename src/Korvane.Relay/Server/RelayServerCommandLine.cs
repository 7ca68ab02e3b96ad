/*
 * Turns the relay server's argument array into one immutable record of address, port, server
 * options and help flag. Parse walks the array once, left to right, starting from defaults and
 * replacing its local copies as options appear, so a repeated option keeps its last value. The
 * first bad argument ends the walk through a null result and a message, and settings read before
 * it are dropped.
 */
using System.Globalization;
using System.Net;

namespace Korvane.Relay.Server;

/// <summary>The standalone server's options.</summary>
public sealed record RelayServerCommandLine(IPAddress Bind, int Port, RelayServerOptions Options, bool ShowHelp)
{
    /// <summary>
    /// The defaults here are plain text: those for port and address must match the starting values
    /// in Parse, the rest what RelayServerOptions supplies.
    /// </summary>
    public const string Usage = """
        Usage: Korvane.RelayServer [options]
          --port N               UDP port to listen on (default 5055; 0 lets the system choose)
          --bind ADDRESS         address to bind (default 0.0.0.0)
          --regions A,B          region codes hosted (default: any region a client names)
          --app-id ID            accept only this application id (default: any)
          --max-connections N    most connections at once (default 4096)
          --max-players N        cap on every room's maximum players (default: none)
          --max-message-bytes N  largest message a client may send (default 131072)
          --timeout-ms N         silence after which a connection is dropped (default 10000)
          --help                 show this text
        """;

    /// <summary>Parses the arguments; an error gives a message and no result (the program exits with 2).</summary>
    public static RelayServerCommandLine? Parse(string[] args, out string? error)
    {
        error = null;
        var bind = IPAddress.Any;
        int port = 5055;
        var options = new RelayServerOptions();
        // Held apart from options while parsing and joined again in the final return; without that
        // join a parsed message limit would be lost.
        var limits = options.Limits;
        bool help = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h")
            {
                // Parsing goes on after the help flag, so a later bad argument still gives an
                // error instead of help.
                help = true;
                continue;
            }
            if (i + 1 >= args.Length || !a.StartsWith("--", StringComparison.Ordinal))
            {
                error = a.StartsWith("--", StringComparison.Ordinal) ? $"{a} needs a value" : $"unknown argument '{a}'";
                return null;
            }
            // Advancing i here makes the loop skip the value. Whatever follows is taken as the
            // value, so "--port --help" fails with "bad port '--help'".
            string v = args[++i];
            switch (a)
            {
                case "--port":
                    if (!TryInt(v, 0, 65535, out port)) return Fail($"bad port '{v}'", out error);
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(v, out var ip)) return Fail($"bad address '{v}'", out error);
                    bind = ip;
                    break;
                case "--regions":
                    // "eu, us," gives "eu" and "us"; "," alone leaves no entries and is refused.
                    var regions = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (regions.Length == 0) return Fail("no region given", out error);
                    options = options with { Regions = regions };
                    break;
                case "--app-id":
                    if (v.Length == 0) return Fail("empty application id", out error);
                    options = options with { AppId = v };
                    break;
                case "--max-connections":
                    if (!TryInt(v, 1, 1_000_000, out int mc)) return Fail($"bad connection limit '{v}'", out error);
                    options = options with { MaxConnections = mc };
                    break;
                case "--max-players":
                    if (!TryInt(v, 1, 100_000, out int mp)) return Fail($"bad player limit '{v}'", out error);
                    options = options with { MaxPlayersPerRoom = mp };
                    break;
                case "--max-message-bytes":
                    if (!TryInt(v, 1024, 16 * 1024 * 1024, out int mb)) return Fail($"bad message limit '{v}'", out error);
                    limits = limits with { MaxMessageBytes = mb };
                    break;
                case "--timeout-ms":
                    if (!TryInt(v, 1000, 600_000, out int t)) return Fail($"bad time-out '{v}'", out error);
                    options = options with { DisconnectTimeoutMs = t };
                    break;
                default:
                    return Fail($"unknown option '{a}'", out error);
            }
        }
        return new RelayServerCommandLine(bind, port, options with { Limits = limits }, help);
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "-1", "+5", " 5" and "1,000" fail, as does a
    /// number too big for int. Both bounds are inclusive. An out-of-range number is still written
    /// to value: "70000" for a port returns false with value 70000, so callers must test the result
    /// first.
    /// </summary>
    private static bool TryInt(string s, int min, int max, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Sets the message and returns null together, so each failing case in Parse stays a single
    /// return statement.
    /// </summary>
    private static RelayServerCommandLine? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
