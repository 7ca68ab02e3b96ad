using Korvane.Platform;

/// <summary>A colour that changes along 0 to 1: keys at increasing positions, blended linearly between them and held
/// before the first and after the last.</summary>
public sealed class ColorRamp
{
    private readonly (float At, Color Color)[] _keys;

    /// <summary>Keys in increasing order of position.</summary>
    public ColorRamp(params (float At, Color Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
            throw new ArgumentException("A colour ramp needs at least one key.", nameof(keys));
        for (int i = 1; i < keys.Length; i++)
        {
            if (keys[i].At < keys[i - 1].At)
                throw new ArgumentException("The keys of a colour ramp go in increasing order.", nameof(keys));
        }
        _keys = keys;
    }

    /// <summary>Red when empty, amber at the middle, green when full: the default of the bars and counters.</summary>
    public static ColorRamp RedToGreen() => new((0f, new Color(0.9f, 0.16f, 0.12f)), (0.5f, new Color(0.95f, 0.75f, 0.2f)),
        (1f, new Color(0.35f, 0.9f, 0.35f)));

    /// <summary>Plain white at every position.</summary>
    public static ColorRamp White() => new((0f, Color.White));

    public Color Evaluate(float t)
    {
        if (t <= _keys[0].At)
            return _keys[0].Color;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (t <= _keys[i].At)
            {
                (float a, Color from) = _keys[i - 1];
                (float b, Color to) = _keys[i];
                float f = b > a ? (t - a) / (b - a) : 1f;
                return new Color(from.R + (to.R - from.R) * f, from.G + (to.G - from.G) * f, from.B + (to.B - from.B) * f,
                    from.A + (to.A - from.A) * f);
            }
        }
        return _keys[^1].Color;
    }
}
