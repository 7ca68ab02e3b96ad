namespace Korvane.Platform;

/// <summary>What a host runs: the game sets itself up on the engine once, then the host steps frames until the game
/// quits. The game sees the same engine whichever host runs it.</summary>
public interface IGame
{
    /// <summary>Sets the game up before the first frame (start-up steps, the first scene), with the engine current.
    /// Throws <see cref="GameStartException"/> when it cannot start with what it was given.</summary>
    void Load(Engine engine);
}
