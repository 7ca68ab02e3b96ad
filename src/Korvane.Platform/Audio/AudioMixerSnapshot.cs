namespace Korvane.Platform;

/// <summary>A named set of group volumes that the mixer can move to over time.</summary>
public sealed class AudioMixerSnapshot
{
    private readonly Dictionary<AudioMixerGroup, float> _volumes = new();

    internal AudioMixerSnapshot(AudioMixer mixer, string name)
    {
        Mixer = mixer;
        Name = name;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }

    /// <summary>Sets the volume this snapshot gives <paramref name="group"/>; groups not set stay at 0 dB.</summary>
    public AudioMixerSnapshot Set(AudioMixerGroup group, float decibels)
    {
        if (group.Mixer != Mixer) throw new ArgumentException("the group belongs to another mixer", nameof(group));
        _volumes[group] = Math.Clamp(decibels, AudioMath.SilentDecibels, 20f);
        return this;
    }

    public float VolumeOf(AudioMixerGroup group) => _volumes.TryGetValue(group, out float db) ? db : 0f;

    /// <summary>Moves the mixer to this snapshot over <paramref name="seconds"/> of real time (0: at once).</summary>
    public void TransitionTo(float seconds) => Mixer.TransitionTo(this, seconds);

    public override string ToString() => Name;
}
