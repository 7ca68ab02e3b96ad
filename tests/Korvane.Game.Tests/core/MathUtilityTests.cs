/*
 * Checks the angle, falloff, vector and rotation helpers, which are static functions of their
 * arguments and need no engine. Most tests are tables of inputs with the expected result, picked
 * at the edges of a range, where a change of comparison or sign would show. Angles are in degrees.
 * Results that pass through trigonometry or division are mostly compared to a number of decimals,
 * while clamped bounds and zeros must match exactly.
 */
using System.Numerics;

namespace Korvane.Game.Tests.Core;

public class MathUtilityTests
{
    /// <summary>
    /// With min above max the range runs through 0, so 300 to 60 holds both 350 and 30. Outside it
    /// the nearer bound wins: 200 is 100 away from 300 and 140 away from 60. 180 is 120 away from
    /// both and goes to max.
    /// </summary>
    [Theory]
    [InlineData(200f, 300f, 60f, 300f)]   // wrapping range, nearer bound
    [InlineData(350f, 300f, 60f, 350f)]   // inside a wrapping range
    [InlineData(30f, 300f, 60f, 30f)]
    [InlineData(180f, 300f, 60f, 60f)]    // equally near: max
    [InlineData(-10f, 0f, 90f, 0f)]
    [InlineData(100f, 0f, 90f, 90f)]
    [InlineData(45f, 0f, 90f, 45f)]
    public void Clamp360Angle_clamps_plain_and_wrapping_ranges(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, vx_MathUtility.Clamp360Angle(angle, min, max));

    /// <summary>
    /// Takes the remainder of 360 and lowers it by a turn when above 180, so 270 gives -90.
    /// Negative remainders are left alone: -270 stays and does not become 90.
    /// </summary>
    [Theory]
    [InlineData(-270f, -270f)]
    [InlineData(270f, -90f)]
    [InlineData(540f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(-180f, -180f)]
    public void WrapAngle_keeps_the_sign_of_the_remainder(float angle, float expected) =>
        Assert.Equal(expected, vx_MathUtility.WrapAngle(angle), 3);

    /// <summary>
    /// The difference is cut to its remainder before the half-turn correction. 1e10 leaves 280, and
    /// 280 - 360 = -80. Exactly half a turn keeps its sign, 180 or -180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(0f, -540f, -180f)]
    [InlineData(0f, 1e10f, -80f)]  // far beyond one turn: the remainder, not an endless walk
    public void DeltaAngle_brings_the_difference_into_half_a_turn(float current, float target, float expected) =>
        Assert.Equal(expected, vx_MathUtility.DeltaAngle(current, target), 2);

    /// <summary>
    /// The remainder of infinity is NaN. Subtracting turns in a loop would not end, since infinity
    /// less 360 is still infinity.
    /// </summary>
    [Fact]
    public void DeltaAngle_of_an_infinite_target_returns_instead_of_hanging() =>
        Assert.True(float.IsNaN(vx_MathUtility.DeltaAngle(0f, float.PositiveInfinity)));

    [Theory]
    [InlineData(-400f, -720f, 720f, -40f)]
    [InlineData(400f, -720f, 720f, 40f)]
    [InlineData(800f, -720f, 720f, 440f)]  // only one step of 360
    [InlineData(50f, -30f, 30f, 30f)]
    public void ClampAngle_unwinds_once_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, vx_MathUtility.ClampAngle(angle, min, max));

    /// <summary>
    /// Times outside 0 to 1 are clamped, so -3 acts as 0 and 7 as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    public void Spring_starts_at_from_and_settles_on_to(float time, float expected) =>
        Assert.Equal(expected, vx_MathUtility.Spring(0f, 1f, time), 5);

    [Fact]
    public void Spring_overshoots_before_it_settles()
    {
        // Samples 0.01 to 0.99, leaving out the ends, where the curve sits on its two values.
        float peak = Enumerable.Range(1, 99).Max(i => vx_MathUtility.Spring(0f, 10f, i / 100f));
        Assert.True(peak > 10f);
        Assert.Equal(new Vector3(2f, 4f, 6f), vx_MathUtility.Spring(Vector3.Zero, new Vector3(2f, 4f, 6f), 1f));
    }

    /// <summary>
    /// The ramp works on squared distances: halfway between radii 1 and 3 it gives 0.625, where a
    /// linear one would give 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 3f, 1f)]       // inside the inner radius
    [InlineData(5f, 1f, 3f, 0f)]       // beyond the outer radius
    [InlineData(2f, 1f, 3f, 0.625f)]   // (4 - 9) / (1 - 9), falloff 1
    [InlineData(4f, 3f, 1f, 0f)]       // outer <= inner: a hard edge at the inner radius
    [InlineData(2f, 3f, 1f, 1f)]
    public void ExplosionInfluence_falls_from_the_inner_to_the_outer_radius(float distance, float inner, float outer,
        float expected) =>
        Assert.Equal(expected, vx_MathUtility.ExplosionInfluence(Vector3.Zero, new Vector3(distance, 0f, 0f), inner,
            outer, 1f), 4);

