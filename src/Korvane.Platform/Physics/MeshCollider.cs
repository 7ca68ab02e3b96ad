using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Static triangle geometry (ramps, stairs, terrain pieces). It never moves with a rigid body. A triangle
/// (a, b, c) is solid from the side cross(b - a, c - a) points to; rays from behind pass through it.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;

    /// <summary>Replaces the triangles (vertices in the object's local space, indices in threes).</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        foreach (int i in indices)
        {
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, "Index outside the vertices.");
        }
        _vertices = (Vector3[])vertices.Clone();
        _indices = (int[])indices.Clone();
        GeometryChanged();
    }

    internal override bool StandsAlone => true;

    internal override ShapeDesc Describe(Vector3 scale)
    {
        var scaled = new Vector3[_vertices.Length];
        for (int i = 0; i < scaled.Length; i++) scaled[i] = _vertices[i] * scale;
        return ShapeDesc.Mesh(scaled, _indices);
    }
}
