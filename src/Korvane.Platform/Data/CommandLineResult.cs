namespace Korvane.Platform;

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
        if (error is null)
        {
            Frames = values.TryGetValue("--frames", out var frames) ? int.Parse(frames, CommandLine.Integer, System.Globalization.CultureInfo.InvariantCulture) : null;
            Seed = values.TryGetValue("--seed", out var seed) ? int.Parse(seed, CommandLine.Integer, System.Globalization.CultureInfo.InvariantCulture) : null;
        }
    }

    /// <summary>The arguments exactly as given, for code that looks for a switch itself.</summary>
    public IReadOnlyList<string> Args { get; }

    /// <summary>Every problem found, one a line; null when the command line is good.</summary>
    public string? Error { get; }

    public string Usage { get; }

    public bool Help => HasFlag("--help");

    public int? ExitCode => Error is not null ? 2 : Help ? 0 : null;

    public bool ShouldExit => ExitCode.HasValue;

    public string? Profile => GetValue("--profile");

    public bool Headless => HasFlag("--headless");

    public int? Frames { get; }

    public string? Scene => GetValue("--scene");

    public int? Seed { get; }

    /// <summary>The value given to an option with a value (the last one when repeated), or null.</summary>
    public string? GetValue(string option) => _values.TryGetValue(option, out var value) ? value : null;

    public bool HasFlag(string option) => _flags.Contains(option);

    /// <summary>True when <paramref name="argument"/> occurs verbatim in <see cref="Args"/>.</summary>
    public bool HasSwitch(string argument) => Args.Contains(argument, StringComparer.Ordinal);
}
