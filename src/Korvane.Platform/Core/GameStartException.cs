namespace Korvane.Platform;

/// <summary>The game cannot start with what it was given (an unknown first scene, say); the message says why, in
/// words for the person who started it.</summary>
public sealed class GameStartException : Exception
{
    /// <summary>Makes the exception with its reason.</summary>
    public GameStartException(string message)
        : base(message)
    {
    }
}
