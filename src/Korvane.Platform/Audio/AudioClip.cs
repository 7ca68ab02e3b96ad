namespace Korvane.Platform;

/// <summary>
/// A sound as PCM samples in −1..1, interleaved when it has two channels. Clips never change after they are made,
/// so one clip can play on any number of sources at once.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        this._samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Samples => _samples.Length / Channels;

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Clips are made in memory, so they are always loaded.</summary>
    public AudioDataLoadState LoadState => AudioDataLoadState.Loaded;

    public bool LoadAudioData() => true;

    public ReadOnlySpan<float> Data => _samples;

    /// <summary>Makes a clip from a copy of <paramref name="data"/>; values outside −1..1 are clipped.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> data, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "clips have one or two channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the frequency must be positive");
        if (data.Length == 0 || data.Length % channels != 0)
            throw new ArgumentException("a clip needs at least one whole frame of samples", nameof(data));
        var copy = new float[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            float v = data[i];
            copy[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
        return new AudioClip(name, copy, channels, frequency);
    }

    /// <summary>The sample of <paramref name="channel"/> at a fractional frame, linearly interpolated.</summary>
    internal float SampleAt(double frame, int channel, bool loop)
    {
        int frames = Samples;
        int i0 = (int)Math.Floor(frame);
        float t = (float)(frame - i0);
        int i1 = i0 + 1;
        if (loop)
        {
            i0 = ((i0 % frames) + frames) % frames;
            i1 = ((i1 % frames) + frames) % frames;
        }
        else
        {
            if (i0 < 0 || i0 >= frames) return 0f;
            if (i1 >= frames) i1 = i0;
        }
        int c = channel < Channels ? channel : 0;
        float a = _samples[i0 * Channels + c];
        float b = _samples[i1 * Channels + c];
        return a + (b - a) * t;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
