using Korvane.Platform;

/// <summary>Preset camera shakes kept under text keys.</summary>
public abstract class vx_CameraShakerBase : Component
{
    /// <summary>Starts (or restarts) <paramref name="present"/> under <paramref name="key"/> at full influence.</summary>
    public abstract void SetShake(ShakerPresent present, string key);

    public abstract void RemoveShake(string key);

    /// <summary>Ends every shake and puts the transforms back at rest.</summary>
    public abstract void Stop();

    /// <summary>Takes the current rotations as the resting ones.</summary>
    public abstract void SetCurrentAsOriginPosition();
}
