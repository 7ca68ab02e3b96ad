namespace Korvane.Platform;

/// <summary>A bus of a mixer: sources route into it, it routes into its parent, and its volume is in decibels.</summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>"Master/SFX/Weapons" style path from the mixer's root group.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Current volume in decibels (snapshot value unless an exposed parameter overrides it).</summary>
    public float VolumeDecibels { get; internal set; }

    public bool Mute { get; set; }

    /// <summary>Linear gain from this group up to the device, through its parents and the mixer's output.</summary>
    public float EffectiveGain()
    {
        float gain = 1f;
        int guard = 0;
        for (var g = this; g is not null && guard++ < 64; g = g.Parent ?? g.Mixer.OutputAudioMixerGroup)
        {
            if (g.Mute) return 0f;
            gain *= AudioMath.DecibelsToLinear(g.VolumeDecibels);
        }
        return gain;
    }

    public override string ToString() => Path;
}
