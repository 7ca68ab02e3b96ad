using System.Net;
using Korvane.CommandLine;
using Korvane.Relay.Server;

namespace Korvane.RelayServer;

/// <summary>The standalone server's options, read into the address it binds, its port and the server's options.</summary>
public sealed record RelayServerCommandLine(IPAddress Bind, int Port, RelayServerOptions Options, bool ShowHelp)
{
    /// <summary>The program's name in the usage text.</summary>
    public const string ProgramName = "Korvane.RelayServer";

    /// <summary>The port listened on when none is given.</summary>
    public const int DefaultPort = 5055;

    /// <summary>Workers when none are asked for: one per core the process may use (the runtime counts the cores of
    /// its affinity mask and its container's limit, not the machine's), at most four.</summary>
    public static int DefaultWorkers { get; } = WorkersFor(Environment.ProcessorCount);

    /// <summary>The player keys only their owner writes when none are given: the game's avatar and calling card, in
    /// both their forms, and the framework's emblem and card pair.</summary>
    public static IReadOnlyList<string> DefaultOwnerOnlyKeys { get; } = ["kv.avatar", "kv.avatarId", "kv.card", "kv.cardId", "cardID"];

    /// <summary>The default workers of a process that may use <paramref name="cores"/> cores.</summary>
    public static int WorkersFor(int cores) => Math.Clamp(cores, 1, 4);

    private static readonly CommandLineOption[] Declared =
    [
        CommandLineOption.Value("--port", "N", $"UDP port to listen on (default {DefaultPort}; 0 lets the system choose).",
            CommandLineParser.WholeNumber(0, 65535)),
        CommandLineOption.Value("--bind", "ADDRESS", "Address to bind (default 0.0.0.0).",
            v => IPAddress.TryParse(v, out _) ? null : "expected an IP address"),
        CommandLineOption.Value("--regions", "A,B", "Region codes hosted (default: any region a client names).",
            v => Regions(v).Length > 0 ? null : "no region given"),
        CommandLineOption.Value("--app-id", "ID", "Accept only this application id (default: any)."),
        CommandLineOption.Value("--max-connections", "N", "Most connections at once (default 4096).",
            CommandLineParser.WholeNumber(1, 1_000_000)),
        CommandLineOption.Value("--max-connections-per-address", "N", "Most connections from one address (default 64).",
            CommandLineParser.WholeNumber(1, 1_000_000)),
        CommandLineOption.Value("--max-rooms-per-address", "N", "Most rooms made from one address (default 32).",
            CommandLineParser.WholeNumber(1, 1_000_000)),
        CommandLineOption.Value("--workers", "N", $"Workers, each a socket sharing the port with its own rooms and threads (default {DefaultWorkers} here; Linux only, elsewhere 1).",
            CommandLineParser.WholeNumber(1, 64)),
        CommandLineOption.Value("--max-players", "N", "Cap on every room's maximum players (default: none).",
            CommandLineParser.WholeNumber(1, 100_000)),
        CommandLineOption.Value("--max-message-bytes", "N", "Largest message a client may send (default 131072).",
            CommandLineParser.WholeNumber(1024, 16 * 1024 * 1024)),
        CommandLineOption.Value("--timeout-ms", "N", "Silence after which a connection is dropped (default 10000).",
            CommandLineParser.WholeNumber(1000, 600_000)),
        CommandLineOption.Value("--owner-only-keys", "A,B", "Player properties only their player writes, not even the master client (default: the game's avatar and card keys).",
            v => Regions(v).Length > 0 ? null : "no key given"),
        CommandLineOption.Flag("-h", "Same as --help."),
    ];

    /// <summary>The usage text, one line per option.</summary>
    public static string Usage { get; } = CommandLineParser.Parse(ProgramName, [], Declared).Usage;

    /// <summary>Parses the arguments; an error gives every problem, one a line, and no result (the program exits
    /// with 2).</summary>
    public static RelayServerCommandLine? Parse(string[] args, out string? error)
    {
        CommandLineResult parsed = CommandLineParser.Parse(ProgramName, args, Declared);
        error = parsed.Error;
        if (error is not null)
            return null;
        var options = new RelayServerOptions
        {
            Workers = parsed.GetInt("--workers") ?? DefaultWorkers,
            OwnerOnlyPlayerKeys = parsed.GetValue("--owner-only-keys") is { } keys ? Regions(keys) : DefaultOwnerOnlyKeys,
        };
        if (parsed.GetValue("--regions") is { } regions)
            options = options with { Regions = Regions(regions) };
        if (parsed.GetValue("--app-id") is { } appId)
            options = options with { AppId = appId };
        if (parsed.GetInt("--max-connections") is { } connections)
            options = options with { MaxConnections = connections };
        if (parsed.GetInt("--max-connections-per-address") is { } perAddress)
            options = options with { MaxConnectionsPerAddress = perAddress };
        if (parsed.GetInt("--max-rooms-per-address") is { } roomsPerAddress)
            options = options with { MaxRoomsPerAddress = roomsPerAddress };
        if (parsed.GetInt("--max-players") is { } players)
            options = options with { MaxPlayersPerRoom = players };
        if (parsed.GetInt("--max-message-bytes") is { } bytes)
            options = options with { Limits = options.Limits with { MaxMessageBytes = bytes } };
        if (parsed.GetInt("--timeout-ms") is { } timeout)
            options = options with { DisconnectTimeoutMs = timeout };
        IPAddress bind = parsed.GetValue("--bind") is { } address ? IPAddress.Parse(address) : IPAddress.Any;
        return new RelayServerCommandLine(bind, parsed.GetInt("--port") ?? DefaultPort, options,
            parsed.Help || parsed.HasFlag("-h"));
    }

    private static string[] Regions(string value) =>
        value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
