namespace Korvane.CommandLine;

/// <summary>
/// A command-line option: a flag (<c>--headless</c>) or an option with a value (<c>--frames N</c>, also
/// <c>--frames=N</c>). <see cref="Validate"/> returns why a value is bad, or null when it is good.
/// </summary>
public sealed class CommandLineOption
{
    private CommandLineOption(string name, string? valueName, string description, Func<string, string?>? validate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Length < 2 || name[0] != '-' || name == "--" || name.Any(c => c == '=' || char.IsWhiteSpace(c)))
            throw new ArgumentException($"Option name '{name}' must start with '-' and have no '=' or spaces.", nameof(name));
        if (valueName is not null)
            ArgumentException.ThrowIfNullOrEmpty(valueName);
        Name = name;
        ValueName = valueName;
        Description = description ?? string.Empty;
        Validate = validate;
    }

    public string Name { get; }

    /// <summary>The value's name in the usage text ("N", "HOST:PORT"); null for a flag.</summary>
    public string? ValueName { get; }

    public string Description { get; }

    public Func<string, string?>? Validate { get; }

    public bool IsFlag => ValueName is null;

    public static CommandLineOption Flag(string name, string description) => new(name, null, description, null);

    public static CommandLineOption Value(
        string name, string valueName, string description, Func<string, string?>? validate = null) =>
        new(name, valueName, description, validate);
}
