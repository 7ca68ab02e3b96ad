/*
 * Checks Easing.Do, which maps a progress value to an eased one by curve family and mode. One
 * table pins single points of the curves, a second theory holds the linear family to exact
 * identity, and a third checks the end points of the remaining families in all modes. The families
 * and modes of that last check come from the enums, so a newly added one is tested without further
 * edits.
 */
using VEKT.Tween;

namespace Korvane.Game.Tests.Core.Tween;

public class EasingTests
{
    /// <summary>
    /// Must stay well below 2^(-10), about 0.00098: with a looser limit the exponential end points
    /// in the table could no longer be told from plain 0 and 1.
    /// </summary>
    private const float Tolerance = 1e-5f;

    // Values worked out by hand from each family's formula.
    public static TheoryData<EasingType, EasingMode, float, float> Points => new()
    {
        { EasingType.Quadratic, EasingMode.InOut, 0.5f, 0.5f },
        { EasingType.Quadratic, EasingMode.In, 0.5f, 0.25f },
        { EasingType.Quadratic, EasingMode.Out, 0.5f, 0.75f },
        { EasingType.Quadratic, EasingMode.OutIn, 0.25f, 0.375f },
        { EasingType.Quadratic, EasingMode.OutIn, 0.75f, 0.625f },
        { EasingType.Cubic, EasingMode.In, 0.5f, 0.125f },
        { EasingType.Cubic, EasingMode.Out, 0.5f, 0.875f },
        { EasingType.Quartic, EasingMode.In, 0.5f, 0.0625f },
        { EasingType.Quartic, EasingMode.Out, 0.5f, 0.9375f },
        { EasingType.Quintic, EasingMode.In, 0.5f, 0.03125f },
        { EasingType.Quintic, EasingMode.Out, 0.5f, 0.96875f },
        { EasingType.Quintic, EasingMode.InOut, 0.25f, 0.015625f },
        { EasingType.Quintic, EasingMode.InOut, 0.75f, 0.984375f },
        { EasingType.Sinusoidal, EasingMode.In, 0.5f, 0.29289322f },
        { EasingType.Sinusoidal, EasingMode.Out, 0.5f, 0.70710678f },
        { EasingType.Circular, EasingMode.In, 0.5f, 0.13397460f },
        { EasingType.Circular, EasingMode.Out, 0.5f, 0.86602540f },
        { EasingType.Exponential, EasingMode.Out, 1f, 0.9990234375f },
        { EasingType.Exponential, EasingMode.In, 0f, 0.0009765625f },
        { EasingType.Exponential, EasingMode.Out, 0.5f, 0.96875f },
        { EasingType.Exponential, EasingMode.InOut, 0.5f, 0.5f },
        { EasingType.Elastic, EasingMode.In, 0.5f, -0.022097087f },
        { EasingType.Elastic, EasingMode.Out, 0.5f, 1.022097087f },
        { EasingType.Back, EasingMode.In, 0.5f, -0.375f },
        { EasingType.Back, EasingMode.Out, 0.5f, 1.375f },
        { EasingType.Bounce, EasingMode.Out, 0.2f, 0.3025f },
        { EasingType.Bounce, EasingMode.Out, 0.5f, 0.71875f },
        { EasingType.Bounce, EasingMode.Out, 0.8f, 0.91224377f },
        { EasingType.Bounce, EasingMode.Out, 0.95f, 0.973f },
        { EasingType.Bounce, EasingMode.In, 0.5f, 0.28125f },
        // Progress is not clamped.
        { EasingType.Quadratic, EasingMode.In, 2f, 4f },
        { EasingType.Cubic, EasingMode.Out, -1f, -7f },
    };

    /// <summary>
    /// The mixed modes run two half-size curves. OutIn at 0.25 is the Out curve at 0.5, halved:
    /// 0.75 / 2 = 0.375; at 0.75 it is 0.5 plus half the In curve at 0.5: 0.5 + 0.25 / 2 = 0.625.
    /// In mirrors Out, so bounce gives 1 - 0.71875 = 0.28125.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void Curves_match_their_formulas(EasingType type, EasingMode mode, float t, float expected) =>
        Assert.Equal(expected, Easing.Do(t, type, mode), Tolerance);

    [Theory]
    [InlineData(EasingMode.In)]
    [InlineData(EasingMode.Out)]
    [InlineData(EasingMode.InOut)]
    [InlineData(EasingMode.OutIn)]
    public void Linear_is_identity_in_every_mode(EasingMode mode)
    {
        // Compared without tolerance and beyond both ends, so neither clamping nor rounding from
        // the half-curve arithmetic may creep in.
        foreach (var t in new[] { -0.5f, 0f, 0.3f, 0.5f, 0.7f, 1f, 1.7f })
            Assert.Equal(t, Easing.Do(t, EasingType.Linear, mode));
    }

    /// <summary>
    /// The exponential family is left out because it misses its ends: In starts at 2^(-10) and Out
    /// stops at 1 - 2^(-10).
    /// </summary>
    public static TheoryData<EasingType> Bounded =>
        new(Enum.GetValues<EasingType>().Where(t => t != EasingType.Exponential));

    [Theory]
    [MemberData(nameof(Bounded))]
    public void Every_family_but_exponential_runs_from_zero_to_one(EasingType type)
    {
        foreach (var mode in Enum.GetValues<EasingMode>())
        {
            // Needs the tolerance because families built on sines or roots may miss 0 and 1 by a
            // rounding error. Curves that overshoot on the way must still meet both ends.
            Assert.Equal(0f, Easing.Do(0f, type, mode), Tolerance);
            Assert.Equal(1f, Easing.Do(1f, type, mode), Tolerance);
        }
    }
}
