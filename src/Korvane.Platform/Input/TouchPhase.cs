namespace Korvane.Platform;

public enum TouchPhase
{
    /// <summary>The finger touched down this frame.</summary>
    Began = 0,
    /// <summary>The finger moved since the previous frame.</summary>
    Moved = 1,
    /// <summary>The finger is down and did not move.</summary>
    Stationary = 2,
    /// <summary>The finger lifted this frame; the touch is gone next frame.</summary>
    Ended = 3,
    /// <summary>The system stopped tracking the finger (focus lost, mode switch); gone next frame.</summary>
    Canceled = 4,
}
