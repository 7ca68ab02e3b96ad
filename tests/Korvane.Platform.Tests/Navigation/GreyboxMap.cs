using System.Numerics;

namespace Korvane.Platform.Tests.Navigation;

/// <summary>
/// A small greybox map for path tests. Floor 30 m square (top at y = 0) with: a wall across the middle
/// (x -0.5..0.5, z -6..6); a platform 2 m up (x 6..10, z -12..-8) reached by a 30 degree ramp from x = 2.5; a landing
/// 1 m up (x 6..10, z 8..12) reached by five 0.2 m steps from x = 4.5; a block 0.6 m high (x -10..-6, z 8..12) with
/// no way up; and an island (x 20..26) across a gap.
/// </summary>
internal static class GreyboxMap
{
    public static readonly Vector3 BehindWall = new(5, 0, 0);
    public static readonly Vector3 OnPlatform = new(8, 2, -10);
    public static readonly Vector3 OnLanding = new(8, 1, 10);
    public static readonly Vector3 OnBlock = new(-8, 0.6f, 10);
    public static readonly Vector3 OnIsland = new(23, 0, 0);
    public static readonly Vector3 Start = new(-5, 0, 0);

    public static (Vector3 Center, Vector3 Size, Quaternion Rotation)[] Boxes()
    {
        var boxes = new List<(Vector3, Vector3, Quaternion)>
        {
            (new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30), Quaternion.Identity),
            (new Vector3(0, 1, 0), new Vector3(1, 2, 12), Quaternion.Identity),
            (new Vector3(8, 1, -10), new Vector3(4, 2, 4), Quaternion.Identity),
            (new Vector3(8, 0.5f, 10), new Vector3(4, 1, 4), Quaternion.Identity),
            (new Vector3(-8, 0.3f, 10), new Vector3(4, 0.6f, 4), Quaternion.Identity),
            (new Vector3(23, -0.5f, 0), new Vector3(6, 1, 6), Quaternion.Identity),
        };
        // The ramp: a 0.2 m slab whose top runs from (2.536, 0) to (6, 2).
        float angle = 30f * MathF.PI / 180f, length = 4f, t = 0.2f;
        boxes.Add((new Vector3(6 - length / 2 * MathF.Cos(angle) + t / 2 * MathF.Sin(angle), 1 - t / 2 * MathF.Cos(angle), -10),
            new Vector3(length, t, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle)));
        for (int i = 0; i < 5; i++)
        {
            float top = 0.2f * (i + 1);
            boxes.Add((new Vector3(4.65f + 0.3f * i, top / 2, 10), new Vector3(0.3f, top, 4), Quaternion.Identity));
        }
        return [.. boxes];
    }

    public static NavMeshData Build(NavMeshBuildSettings? settings = null) =>
        NavMeshBuilder.Build(settings ?? new NavMeshBuildSettings(), Boxes().Select(b => NavMeshBuildSource.Box(b.Center, b.Size, b.Rotation)));

    /// <summary>The same map as box colliders in the current engine.</summary>
    public static void CreateColliders()
    {
        foreach ((Vector3 center, Vector3 size, Quaternion rotation) in Boxes())
        {
            var o = new SceneObject("greybox");
            o.Transform.SetPositionAndRotation(center, rotation);
            o.AddComponent<BoxCollider>().Size = size;
        }
    }

    /// <summary>Whether a point lies in the wall's footprint widened by <paramref name="margin"/>.</summary>
    public static bool InWall(Vector3 p, float margin) => MathF.Abs(p.X) < 0.5f + margin && MathF.Abs(p.Z) < 6f + margin && p.Y < 2f;

    /// <summary>Points every 5 cm along a path's segments.</summary>
    public static IEnumerable<Vector3> Along(ReadOnlySpan<Vector3> corners)
    {
        var points = new List<Vector3>();
        for (int i = 1; i < corners.Length; i++)
        {
            int n = Math.Max(1, (int)(Vector3.Distance(corners[i - 1], corners[i]) / 0.05f));
            for (int k = 0; k <= n; k++) points.Add(Vector3.Lerp(corners[i - 1], corners[i], k / (float)n));
        }
        return points;
    }
}