    [Fact]
    public void ExplosionInfluence_raises_the_ramp_to_the_falloff() =>
        Assert.Equal(0.625f * 0.625f,
            vx_MathUtility.ExplosionInfluence(Vector3.Zero, new Vector3(2f, 0f, 0f), 1f, 3f, 2f), 4);

    /// <summary>
    /// With no deaths the kills are the ratio, which avoids a division by zero. 10 / 4 must stay
    /// 2.5 and not be cut to 2.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 10f)]
    [InlineData(10, 4, 2.5f)]
    [InlineData(0, 3, 0f)]
    public void GetKDRatio_uses_the_kills_alone_without_deaths(int kills, int deaths, float expected) =>
        Assert.Equal(expected, vx_MathUtility.GetKDRatio(kills, deaths));

    /// <summary>
    /// Compares the magnitude, strictly: 0.1 at a threshold of 0.1 is kept, and so is -2.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.1f, 0f)]
    [InlineData(-0.05f, 0.1f, 0f)]
    [InlineData(0.1f, 0.1f, 0.1f)]
    [InlineData(0f, 0.1f, 0f)]
    [InlineData(-2f, 0.1f, -2f)]
    public void SnapSmallValueToZero(float value, float threshold, float expected) =>
        Assert.Equal(expected, vx_MathUtility.SnapSmallValueToZero(value, threshold));

    /// <summary>
    /// Vectors are not compile-time constants and cannot stand in an InlineData attribute, so these
    /// cases come from a property.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, float> LookAtCases => new()
    {
        { Vector3.Zero, Vector3.UnitZ, new Vector3(1f, 0f, 1f), 45f },    // target to the right: positive
        { Vector3.Zero, Vector3.UnitZ, new Vector3(-1f, 0f, 1f), -45f },  // to the left: negative
        { Vector3.Zero, Vector3.UnitZ, new Vector3(0f, 0f, -5f), 180f },
        { Vector3.One, Vector3.UnitZ, Vector3.One, 0f },                   // no direction at all
    };

    [Theory]
    [MemberData(nameof(LookAtCases))]
    public void LookAtAngle_is_signed_by_the_side_seen_from_above(Vector3 from, Vector3 forward, Vector3 to,
        float expected) =>
        Assert.Equal(expected, vx_MathUtility.LookAtAngle(from, forward, to), 3);

    [Fact]
    public void Angles_around_an_axis_and_signed_angles_agree()
    {
        // The part along the axis is dropped first: X + Y seen around Y is plain X, hence 90. A
        // direction parallel to the axis has nothing left after that, and its angle is 0.
        Assert.Equal(90f, vx_MathUtility.AngleAroundAxis(Vector3.UnitZ, Vector3.UnitX + Vector3.UnitY, Vector3.UnitY), 3);
        Assert.Equal(-90f, vx_MathUtility.AngleAroundAxis(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), 3);
        Assert.Equal(0f, vx_MathUtility.AngleAroundAxis(Vector3.UnitY, Vector3.UnitZ, Vector3.UnitY));
        Assert.Equal(90f, vx_MathUtility.AngleSigned(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 3);
    }

    [Fact]
    public void Rotating_a_point_about_the_vertical_axis_keeps_its_height()
    {
        // A positive quarter turn takes +X to +Z. Y is compared exactly because it passes through
        // untouched.
        Vector3 rotated = vx_MathUtility.RotatePointAroundOrigin(new Vector3(1f, 2f, 0f), 90f);
        Assert.Equal(0f, rotated.X, 5);
        Assert.Equal(2f, rotated.Y);
        Assert.Equal(1f, rotated.Z, 5);
    }

    [Fact]
    public void Drag_opposes_the_motion_and_vanishes_at_rest()
    {
        Vector3 drag = vx_MathUtility.CalculateDrag(new Vector3(0f, 0f, 10f));
        // Drag grows with the square of the speed, 10 * 10 = 100, and points backwards, about
        // -1.2026. A speed of 1e-6 must give exactly zero.
        Assert.Equal(-100f * 0.002405282f / 0.2f, drag.Z, 5);
        Assert.Equal(Vector3.Zero, vx_MathUtility.CalculateDrag(new Vector3(0f, 0f, 1e-6f)));
    }

    [Fact]
    public void ClampRotationAroundAxis_limits_the_pitch()
    {
        Quaternion pitched = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 80f * MathF.PI / 180f);
        Quaternion clamped = vx_MathUtility.ClampRotationAroundAxis(pitched, -45f, 45f, vx_MathUtility.Axis.X);
        Assert.Equal(1f, clamped.W);
        // The result is scaled so that W is 1, which makes X the tangent of half the angle, about
        // 0.4142 for 45 degrees. It is therefore not of unit length.
        Assert.Equal(45f, 2f * MathF.Atan(clamped.X) * 180f / MathF.PI, 3);
    }

    [Fact]
    public void InverseLerp_projects_onto_the_segment_without_clamping()
    {
        // (1, 5, 0) projects to 1 on a segment of length 2, giving 0.5, and the height of 5 has no
        // influence. Past the end the value exceeds 1.
        Assert.Equal(0.5f, vx_MathUtility.InverseLerp(Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(1f, 5f, 0f)));
        Assert.Equal(2f, vx_MathUtility.InverseLerp(Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(4f, 0f, 0f)));
    }
}
