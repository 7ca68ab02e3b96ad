using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// A mono sample buffer with the few building blocks the generated sounds are made of: noise, swept sines,
/// one-pole filters and exponential envelopes. Deterministic: the same seed gives the same sound.
/// </summary>
internal sealed class SynthBuffer
{
    public const int Rate = 44100;

    private uint _state;

    public SynthBuffer(float seconds, uint seed)
    {
        Samples = new float[Math.Max(1, (int)(seconds * Rate))];
        _state = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float[] Samples { get; }
    public int Length => Samples.Length;

    public float Noise()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (float)uint.MaxValue * 2f - 1f;
    }

    public static float Coefficient(float cutoffHz) => 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / Rate);

    /// <summary>Adds noise band-limited to [low, high] Hz with an attack and an exponential decay.</summary>
    public void AddNoise(float start, float level, float low, float high, float attack, float decay, float length = float.MaxValue)
    {
        float aLow = Coefficient(Math.Max(low, 1f));
        float aHigh = Coefficient(Math.Min(high, Rate * 0.45f));
        float lpHigh = 0, lpLow = 0;
        int s0 = (int)(start * Rate);
        int end = (int)Math.Min(Length, s0 + Math.Min(length, 60f) * Rate);
        for (int i = Math.Max(0, s0); i < end; i++)
        {
            float t = (float)(i - s0) / Rate;
            float x = Noise();
            lpHigh += aHigh * (x - lpHigh);
            lpLow += aLow * (lpHigh - lpLow);
            float band = low > 1f ? lpHigh - lpLow : lpHigh;
            Samples[i] += band * level * Envelope(t, attack, decay);
        }
    }

    /// <summary>Adds a sine whose frequency glides exponentially from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public void AddSweep(float start, float level, float fromHz, float toHz, float glide, float attack, float decay, float harmonics = 0f)
    {
        int s0 = (int)(start * Rate);
        double phase = 0;
        for (int i = Math.Max(0, s0); i < Length; i++)
        {
            float t = (float)(i - s0) / Rate;
            float env = Envelope(t, attack, decay);
            if (env < 1e-4f && t > attack) break;
            float f = toHz + (fromHz - toHz) * MathF.Exp(-t / Math.Max(glide, 1e-4f));
            phase += 2 * Math.PI * f / Rate;
            float v = (float)Math.Sin(phase);
            if (harmonics > 0) v += harmonics * (float)Math.Sin(phase * 2) + harmonics * 0.5f * (float)Math.Sin(phase * 3);
            Samples[i] += v * level * env;
        }
    }

    /// <summary>Adds a bell-like partial: a sine at a fixed frequency that rings out.</summary>
    public void AddTone(float start, float level, float hz, float attack, float decay)
        => AddSweep(start, level, hz, hz, 1f, attack, decay);

    /// <summary>Adds delayed, quieter copies of the buffer so far (an echo off distant walls).</summary>
    public void AddEcho(float delay, float gain, int repeats)
    {
        int d = (int)(delay * Rate);
        for (int r = 1; r <= repeats; r++)
        {
            float g = MathF.Pow(gain, r);
            for (int i = Length - 1; i >= d * r; i--) Samples[i] += Samples[i - d * r] * g;
        }
    }

    public void LowPass(float cutoffHz)
    {
        float a = Coefficient(cutoffHz), y = 0;
        for (int i = 0; i < Length; i++)
        {
            y += a * (Samples[i] - y);
            Samples[i] = y;
        }
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>, and fades the last few ms out.</summary>
    public float[] Finish(float peak)
    {
        float max = 0;
        foreach (float v in Samples) max = Math.Max(max, Math.Abs(v));
        float scale = max > 0 ? peak / max : 0;
        int fade = Math.Min(Length, Rate / 200);
        for (int i = 0; i < Length; i++)
        {
            float f = i >= Length - fade ? (float)(Length - i) / fade : 1f;
            Samples[i] *= scale * f;
        }
        return Samples;
    }

    public static float Envelope(float t, float attack, float decay)
    {
        if (t < 0) return 0;
        if (attack > 0 && t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / Math.Max(decay, 1e-4f));
    }
}
