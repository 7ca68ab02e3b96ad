namespace VEKT.InputManager;

/// <summary>Which phase of a button a query asks about.</summary>
public enum GameInputType
{
    /// <summary>Pressed this frame.</summary>
    Down = 0,

    /// <summary>Released this frame.</summary>
    Up = 1,

    /// <summary>Held.</summary>
    Hold = 2,
}
