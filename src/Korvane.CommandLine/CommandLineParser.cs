using System.Globalization;
using System.Text;

namespace Korvane.CommandLine;

/// <summary>
/// Reads a program's arguments against the options it declares (and <c>--help</c>, which every program has):
/// <c>--name value</c>, <c>--name=value</c> and flags. Unknown options, stray arguments, missing and bad values are
/// errors, and all of them are reported together.
/// </summary>
public static class CommandLineParser
{
    /// <summary>How whole numbers are written on a command line: digits with an optional leading sign.</summary>
    public const NumberStyles Integer = NumberStyles.AllowLeadingSign;

    /// <summary>The option every program has.</summary>
    public static CommandLineOption Help { get; } = CommandLineOption.Flag("--help", "Show this help and exit.");

    /// <summary>Parses <paramref name="args"/>; the usage text names <paramref name="programName"/>. Throws when an
    /// option is declared twice.</summary>
    public static CommandLineResult Parse(string programName, string[] args, IEnumerable<CommandLineOption> declared)
    {
        ArgumentException.ThrowIfNullOrEmpty(programName);
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(declared);
        var options = new Dictionary<string, CommandLineOption>(StringComparer.Ordinal);
        var order = new List<CommandLineOption>();
        foreach (var option in declared.Append(Help))
        {
            if (!options.TryAdd(option.Name, option))
                throw new ArgumentException($"Option '{option.Name}' is declared twice.", nameof(declared));
            order.Add(option);
        }

        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var flags = new HashSet<string>(StringComparer.Ordinal);
        var errors = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i] ?? string.Empty;
            if (arg.Length < 2 || arg[0] != '-')
            {
                errors.Add($"Unexpected argument '{arg}'.");
                continue;
            }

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
            if (problem is not null)
                errors.Add($"Bad value '{value}' for {name}: {problem}.");
            else
                values[name] = value;
        }

        return new CommandLineResult(
            Array.AsReadOnly((string[])args.Clone()),
            values,
            flags,
            errors.Count == 0 ? null : string.Join('\n', errors),
            Usage(programName, order));
    }

    /// <summary>A validator for a whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Func<string, string?> WholeNumber(int min, int max) =>
        v => int.TryParse(v, Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? null
            : $"expected a whole number from {min} to {max}";

    private static string Usage(string programName, List<CommandLineOption> options)
    {
        var labels = options.Select(o => o.IsFlag ? o.Name : $"{o.Name} {o.ValueName}").ToList();
        var width = labels.Max(l => l.Length) + 2;
        var text = new StringBuilder($"Usage: {programName} [options]\n\nOptions:\n");
        for (var i = 0; i < options.Count; i++)
            text.Append("  ").Append(labels[i].PadRight(width)).Append(options[i].Description).Append('\n');
        return text.ToString();
    }
}
