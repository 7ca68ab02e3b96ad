namespace Korvane.Platform;

/// <summary>The sound device: it pulls the mix whenever it needs more samples.</summary>
public interface IAudioOutput
{
    /// <summary>False when no device could be opened; sounds then stay silent and are timed by the clock.</summary>
    bool IsAvailable { get; }

    int SampleRate { get; }

    /// <summary>Renders as much of the mix as the device has room for (this moves the voices on).</summary>
    void Pump(VoiceMixer mixer);
}
