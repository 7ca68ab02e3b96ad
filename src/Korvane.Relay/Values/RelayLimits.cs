namespace Korvane.Relay.Values;

/// <summary>Limits applied to every value and message read from the wire.</summary>
public sealed record RelayLimits
{
    /// <summary>Nesting depth of arrays and tables.</summary>
    public int MaxDepth { get; init; } = 16;

    /// <summary>Largest message, in bytes, a peer may send.</summary>
    public int MaxMessageBytes { get; init; } = 128 * 1024;

    /// <summary>Longest string or name, in UTF-8 bytes.</summary>
    public int MaxStringBytes { get; init; } = 32 * 1024;

    public static RelayLimits Default { get; } = new();
}
