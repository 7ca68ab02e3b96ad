namespace Korvane.Platform;

/// <summary>
/// One playing sound: a clip, where in it playback is, how fast it moves (pitch, negative plays backwards), and the
/// channel gains the audio system sets each frame. Time advances either by rendering samples for a device or, with
/// no device, by the frame time, so a sound ends after its length either way.
/// </summary>
public sealed class Voice
{
    private float _appliedLeft;
    private float _appliedRight;
    private bool _started;

    public Voice(AudioClip clip, float pitch = 1f, bool loop = false, double delaySeconds = 0)
    {
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
        Pitch = pitch;
        Loop = loop;
        DelaySeconds = Math.Max(0, delaySeconds);
        Position = pitch < 0 ? clip.Samples - 1e-6 : 0;
        Playing = true;
    }

    public AudioClip Clip { get; }

    /// <summary>Playback position in clip sample frames.</summary>
    public double Position { get; set; }

    public float Pitch { get; set; }
    public bool Loop { get; set; }

    /// <summary>Seconds left before the sound starts.</summary>
    public double DelaySeconds { get; private set; }

    /// <summary>True from the start until the end of the clip (never, when looping) or a stop.</summary>
    public bool Playing { get; private set; }

    /// <summary>A paused voice keeps its place and is silent.</summary>
    public bool Paused { get; set; }

    /// <summary>False when the voice is over the audible-voice limit: it stays timed but makes no sound.</summary>
    public bool Audible { get; set; } = true;

    public float GainLeft { get; set; }
    public float GainRight { get; set; }

    /// <summary>Lower numbers matter more when voices compete for the device.</summary>
    public int Priority { get; set; } = 128;

    /// <summary>Playback position in seconds.</summary>
    public float Time => (float)(Position / Clip.Frequency);

    public void Stop() => Playing = false;

    /// <summary>Moves playback on by <paramref name="seconds"/> without making sound.</summary>
    public void Advance(double seconds)
    {
        if (!Playing || Paused || seconds <= 0) return;
        if (DelaySeconds > 0)
        {
            double used = Math.Min(DelaySeconds, seconds);
            DelaySeconds -= used;
            seconds -= used;
            if (seconds <= 0) return;
        }
        Move(seconds * Clip.Frequency * Pitch);
    }

    /// <summary>Adds this voice into an interleaved stereo buffer and moves playback on by its length.</summary>
    public void RenderInto(Span<float> stereo, int outputRate)
    {
        int frames = stereo.Length / 2;
        if (!Playing || Paused || frames == 0) return;
        int first = 0;
        if (DelaySeconds > 0)
        {
            int wait = (int)Math.Min(frames, Math.Ceiling(DelaySeconds * outputRate));
            DelaySeconds = Math.Max(0, DelaySeconds - (double)wait / outputRate);
            first = wait;
            if (first >= frames) return;
        }

        double step = (double)Clip.Frequency / outputRate * Pitch;
        float targetLeft = Audible ? GainLeft : 0f;
        float targetRight = Audible ? GainRight : 0f;
        if (!_started)
        {
            _appliedLeft = targetLeft;
            _appliedRight = targetRight;
            _started = true;
        }
        // Ramp the gains across the buffer so volume and pan changes do not click.
        int count = frames - first;
        float dl = (targetLeft - _appliedLeft) / count;
        float dr = (targetRight - _appliedRight) / count;
        float gl = _appliedLeft, gr = _appliedRight;
        bool stereoClip = Clip.Channels == 2;
        int total = Clip.Samples;
        double pos = Position;
        for (int f = first; f < frames; f++)
        {
            if (!Loop && (pos >= total || pos < 0))
            {
                Playing = false;
                break;
            }
            gl += dl;
            gr += dr;
            float left = Clip.SampleAt(pos, 0, Loop);
            float right = stereoClip ? Clip.SampleAt(pos, 1, Loop) : left;
            stereo[f * 2] += left * gl;
            stereo[f * 2 + 1] += right * gr;
            pos += step;
            if (Loop) pos = Wrap(pos, total);
        }
        _appliedLeft = targetLeft;
        _appliedRight = targetRight;
        Position = pos;
        if (!Loop && (pos >= total || pos < 0)) Playing = false;
    }

    private void Move(double frames)
    {
        int total = Clip.Samples;
        double pos = Position + frames;
        if (Loop)
        {
            Position = Wrap(pos, total);
            return;
        }
        Position = Math.Clamp(pos, 0, total);
        if (pos >= total || pos < 0) Playing = false;
    }

    private static double Wrap(double pos, int total)
    {
        pos %= total;
        return pos < 0 ? pos + total : pos;
    }
}
