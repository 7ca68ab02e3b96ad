/*
 * Pins the numeric behaviour of the math types: scalar helpers, rotations, vectors, random draws,
 * curves, colours, rectangles and bounds. Most cases sit on an edge, such as a zero vector, an
 * empty or reversed range, a half turn or a shared border, because that is where a changed formula
 * shows first. The tests share no state; vectors go through Near, which allows a small distance,
 * while exact equality is used where the result must be hit precisely. Rotations are compared by
 * the angle between them or by what they do to a vector, since different numbers can describe the
 * same rotation.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Core;

public class MathTests
{
    /// <summary>
    /// Compares by straight-line distance, not per component. A NaN in either vector makes the
    /// comparison false, so it fails the test.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The raw difference is brought back by whole turns: 350 to 10 is -340, plus 360 gives 20. An
    /// exact half turn comes out positive in both directions, so 0 to -180 gives 180.
    /// </summary>
    [Theory]
    [InlineData(10f, 30f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(-720f, 45f, 45f)]
    [InlineData(90f, 90f, 0f)]
    public void DeltaAngle_is_the_shortest_signed_turn(float from, float to, float expected) =>
        Assert.Equal(expected, GameMath.DeltaAngle(from, to), 4);

    /// <summary>
    /// The length itself is outside the result range, so 3 with length 3 gives 0. A negative input
    /// counts back from the top: -0.5 with length 360 gives 359.5.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 3f, 2.5f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(-0.5f, 360f, 359.5f)]
    [InlineData(3f, 3f, 0f)]
    public void Repeat_wraps_into_zero_to_length_also_for_negatives(float t, float length, float expected) =>
        Assert.Equal(expected, GameMath.Repeat(t, length), 4);

    /// <summary>
    /// The pattern repeats after twice the length. With length 2, an input of 3 is one past the top
    /// and comes back to 1, and 5 is one full period of 4 plus 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f)]
    [InlineData(1.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    [InlineData(5f, 2f, 1f)]
    public void PingPong_bounces_between_zero_and_length(float t, float length, float expected) =>
        Assert.Equal(expected, GameMath.PingPong(t, length), 4);

    /// <summary>
    /// Ties go to the even neighbour, so 1.5 and 2.5 both give 2, and 0.5 and -0.5 both give 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4f, 2)]
    public void RoundToInt_rounds_half_to_even(float value, int expected) => Assert.Equal(expected, GameMath.RoundToInt(value));

    [Fact]
    public void Scalar_helpers_hold_their_edges()
    {
        // An empty range has no slope to invert; the answer is 0 instead of a division by zero.
        Assert.Equal(0f, GameMath.InverseLerp(3f, 3f, 3f));
        Assert.Equal(1f, GameMath.InverseLerp(0f, 10f, 20f));
        // A range may run downwards: (7.5 - 10) / (0 - 10) = 0.25.
        Assert.Equal(0.25f, GameMath.InverseLerp(10f, 0f, 7.5f));
        Assert.Equal(10f, GameMath.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, GameMath.LerpUnclamped(0f, 10f, 2f));
        // Zero counts as positive, so the result here is 1 and not 0.
        Assert.Equal(1f, GameMath.Sign(0f));
        Assert.Equal(-1f, GameMath.Sign(-0.001f));
        Assert.Equal(5f, GameMath.MoveTowards(0f, 5f, 10f));
        Assert.Equal(-2f, GameMath.MoveTowards(0f, -5f, 2f));
        // The turn from 350 to 0 is 10 degrees, less than the allowed 20, so the result is the
        // target as given, 0, and not 360.
        Assert.Equal(0f, GameMath.MoveTowardsAngle(350f, 0f, 20f));
        // The turn from 350 to 360 is 10, and half of it added to 350 gives 355.
        Assert.Equal(355f, GameMath.LerpAngle(350f, 360f + 0f, 0.5f), 4);
        Assert.Equal(0.5f, GameMath.SmoothStep(0f, 1f, 0.5f), 5);
        Assert.True(GameMath.Approximately(1f, 1f + 1e-7f));
        Assert.False(GameMath.Approximately(1f, 1.001f));
        // Floor goes down and ceiling goes up for negatives too, unlike a cast to int, which would
        // give -1 for both.
        Assert.Equal(-2, GameMath.FloorToInt(-1.5f));
        Assert.Equal(-1, GameMath.CeilToInt(-1.5f));
    }

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshooting()
    {
        // The velocity is carried from step to step by ref; resetting it between calls would
        // restart the motion each time.
        float value = 0f, velocity = 0f;
        float max = 0f;
        // 300 steps of 0.02 make 6 seconds, twenty times the smoothing time of 0.3, which is ample
        // for settling.
        for (int i = 0; i < 300; i++)
        {
            value = GameMath.SmoothDamp(value, 10f, ref velocity, 0.3f, float.PositiveInfinity, 0.02f);
            max = MathF.Max(max, value);
        }
        Assert.Equal(10f, value, 3);
        // No tolerance here: even a tiny overshoot in any step fails.
        Assert.True(max <= 10f);

        Vector3 v = Vector3.Zero, vel = Vector3.Zero;
        // The speed limit of 1 means the 5 units take at least 5 of the 6 seconds, so less time is
        // left to settle and the check below allows a wider distance.
        for (int i = 0; i < 300; i++) v = Vec3.SmoothDamp(v, new Vector3(0, 0, 5), ref vel, 0.3f, 1f, 0.02f);
        Near(new Vector3(0, 0, 5), v, 1e-2f);
    }

    /// <summary>
    /// Pitches of 89 and 271 lie one degree short of straight down and straight up, where yaw and
    /// roll become hard to tell apart.
    /// </summary>
    public static TheoryData<float, float, float> EulerTriples => new()
    {
        { 0f, 0f, 0f },
        { 10f, 20f, 30f },
        { 350f, 180f, 1f },
        { 45f, 300f, 200f },
        { 89f, 10f, 10f },
        { 271f, 95f, 359f },
    };

    [Theory]
    [MemberData(nameof(EulerTriples))]
    public void Euler_angles_round_trip_through_quaternions(float x, float y, float z)
    {
        Quaternion q = Quat.Euler(x, y, z);
        Vector3 back = Quat.ToEuler(q);
        // The angles themselves may differ from the input, because several triples name one
        // rotation. Rebuilding the quaternion and measuring the angle between the two avoids that
        // false failure.
        Assert.True(Quat.Angle(q, Quat.Euler(back)) < 0.05f, $"{back}");
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
        Assert.InRange(back.Z, 0f, 360f);
    }

    /// <summary>
    /// At these pitches yaw and roll turn about the same line, so many pairs give the same
    /// rotation. ToEuler must settle on the one whose roll is exactly 0.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(270f, 40f, 0f)]
    public void Straight_up_or_down_folds_roll_into_yaw(float x, float y, float z)
    {
        Quaternion q = Quat.Euler(x, y, z);
        Vector3 back = Quat.ToEuler(q);
        Assert.Equal(0f, back.Z);
        Assert.True(Quat.Angle(q, Quat.Euler(back)) < 0.1f, $"{back}");
    }

    [Fact]
    public void Euler_order_is_roll_then_pitch_then_yaw()
    {
        Quaternion q = Quat.Euler(90f, 90f, 0f);
        // Pitch 90 looks down, then yaw 90 keeps looking down.
        Near(Vec3.Down, Quat.Forward(q));
        // Pitch 90 tips up to forward, then yaw 90 swings forward to right. Applying yaw first
        // would leave up unchanged and end at forward.
        Near(Vec3.Right, Vector3.Transform(Vec3.Up, q));
        Quaternion roll = Quat.Euler(0f, 0f, 90f);
        Near(Vec3.Up, Vector3.Transform(Vec3.Right, roll));
        Near(Quat.Forward(Quat.Euler(0, 90, 0)), Vec3.Right);
        // In a quaternion product the rightmost factor acts first, so this reads as roll 30, then
        // pitch 90, then yaw 90.
        Quaternion composed = Quat.Euler(0, 90, 0) * Quat.Euler(90, 0, 0) * Quat.Euler(0, 0, 30);
        Assert.True(Quat.Angle(composed, Quat.Euler(90, 90, 30)) < 0.01f);
    }

    /// <summary>
    /// Includes forwards that are not unit length, two that are parallel to up, and one case where
    /// up points sideways.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Looks => new()
    {
        { new Vector3(0, 0, 1), Vector3.UnitY },
        { new Vector3(1, 0, 0), Vector3.UnitY },
        { new Vector3(0, 0, -1), Vector3.UnitY },
        { new Vector3(1, 1, 1), Vector3.UnitY },
        { new Vector3(0, 1, 0), Vector3.UnitY },
        { new Vector3(0, -3, 0), Vector3.UnitY },
        { new Vector3(0, 0, 1), new Vector3(1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void LookRotation_points_forward_and_keeps_up_as_close_as_possible(Vector3 forward, Vector3 up)
    {
        Quaternion q = Quat.LookRotation(forward, up);
        Near(Vector3.Normalize(forward), Quat.Forward(q));
        Vector3 actualUp = Vector3.Transform(Vector3.UnitY, q);
        // The part of up at right angles to forward is the nearest an upright direction can get.
        // When forward is parallel to up that part is zero, no direction is preferred, and the
        // check is skipped.
        Vector3 wanted = Vec3.Normalized(Vec3.ProjectOnPlane(up, forward));
        if (wanted != Vector3.Zero) Near(wanted, actualUp);
        Assert.Equal(1f, q.Length(), 4);
    }

    [Fact]
    public void Rotation_helpers_hold_their_edges()
    {
        // A zero direction or axis defines no rotation, and the helpers answer with identity
        // instead of NaN.
        Assert.Equal(Quaternion.Identity, Quat.LookRotation(Vector3.Zero));
        Assert.Equal(Quaternion.Identity, Quat.AngleAxis(30f, Vector3.Zero));
        // Opposite vectors can be joined by a half turn about many axes, so the test checks where
        // forward lands and not which axis was chosen.
        Near(Vec3.Back, Vector3.Transform(Vec3.Forward, Quat.FromToRotation(Vec3.Forward, Vec3.Back)));
        Near(Vec3.Up, Vector3.Transform(Vec3.Right, Quat.FromToRotation(Vec3.Right, new Vector3(0, 5, 0))));
        Assert.Equal(90f, Quat.Angle(Quaternion.Identity, Quat.Euler(0, 90, 0)), 2);
        // A quaternion and its negation are the same rotation, so the angle must ignore the sign.
        Assert.Equal(0f, Quat.Angle(Quat.Euler(0, 90, 0), -Quat.Euler(0, 90, 0)), 2);
        Quaternion step = Quat.RotateTowards(Quaternion.Identity, Quat.Euler(0, 90, 0), 30f);
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, step), 1);
        // A step of 100 is larger than the 90 degrees to go and must stop at the target.
        Assert.True(Quat.Angle(Quat.Euler(0, 90, 0), Quat.RotateTowards(Quaternion.Identity, Quat.Euler(0, 90, 0), 100f)) < 0.01f);
    }

    [Fact]
    public void Vector_helpers_hold_their_edges()
    {
        Assert.Equal(90f, Vec3.Angle(Vec3.Forward, Vec3.Right), 3);
        Assert.Equal(0f, Vec3.Angle(Vector3.Zero, Vec3.Right));
        Assert.Equal(90f, Vec3.SignedAngle(Vec3.Forward, Vec3.Right, Vec3.Up), 3);
        Assert.Equal(-90f, Vec3.SignedAngle(Vec3.Forward, Vec3.Left, Vec3.Up), 3);
        // A length of 1e-7 is treated as zero, so rounding noise is not blown up into a unit
        // vector.
        Assert.Equal(Vector3.Zero, Vec3.Normalized(new Vector3(1e-7f, 0, 0)));
        Near(new Vector3(3, 0, 4), Vec3.ProjectOnPlane(new Vector3(3, 7, 4), Vec3.Up));
        // The axis need not be unit length: the dot product 14 over the squared length 4 is 3.5,
        // and 3.5 times (0, 2, 0) is (0, 7, 0).
        Near(new Vector3(0, 7, 0), Vec3.Project(new Vector3(3, 7, 4), new Vector3(0, 2, 0)));
        Assert.Equal(Vector3.Zero, Vec3.Project(Vec3.One, Vector3.Zero));
        Assert.Equal(2f, Vec3.ClampMagnitude(new Vector3(0, 0, 10), 2f).Length(), 5);
        Near(new Vector3(0, 0, 1), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 1f));
        Near(new Vector3(0, 0, 10), Vec3.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 20f));
        Near(new Vector3(1, 1, 0), Vec3.Reflect(new Vector3(1, -1, 0), Vec3.Up));
        // Length and direction are blended separately: halfway between lengths 1 and 3 is 2, and
        // halfway through 90 degrees is 45.
        Vector3 mid = Vec3.Slerp(Vec3.Forward, Vec3.Right * 3f, 0.5f);
        Assert.Equal(2f, mid.Length(), 4);
        Assert.Equal(45f, Vec3.Angle(Vec3.Forward, mid), 2);
        // A straight blend of opposite vectors would pass through zero. The result must keep
        // length 1 and stand at 90 degrees to the start.
        Assert.Equal(1f, Vec3.Slerp(Vec3.Forward, Vec3.Back, 0.5f).Length(), 4);
        Assert.Equal(90f, Vec3.Angle(Vec3.Forward, Vec3.Slerp(Vec3.Forward, Vec3.Back, 0.5f)), 2);
    }

    [Fact]
    public void Random_draws_stay_in_range_and_repeat_by_seed()
    {
        var r = new GameRandom(7);
        bool sawMin = false, sawMaxMinusOne = false;
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound of an integer range is left out, so the possible values are 3, 4 and
            // 5. The two flags prove that both ends really turn up; the fixed seed makes that
            // repeatable.
            int n = r.Range(3, 6);
            Assert.InRange(n, 3, 5);
            sawMin |= n == 3;
            sawMaxMinusOne |= n == 5;
            Assert.InRange(r.Value, 0f, 1f);
            Assert.InRange(r.Range(-2f, 2f), -2f, 2f);
            Assert.True(r.InsideUnitSphere.Length() <= 1.0001f);
            Assert.True(r.InsideUnitCircle.Length() <= 1.0001f);
            Assert.Equal(1f, r.OnUnitSphere.Length(), 3);
        }
        Assert.True(sawMin && sawMaxMinusOne);
        Assert.Equal(4, r.Range(4, 4));
        // With reversed bounds the first is still included and the second left out, giving 6 to
        // 10.
        Assert.InRange(r.Range(10, 5), 6, 10);
        // The width of this range does not fit in an int, so computing it in signed 32-bit
        // arithmetic would overflow.
        Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
        var a = new GameRandom(99);
        var b = new GameRandom(99);
        // Seeding again with the same number must give the same sequence as the constructor did.
        b.InitState(99);
        Assert.Equal(Enumerable.Range(0, 20).Select(_ => a.Value), Enumerable.Range(0, 20).Select(_ => b.Value));
        Assert.NotEqual(new GameRandom(1).NextUInt(), new GameRandom(2).NextUInt());
    }

    [Fact]
    public void Curves_interpolate_between_keys_and_hold_outside()
    {
        Curve linear = Curve.Linear(0f, 0f, 2f, 10f);
        Assert.Equal(0f, linear.Evaluate(-1f));
        Assert.Equal(5f, linear.Evaluate(1f), 4);
        Assert.Equal(10f, linear.Evaluate(3f));
        // Ease starts slowly, so at 0.1 it lies below the straight line, yet symmetry puts it at
        // 0.5 in the middle.
        Curve ease = Curve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        Assert.Equal(3f, Curve.Constant(0f, 1f, 3f).Evaluate(0.7f));
        Assert.Equal(0f, new Curve().Evaluate(1f));
        var steps = new Curve();
        // The keys are added out of time order and must come back sorted. The infinite tangent
        // turns the stretch after this key into a step, so time 1.5 still gives 5 although the
        // next key is 9.
        steps.AddKey(1f, 5f, 0f, float.PositiveInfinity);
        steps.AddKey(0f, 1f);
        steps.AddKey(2f, 9f);
        Assert.Equal([0f, 1f, 2f], steps.Keys.Select(k => k.Time));
        Assert.Equal(5f, steps.Evaluate(1.5f));
        // A key at a time already taken must not add to the count.
        steps.AddKey(1f, 6f);
        Assert.Equal(3, steps.Length);
    }

    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData("#00000000", 0, 0, 0, 0)]
    public void Colors_parse_and_print_hex(string hex, int r, int g, int b, int a)
    {
        Color32 c = Color.FromHex(hex);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
        // Six digits leave alpha out, which means fully opaque, so the expected text is padded
        // with F: FF8000 becomes FF8000FF.
        Assert.Equal(hex.TrimStart('#').ToUpperInvariant().PadRight(8, 'F'), ((Color)c).ToHex().TrimStart('#'));
    }

    /// <summary>
    /// Only six or eight hex digits are accepted; the cases fail on length or on a letter outside
    /// the hex digits.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00000")]
    public void Bad_hex_colours_are_rejected(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void Colours_lerp_clamped_and_bytes_round()
    {
        Assert.Equal(Color.Gray, Color.Lerp(Color.Black, Color.White, 0.5f).WithAlpha(1f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        // Channels outside 0 to 1 are clamped before conversion, so 2 becomes 255 and -1 becomes 0
        // instead of wrapping around.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)new Color(2f, -1f, 0f));
        // Half of 255 is 127.5, which rounds up to 128, or 80 in hex; cutting off the fraction
        // would give 7F.
        Assert.Equal("#808080", Color.Gray.ToHex(includeAlpha: false));
    }

    [Fact]
    public void Rects_contain_their_minimum_edge_but_not_their_maximum()
    {
        var r = new Rect(0, 0, 10, 5);
        Assert.True(r.Contains(new Vector2(0, 0)));
        Assert.False(r.Contains(new Vector2(10, 2)));
        Assert.Equal(new Vector2(5, 2.5f), r.Center);
        Assert.True(r.Overlaps(new Rect(9, 4, 5, 5)));
        // The two share the line x = 10, which belongs to the second alone, so touching is not
        // overlapping.
        Assert.False(r.Overlaps(new Rect(10, 0, 5, 5)));
        // A negative size extends back from the corner: from (10, 5) to (0, 0), the same area as
        // r.
        var flipped = new Rect(10, 5, -10, -5);
        Assert.Equal(r.Min, flipped.Min);
        Assert.Equal(r.Max, flipped.Max);
    }

    [Fact]
    public void Bounds_grow_intersect_and_clamp()
    {
        // The second argument is the full size, so the box reaches 1 out from its centre on each
        // axis.
        var b = new Bounds(Vector3.Zero, new Vector3(2, 2, 2));
        Assert.Equal(new Vector3(-1), b.Min);
        // Growing moves the centre too: x now runs from -1 to 3, so the centre is at 1.
        b.Encapsulate(new Vector3(3, 0, 0));
        Assert.Equal(new Vector3(3, 1, 1), b.Max);
        Assert.Equal(new Vector3(1, 0, 0), b.Center);
        Assert.True(b.Contains(new Vector3(3, 1, 1)));
        Assert.False(b.Contains(new Vector3(3.01f, 0, 0)));
        // This box spans x from 3 to 5 and touches b at x = 3, which counts as intersecting,
        // unlike with Rect.
        Assert.True(b.Intersects(new Bounds(new Vector3(4, 0, 0), new Vector3(2, 2, 2))));
        Assert.False(b.Intersects(new Bounds(new Vector3(5, 0, 0), new Vector3(1, 1, 1))));
        // Each axis is clamped on its own: 10 to 3, 5 to 1, and 0 stays.
        Assert.Equal(new Vector3(3, 1, 0), b.ClosestPoint(new Vector3(10, 5, 0)));
        Assert.Equal(new Vector3(0, 0, 0), b.ClosestPoint(Vector3.Zero));
        // A box of zero size still counts as a point, so the merged box runs from the origin to
        // 11.
        var merged = new Bounds(Vector3.Zero, Vector3.Zero);
        merged.Encapsulate(new Bounds(new Vector3(10, 0, 0), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(11, 1, 1), merged.Max);
        Assert.Equal(Vector3.Zero, Bounds.FromMinMax(Vector3.Zero, Vector3.One).Min);
    }
}
