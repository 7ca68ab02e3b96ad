namespace VEKT.Tween;

/// <summary>The easing family a tween shapes its progress with.</summary>
public enum EasingType
{
    Exponential = 0,
    Linear = 1,
    Quintic = 2,
    Quadratic = 3,
    Sinusoidal = 4,
    Bounce = 5,
    Back = 6,
    Elastic = 7,
    Circular = 8,
    Cubic = 9,
    Quartic = 10,
}
