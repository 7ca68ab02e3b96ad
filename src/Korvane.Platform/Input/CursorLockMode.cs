namespace Korvane.Platform;

public enum CursorLockMode
{
    /// <summary>The cursor moves freely.</summary>
    None = 0,
    /// <summary>The cursor is held in the window and hidden; only its motion is reported.</summary>
    Locked = 1,
    /// <summary>The cursor stays inside the window.</summary>
    Confined = 2,
}
