using System.Numerics;

namespace Korvane.Platform;

/// <summary>Triangles of world geometry (in world space) that a navigation mesh is built from.</summary>
public sealed class NavMeshBuildSource
{
    // Front faces point out of the box: a triangle (a, b, c) faces along cross(b - a, c - a).
    private static readonly int[] BoxIndices =
    [
        0, 1, 2, 0, 2, 3, // bottom (-y)
        4, 6, 5, 4, 7, 6, // top (+y)
        0, 5, 1, 0, 4, 5, // -z
        2, 7, 3, 2, 6, 7, // +z
        1, 6, 2, 1, 5, 6, // +x
        3, 4, 0, 3, 7, 4, // -x
    ];

    public NavMeshBuildSource(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, "Index outside the vertices.");
        }
        Vertices = vertices;
        Indices = indices;
    }

    public Vector3[] Vertices { get; }
    public int[] Indices { get; }

    /// <summary>An oriented box given by its centre, full size and rotation.</summary>
    public static NavMeshBuildSource Box(Vector3 center, Vector3 size, Quaternion rotation)
    {
        Vector3 h = size * 0.5f;
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Corner order: bottom ring (y-) then top ring (y+), each -x-z, +x-z, +x+z, -x+z.
            int ring = i & 3;
            var local = new Vector3(
                ring is 1 or 2 ? h.X : -h.X,
                i < 4 ? -h.Y : h.Y,
                ring is 2 or 3 ? h.Z : -h.Z);
            corners[i] = center + Vector3.Transform(local, rotation);
        }
        return new NavMeshBuildSource(corners, BoxIndices);
    }
}
