/*
 * Measures how much precision motion data loses when rotations are packed and vectors are written
 * as half floats. Each check packs a value, unpacks it and compares the two, over random
 * rotations, axis-aligned ones and a sweep of yaw. Values too large for the format and bit
 * patterns that decode to non-finite numbers are covered as well.
 */
using System.Numerics;

namespace Korvane.Game.Tests.Player;

public class MotionPackingTests
{
    [Fact]
    public void Packed_rotations_stay_within_a_third_of_a_degree_and_turns_about_the_up_axis_within_an_eighth()
    {
        // The fixed seed repeats the same 20,000 rotations on each run, so a failure can be
        // reproduced.
        var random = new Random(5);
        float worst = 0f;
        for (int i = 0; i < 20_000; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(Gauss(random), Gauss(random), Gauss(random), Gauss(random)));
            Quaternion read = MotionPacking.UnpackRotation(MotionPacking.PackRotation(q));
            // A quaternion and its negative are the same rotation, hence the absolute dot product;
            // the cap at 1 keeps rounding from making Acos return NaN.
            float angle = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(q, read))));
            worst = MathF.Max(worst, angle * 180f / MathF.PI);
        }
        // Axis-aligned turns have components exactly on the grid's edges.
        foreach (Quaternion q in new[] { Quaternion.Identity, new Quaternion(0f, 1f, 0f, 0f), new Quaternion(0f, 0f, 0f, -1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f) })
            Assert.True(Quaternion.Dot(q, MotionPacking.UnpackRotation(MotionPacking.PackRotation(q))) is > 0.99999f or < -0.99999f, q.ToString());
        Assert.InRange(worst, 0f, 1f / 3f);
        for (float yaw = -180f; yaw <= 180f; yaw += 0.37f)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            Quaternion read = MotionPacking.UnpackRotation(MotionPacking.PackRotation(q));
            Assert.Equal((0f, 0f), (read.X, read.Z));
            Assert.InRange(2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(q, read)))) * 180f / MathF.PI, 0f, 0.125f);
        }
    }

    /// <summary>
    /// A normal deviate by the Box-Muller method; four of them, normalized, spread evenly over all
    /// rotations. NextDouble can return 0 but not 1, so 1 minus it never gives Log a zero.
    /// </summary>
    private static float Gauss(Random random) => (float)(Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble()));

    [Fact]
    public void Half_floats_hold_a_value_beyond_their_range_at_their_largest_and_forged_bits_read_as_not_finite()
    {
        var bytes = new byte[6];
        MotionPacking.WriteHalves(bytes, new Vector3(1e9f, -1e9f, 3.25f));
        Assert.Equal(new Vector3(65504f, -65504f, 3.25f), MotionPacking.ReadHalves(bytes));

        Assert.False(MotionPacking.Finite(MotionPacking.UnpackRotation(0x3FFFFFFF)));
        Assert.False(MotionPacking.Finite(MotionPacking.ReadHalves([0x00, 0x7C, 0, 0, 0, 0])));
    }
}
