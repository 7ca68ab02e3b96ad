/*
 * Turns the program's arguments into RewardServerOptions by way of one table of declared options.
 * CommandLineParser takes both the usage text and the accepted arguments from that table. Parse
 * returns null with an error text, or a record in which each option not given has its default.
 */
using System.Net;
using Korvane.CommandLine;

namespace Korvane.RewardServer;

/// <summary>The standalone server's options.</summary>
public sealed record RewardServerCommandLine(RewardServerOptions Options, bool ShowHelp)
{
    public const string ProgramName = "Korvane.RewardServer";

    public const int DefaultPort = 5056;

    /// <summary>
    /// The defaults quoted in these texts, apart from the port's, are typed again in Parse, so a
    /// change must be made in both places.
    /// </summary>
    private static readonly CommandLineOption[] Declared =
    [
        CommandLineOption.Value("--port", "N", $"HTTPS port to listen on (default {DefaultPort}; 0 lets the system choose).",
            CommandLineParser.WholeNumber(0, 65535)),
        CommandLineOption.Value("--bind", "ADDRESS", "Address to bind (default 127.0.0.1).",
            v => IPAddress.TryParse(v, out _) ? null : "expected an IP address"),
        CommandLineOption.Value("--data", "FOLDER", "Folder of the database and the certificate (default: the user's data folder)."),
        CommandLineOption.Value("--credits", "N", "Credits of an advertisement watched for credits (default 5).",
            CommandLineParser.WholeNumber(1, 1_000_000)),
        CommandLineOption.Value("--opening-gold", "N", "Gold a new wallet opens with (default 100).",
            CommandLineParser.WholeNumber(0, int.MaxValue)),
        CommandLineOption.Value("--exchange-gold", "N", "Gold paid in one exchange (default 10).",
            CommandLineParser.WholeNumber(1, 1_000_000)),
        CommandLineOption.Value("--exchange-credits", "N", "Credits bought by one exchange (default 100).",
            CommandLineParser.WholeNumber(1, 1_000_000)),
        CommandLineOption.Flag("-h", "Same as --help."),
    ];

    /// <summary>
    /// Static initializers run in textual order, so this must stay below Declared, which would
    /// still be null otherwise. The empty argument list is parsed only to obtain the text.
    /// </summary>
    public static string Usage { get; } = CommandLineParser.Parse(ProgramName, [], Declared).Usage;

    /// <summary>The data folder when none is given.</summary>
    public static string DefaultDataDirectory =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Korvane", "reward-server");

    public static RewardServerCommandLine? Parse(string[] args, out string? error)
    {
        CommandLineResult parsed = CommandLineParser.Parse(ProgramName, args, Declared);
        error = parsed.Error;
        if (error is not null)
            return null;
        // Values are read only after the error check, so IPAddress.Parse relies on the table's own
        // test having accepted the address. A relative data folder is resolved against the current
        // directory.
        var options = new RewardServerOptions
        {
            DataDirectory = parsed.GetValue("--data") is { } data ? Path.GetFullPath(data) : DefaultDataDirectory,
            Bind = parsed.GetValue("--bind") is { } bind ? IPAddress.Parse(bind) : IPAddress.Loopback,
            Port = parsed.GetInt("--port") ?? DefaultPort,
            CreditsPerAdvertisement = parsed.GetInt("--credits") ?? 5,
            OpeningGold = parsed.GetInt("--opening-gold") ?? 100,
            ExchangeGold = parsed.GetInt("--exchange-gold") ?? 10,
            ExchangeCredits = parsed.GetInt("--exchange-credits") ?? 100,
        };
        // The parser reports --help through Help, while -h is an ordinary flag of the table, so
        // both are asked.
        return new RewardServerCommandLine(options, parsed.Help || parsed.HasFlag("-h"));
    }
}
