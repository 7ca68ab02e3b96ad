using System.Globalization;

namespace Korvane.CommandLine;

/// <summary>
/// What the command line asked for. When <see cref="ExitCode"/> has a value the program prints <see cref="Error"/>
/// (if any) and <see cref="Usage"/>, then exits with it: 2 for a bad command line, 0 for <c>--help</c>.
/// </summary>
public sealed class CommandLineResult
{
    private readonly IReadOnlyDictionary<string, string> _values;
    private readonly IReadOnlySet<string> _flags;

    internal CommandLineResult(
        IReadOnlyList<string> args,
        IReadOnlyDictionary<string, string> values,
        IReadOnlySet<string> flags,
        string? error,
        string usage)
    {
        Args = args;
        _values = values;
        _flags = flags;
        Error = error;
        Usage = usage;
    }

    /// <summary>The arguments exactly as given, for code that looks for a switch itself.</summary>
    public IReadOnlyList<string> Args { get; }

    /// <summary>Every problem found, one a line; null when the command line is good.</summary>
    public string? Error { get; }

    /// <summary>The program's usage text: one line per option with its value name and description.</summary>
    public string Usage { get; }

    /// <summary>True when <c>--help</c> was given.</summary>
    public bool Help => HasFlag(CommandLineParser.Help.Name);

    /// <summary>2 for a bad command line, 0 for help, none to go on.</summary>
    public int? ExitCode => Error is not null ? 2 : Help ? 0 : null;

    /// <summary>True when the program should exit with <see cref="ExitCode"/> instead of running.</summary>
    public bool ShouldExit => ExitCode.HasValue;

    /// <summary>The value given to an option with a value (the last one when repeated), or null; none at all when the
    /// command line has errors.</summary>
    public string? GetValue(string option) => Error is null && _values.TryGetValue(option, out var value) ? value : null;

    /// <summary>The whole number given to an option whose validator accepts whole numbers only, or null.</summary>
    public int? GetInt(string option) =>
        GetValue(option) is { } value ? int.Parse(value, CommandLineParser.Integer, CultureInfo.InvariantCulture) : null;

    /// <summary>True when the flag was given.</summary>
    public bool HasFlag(string option) => _flags.Contains(option);

    /// <summary>True when <paramref name="argument"/> occurs verbatim in <see cref="Args"/>.</summary>
    public bool HasSwitch(string argument) => Args.Contains(argument, StringComparer.Ordinal);
}
