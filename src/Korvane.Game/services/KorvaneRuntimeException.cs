namespace Korvane.Services;

/// <summary>The game's services could not start; the message is the sentence the player is shown.</summary>
public sealed class KorvaneRuntimeException : Exception
{
    public KorvaneRuntimeException()
    {
    }

    public KorvaneRuntimeException(string message)
        : base(message)
    {
    }

    public KorvaneRuntimeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
