namespace Korvane.Platform;

public enum AnimatorUpdateMode
{
    /// <summary>Game time: slows with the time scale, stops at 0.</summary>
    Normal = 0,
    /// <summary>Real time, whatever the time scale (menus, pause screens).</summary>
    UnscaledTime = 2,
}
