using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Triangles with per-vertex positions, normals, texture points and optional colours. A triangle's front is the
/// side its normal (b − a) × (c − a) points to. The drawing backend uploads a mesh once and again after each change.
/// </summary>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh may have (the backend draws with 16-bit indices).</summary>
    public const int MaxVertices = 65535;

    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color32[] _colors = Array.Empty<Color32>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public Bounds Bounds { get; private set; }

    /// <summary>Changes whenever the geometry changes.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's object for this mesh; none headless.</summary>
    public object? NativeHandle { get; set; }

    public int VertexCount => _vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<Vector3> Normals => _normals;
    public ReadOnlySpan<Vector2> UV => _uv;
    public ReadOnlySpan<Color32> Colors => _colors;
    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>
    /// Replaces the geometry. Normals, texture points and colours are optional (missing normals are computed);
    /// given ones must match the vertex count, and every index must name a vertex.
    /// </summary>
    public void Set(Vector3[] positions, int[] indices, Vector3[]? vertexNormals = null, Vector2[]? texturePoints = null, Color32[]? vertexColors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length > MaxVertices) throw new ArgumentException($"a mesh has at most {MaxVertices} vertices, got {positions.Length}", nameof(positions));
        if (indices.Length % 3 != 0) throw new ArgumentException("triangles take three indices each", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"index {i} names no vertex (there are {positions.Length})", nameof(indices));
        CheckLength(vertexNormals, positions.Length, nameof(vertexNormals));
        CheckLength(texturePoints, positions.Length, nameof(texturePoints));
        CheckLength(vertexColors, positions.Length, nameof(vertexColors));

        _vertices = (Vector3[])positions.Clone();
        _triangles = (int[])indices.Clone();
        _uv = texturePoints is null ? new Vector2[positions.Length] : (Vector2[])texturePoints.Clone();
        _colors = vertexColors is null ? Array.Empty<Color32>() : (Color32[])vertexColors.Clone();
        if (vertexNormals is null) RecalculateNormals();
        else _normals = (Vector3[])vertexNormals.Clone();
        RecalculateBounds();
        Version++;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Vec3.Normalized(n[i]);
        _normals = n;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>The box around the mesh after <paramref name="localToWorld"/>.</summary>
    public Bounds WorldBounds(in Matrix4x4 localToWorld)
    {
        var b = Bounds;
        var center = Vector3.Transform(b.Center, localToWorld);
        var e = b.Extents;
        var ax = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var ay = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var az = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33);
        var extents = Vector3.Abs(ax) * e.X + Vector3.Abs(ay) * e.Y + Vector3.Abs(az) * e.Z;
        return new Bounds(center, extents * 2f);
    }

    private static void CheckLength<T>(T[]? array, int count, string name)
    {
        if (array is not null && array.Length != count) throw new ArgumentException($"{name} has {array.Length} entries for {count} vertices", name);
    }

    public override string ToString() => $"{Name} ({_vertices.Length} vertices, {_triangles.Length / 3} triangles)";
}
