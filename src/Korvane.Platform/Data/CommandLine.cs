/*
 * Sorts the argument array in one pass into values, flags and errors. Parse first merges the
 * standard and extra options into one table by name, then looks each argument up in it and steps
 * over the next argument when an option takes it as its value. Problems in the arguments are
 * collected, while null arrays and an option declared twice throw. Values stay text here:
 * CommandLineResult converts the numbers once there are no errors, relying on the validators
 * having accepted them.
 */
using System.Globalization;
using System.Text;

namespace Korvane.Platform;

/// <summary>
/// Parses the program's arguments: the options every program has (<c>--profile</c>, <c>--headless</c>,
/// <c>--frames</c>, <c>--scene</c>, <c>--seed</c>, <c>--help</c>) plus the ones a program adds. Unknown options,
/// stray arguments, missing and bad values are errors; all of them are reported together.
/// </summary>
public static class CommandLine
{
    public const string ProgramName = "korvane";

    /// <summary>
    /// Allows a leading sign but no spaces or separators. The validators and CommandLineResult
    /// share it, so a text that passes here also parses there.
    /// </summary>
    internal const NumberStyles Integer = NumberStyles.AllowLeadingSign;

    /// <summary>
    /// The help lists options in this order. A validator returns null for a good value, else the
    /// end of the error line.
    /// </summary>
    public static IReadOnlyList<CommandLineOption> StandardOptions { get; } =
    [
        CommandLineOption.Value("--profile", "NAME", "Preference profile (letters, digits, '-', '_').",
            v => PreferenceStore.IsValidProfileName(v)
                ? null
                : $"use 1 to {PreferenceStore.MaxProfileNameLength} letters, digits, '-' or '_'"),
        CommandLineOption.Flag("--headless", "Run without a window."),
        CommandLineOption.Value("--frames", "N", "Run N frames, then quit (N >= 1).",
            v => int.TryParse(v, Integer, CultureInfo.InvariantCulture, out var n) && n >= 1
                ? null
                : "expected a whole number of at least 1"),
        CommandLineOption.Value("--scene", "NAME", "Scene to start in."),
        CommandLineOption.Value("--seed", "N", "Seed of the random numbers.",
            v => int.TryParse(v, Integer, CultureInfo.InvariantCulture, out _) ? null : "expected a whole number"),
        CommandLineOption.Flag("--help", "Show this help and exit."),
    ];

    public static CommandLineResult Parse(string[] args, params CommandLineOption[] extraOptions)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(extraOptions);
        var options = new Dictionary<string, CommandLineOption>(StringComparer.Ordinal);
        foreach (var option in StandardOptions.Concat(extraOptions))
        {
            if (!options.TryAdd(option.Name, option))
                throw new ArgumentException($"Option '{option.Name}' is declared twice.", nameof(extraOptions));
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        var errors = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i] ?? string.Empty;
            // An empty argument, a lone "-" and a plain word all count as stray.
            if (arg.Length < 2 || arg[0] != '-')
            {
                errors.Add($"Unexpected argument '{arg}'.");
                continue;
            }

            // Only the first '=' splits, so "--scene=a=b" gives the value "a=b".
            var equals = arg.IndexOf('=');
            var name = equals < 0 ? arg : arg[..equals];
            if (!options.TryGetValue(name, out var option))
            {
                errors.Add($"Unknown option '{name}'.");
                continue;
            }

            if (option.IsFlag)
            {
                if (equals >= 0)
                    errors.Add($"Option {name} takes no value.");
                else
                    flags.Add(name);
                continue;
            }

            // Only a leading "--" stops the next argument from being taken: "--seed -5" reads -5,
            // while "--scene --headless" reports a missing value and still parses --headless as
            // its own option.
            string? value = null;
            if (equals >= 0)
                value = arg[(equals + 1)..];
            else if (i + 1 < args.Length && !(args[i + 1] ?? string.Empty).StartsWith("--", StringComparison.Ordinal))
                value = args[++i];

            if (string.IsNullOrEmpty(value))
            {
                errors.Add($"Option {name} needs a value ({option.ValueName}).");
                continue;
            }

            var problem = option.Validate?.Invoke(value);
            // A repeated option overwrites its earlier value, so the last good one is kept.
            if (problem is not null)
                errors.Add($"Bad value '{value}' for {name}: {problem}.");
            else
                values[name] = value;
        }

        // The copy keeps Args unchanged if the caller later alters its array.
        return new CommandLineResult(
            Array.AsReadOnly((string[])args.Clone()),
            values,
            flags,
            errors.Count == 0 ? null : string.Join('\n', errors),
            Usage(options.Values));
    }

    private static string Usage(IEnumerable<CommandLineOption> options)
    {
        var list = options.ToList();
        var labels = list.Select(o => o.IsFlag ? o.Name : $"{o.Name} {o.ValueName}").ToList();
        // The longest label plus two spaces aligns the descriptions: with the standard options
        // alone, "--profile NAME" has 14 characters, so the column is 16 wide.
        var width = labels.Max(l => l.Length) + 2;
        var text = new StringBuilder($"Usage: {ProgramName} [options]\n\nOptions:\n");
        for (var i = 0; i < list.Count; i++)
            text.Append("  ").Append(labels[i].PadRight(width)).Append(list[i].Description).Append('\n');
        return text.ToString();
    }
}
