using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>A pickup bobbing and spinning in place.</summary>
public class ItemFloaterTests
{
    [Fact]
    public void A_floater_bobs_within_its_distance_above_where_it_was_placed_and_spins_about_the_vertical_at_its_speed()
    {
        using var test = new HeadlessEngine();
        var kit = new SceneObject("Kit");
        kit.Transform.Position = new Vector3(3f, 1f, -2f);
        kit.Transform.Rotation = Quat.AngleAxis(30f, Vector3.UnitX);
        var floater = kit.AddComponent<vx_ItemFloater>();
        floater.floatDistance = 0.4f;
        floater.rotationSpeed = 90f;
        test.Step(0.02f);
        Vector3 forward = kit.Transform.Forward;

        float lowest = float.MaxValue, highest = float.MinValue;
        // Two and a half bob periods (2π / 1.5 s each), one second of turn at a time.
        for (int i = 0; i < 525; i++)
        {
            test.Step(0.02f);
            Vector3 at = kit.Transform.Position;
            Assert.Equal((3f, -2f), (at.X, at.Z));
            lowest = MathF.Min(lowest, at.Y);
            highest = MathF.Max(highest, at.Y);
        }

        Assert.Equal(new Vector3(3f, 1f, -2f), floater.StartPosition);
        Assert.InRange(lowest, 1f, 1.01f);
        Assert.InRange(highest, 1.39f, 1.4f);
        // 10.5 s at 90° a second is 945°: 225° about the world's vertical, the tilt kept.
        Vector3 expected = Vector3.Transform(forward, Quat.AngleAxis(945f, Vector3.UnitY));
        Assert.True(Vector3.Distance(expected, kit.Transform.Forward) < 0.01f, $"faces {kit.Transform.Forward}, expected {expected}");
    }
}
