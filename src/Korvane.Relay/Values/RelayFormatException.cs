namespace Korvane.Relay.Values;

/// <summary>Raised when bytes from the wire do not form a valid value or message.</summary>
public sealed class RelayFormatException : Exception
{
    public RelayFormatException(string message) : base(message) { }
    public RelayFormatException(string message, Exception inner) : base(message, inner) { }
}
