namespace Korvane.Platform.UI;

public enum PointerPhase
{
    /// <summary>Not pressed: a mouse moving over the interface.</summary>
    Hover = 0,

    /// <summary>Pressed this frame.</summary>
    Began = 1,

    /// <summary>Held since an earlier frame.</summary>
    Held = 2,

    /// <summary>Released this frame.</summary>
    Ended = 3,

    /// <summary>Taken away by the system (a finger lost); handled as a release that never clicks.</summary>
    Canceled = 4,
}
