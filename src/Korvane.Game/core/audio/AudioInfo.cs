using Korvane.Platform;

namespace VEKT.Audio;

/// <summary>One named sound of an audio bank.</summary>
public class AudioInfo
{
    public string Name = string.Empty;
    public AudioClip? Clip;
    public float Volume = 1f;

    /// <summary>True: fully positional (spatial blend 1); false: flat (0).</summary>
    public bool SpacialAudio;

    public bool Loop;

    /// <summary>Output group, used when the entry is played into a given source.</summary>
    public AudioMixerGroup? AudioMixerGroup;
}
