/*
 * Maps linear progress to eased progress for the tween components. Do is the entry point: it picks
 * a mode and hands over to In or Out, and for the combined modes it squeezes one curve into each
 * half of the range. In and Out hold the formulas per family, and some are built by mirroring the
 * opposite curve. It keeps no state, so a result depends only on the arguments.
 */
namespace VEKT.Tween;

/// <summary>
/// Easing curves. Progress is not clamped: callers that need [0, 1] clamp the result themselves, and the
/// exponential family deliberately has no special case at its ends.
/// </summary>
public static class Easing
{
    private const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Thirteen quarter turns: the sine is 1 at t = 1, so the elastic In curve ends exactly on 1.
    /// </summary>
    private const float ElasticFrequency = 13f * MathF.PI / 2f;

    public static float Do(float t, EasingType type, EasingMode mode)
    {
        if (type == EasingType.Linear)
            return t;
        // The combined modes stretch each half to [0, 1] and halve the result. Quadratic InOut
        // gives In(0.5) / 2 = 0.125 at t = 0.25, and Out(0.5) / 2 + 0.5 = 0.875 at t = 0.75.
        return mode switch
        {
            EasingMode.In => In(t, type),
            EasingMode.Out => Out(t, type),
            EasingMode.InOut => t < 0.5f ? In(2f * t, type) / 2f : Out(2f * t - 1f, type) / 2f + 0.5f,
            EasingMode.OutIn => t < 0.5f ? Out(2f * t, type) / 2f : In(2f * t - 1f, type) / 2f + 0.5f,
            _ => t,
        };
    }

    /// <summary>
    /// Results may leave [0, 1]: Back at t = 0.5 gives 0.125 - 0.5 = -0.375. Exponential starts at
    /// 2^-10, about 0.001, rather than 0.
    /// </summary>
    public static float In(float t, EasingType type) => type switch
    {
        EasingType.Quadratic => t * t,
        EasingType.Cubic => t * t * t,
        EasingType.Quartic => t * t * t * t,
        EasingType.Quintic => t * t * t * t * t,
        EasingType.Sinusoidal => 1f - MathF.Cos(t * HalfPi),
        EasingType.Circular => 1f - MathF.Sqrt(1f - t * t),
        EasingType.Exponential => MathF.Pow(2f, 10f * (t - 1f)),
        EasingType.Elastic => MathF.Sin(ElasticFrequency * t) * MathF.Pow(2f, 10f * (t - 1f)),
        EasingType.Back => t * t * t - t * MathF.Sin(MathF.PI * t),
        EasingType.Bounce => 1f - BounceOut(1f - t),
        _ => t,
    };

    public static float Out(float t, EasingType type)
    {
        switch (type)
        {
            case EasingType.Quadratic:
                return -t * (t - 2f);
            case EasingType.Cubic:
            {
                var u = t - 1f;
                return u * u * u + 1f;
            }
            case EasingType.Quartic:
            {
                var u = t - 1f;
                // The factor (1 - t) is -u, which makes this 1 - u^4; an even power needs that
                // change of sign to rise towards 1.
                return u * u * u * (1f - t) + 1f;
            }
            case EasingType.Quintic:
            {
                var u = t - 1f;
                return u * u * u * u * u + 1f;
            }
            case EasingType.Sinusoidal:
                return MathF.Sin(t * HalfPi);
            case EasingType.Circular:
            {
                var u = t - 1f;
                return MathF.Sqrt(1f - u * u);
            }
            case EasingType.Exponential:
                return 1f - MathF.Pow(2f, -10f * t);
            case EasingType.Elastic:
                return MathF.Sin(-ElasticFrequency * (t + 1f)) * MathF.Pow(2f, -10f * t) + 1f;
            case EasingType.Back:
                return 1f - In(1f - t, EasingType.Back);
            case EasingType.Bounce:
                return BounceOut(t);
            default:
                return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1 where the branches change (4/11, 8/11 and 9/10), so the curve
    /// has no jumps. Between the first two joins it dips to 0.7 at t = 6/11. Changing one
    /// coefficient breaks a join.
    /// </summary>
    private static float BounceOut(float t)
    {
        if (t < 4f / 11f)
            return 121f / 16f * t * t;
        if (t < 8f / 11f)
            return 363f / 40f * t * t - 99f / 10f * t + 17f / 5f;
        if (t < 9f / 10f)
            return 4356f / 361f * t * t - 35442f / 1805f * t + 16061f / 1805f;
        return 54f / 5f * t * t - 513f / 25f * t + 268f / 25f;
    }
}
