using System.Numerics;

namespace Korvane.Platform;

/// <summary>The arithmetic of the mixer: decibels, distance roll-off and stereo placement.</summary>
public static class AudioMath
{
    /// <summary>Volumes at or below this many decibels are silent.</summary>
    public const float SilentDecibels = -80f;

    public static float DecibelsToLinear(float db) => db <= SilentDecibels ? 0f : MathF.Pow(10f, db / 20f);

    public static float LinearToDecibels(float linear) =>
        linear <= 0.0001f ? SilentDecibels : Math.Max(SilentDecibels, 20f * MathF.Log10(linear));

    /// <summary>Gain of a positional sound at <paramref name="distance"/>.</summary>
    public static float Rolloff(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        float min = Math.Max(minDistance, 0f);
        float max = Math.Max(maxDistance, min);
        float d = Math.Max(distance, 0f);
        if (d <= min) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (d - min) / (max - min), 0f, 1f);
        // Inverse distance; a zero minimum distance would silence everything, so it counts as a very small one.
        float reference = Math.Max(min, 0.01f);
        return reference / Math.Min(d, Math.Max(max, reference));
    }

    /// <summary>
    /// Left/right pan of a sound at <paramref name="toSource"/> (listener space: +x right, +z ahead): −1 full left,
    /// 1 full right. A sound straight ahead, behind or on top of the listener is centred.
    /// </summary>
    public static float PanFromDirection(Vector3 toSource)
    {
        float len = toSource.Length();
        return len < 1e-5f ? 0f : Math.Clamp(toSource.X / len, -1f, 1f);
    }

    /// <summary>Per-channel gains for a pan; the centre keeps both channels at full level.</summary>
    public static (float Left, float Right) PanGains(float pan)
    {
        pan = Math.Clamp(pan, -1f, 1f);
        return (Math.Min(1f, 1f - pan), Math.Min(1f, 1f + pan));
    }
}
