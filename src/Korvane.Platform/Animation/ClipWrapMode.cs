namespace Korvane.Platform;

/// <summary>What a clip state does when its playback reaches the end of the clip.</summary>
public enum ClipWrapMode
{
    /// <summary>The player's mode, or the clip's own (loop or once) when the player's is also Default.</summary>
    Default = 0,

    /// <summary>Stops at the end and lets go of the object, which returns to its rest placement.</summary>
    Once = 1,

    /// <summary>Starts over at the end.</summary>
    Loop = 2,

    /// <summary>Holds the last frame until stopped.</summary>
    ClampForever = 3,
}
