/*
 * Checks the pure arithmetic of the on-screen stick, with no engine or frames. Deflection turns a
 * finger position into a vector of at most length 1, Response applies the dead zone and curve to
 * it, and KnobPosition turns it back into an offset in pixels.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Mobile;

namespace Korvane.Game.Tests.Input;

public class StickMathTests
{
    private static readonly Vector2 Size = new(200, 200);

    private static Curve StickCurve()
    {
        var curve = new Curve();
        curve.AddKey(0f, 0f);
        curve.AddKey(0.5f, 0.35f);
        curve.AddKey(1f, 1f);
        return curve;
    }

    /// <summary>
    /// The base is 200 wide, so its radius is 100. A finger at 54 gives 0.54, and (0.54 - 0.08) /
    /// 0.92 = 0.5, where the curve has 0.35. At 8 the deflection equals the dead zone and still
    /// gives zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 8f, 0f)]
    [InlineData(-5.6f, -5.6f, 0f)]
    [InlineData(0f, 54f, 0.35f)]
    [InlineData(100f, 0f, 1f)]
    [InlineData(900f, 900f, 1f)]
    public void The_output_is_zero_in_the_dead_zone_and_follows_the_curve_beyond(float x, float y, float magnitude)
    {
        var deflection = StickMath.Deflection(new Vector2(x, y), Vector2.Zero, Size);
        var output = StickMath.Response(deflection, 0.08f, StickCurve());

        Assert.Equal(magnitude, output.Length(), 4);
        if (magnitude > 0f)
            Assert.Equal(Vector2.Normalize(new Vector2(x, y)).X, output.X / magnitude, 4);
    }

    [Fact]
    public void A_finger_far_outside_the_base_rests_the_knob_at_edge_width_times_the_size()
    {
        var deflection = StickMath.Deflection(new Vector2(130, -40), new Vector2(30, 60), Size);

        // The offset (100, -100) is about 141 long and is cut to length 1 with its direction kept.
        // The knob then rests at 0.5 × 200 = 100.
        Assert.Equal(new Vector2(1, -1) / MathF.Sqrt(2), deflection);
        var knob = StickMath.KnobPosition(deflection, Size, 0.5f);
        Assert.Equal(100f, knob.Length(), 4);
    }

    [Fact]
    public void A_base_without_area_gives_no_deflection()
    {
        // One zero side is enough to give zero instead of a division by zero.
        Assert.Equal(Vector2.Zero, StickMath.Deflection(new Vector2(5, 5), Vector2.Zero, new Vector2(0, 40)));
    }
}
