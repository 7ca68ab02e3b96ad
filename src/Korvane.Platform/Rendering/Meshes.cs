/*
 * Hands out shared shape meshes from a cache and builds them when they are first asked for. A
 * request packs its sizes into a key; on a miss the matching MeshBuilder shape method fills a
 * builder, and ToMesh turns that into the mesh to be stored. The builder keeps one list per vertex
 * attribute plus a list of triangle indices into them, so vertices go in first and triangles refer
 * to the numbers AddVertex returned. Flat quads are wound as they are added, while the round
 * shapes and the plane add triangles in grid order and need FixWinding as their last step.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Generated shapes, centred on the origin unless said: boxes, spheres, capsules and cylinders along y, planes in
/// xz facing up, quads in xy facing −z (towards a camera that looks along +z). Results are cached per shape and
/// size: meshes are shared and must not be edited; build your own with <see cref="MeshBuilder"/> to edit.
/// </summary>
public static class Meshes
{
    // Keyed by value, not by a text made of the sizes: parts are built from these at every spawn.
    private static readonly EngineLocal<Dictionary<Key, Mesh>> Cache = new(() => new Dictionary<Key, Mesh>());

    /// <summary>
    /// Kind keeps shapes with equal numbers apart, and slots a shape has no use for are 0. Sizes
    /// are stored as passed, before the builder clamps them, so spheres asked for with 1 and 3
    /// segments get separate entries although both are built with 3.
    /// </summary>
    private readonly record struct Key(string Kind, float A, float B, float C, int N, int M);

    /// <summary>
    /// The static lambda can read nothing but the key, so a new parameter that affects the shape
    /// must also go into the key.
    /// </summary>
    public static Mesh Box(Vector3 size) => Cached(new Key("box", size.X, size.Y, size.Z, 0, 0), static k => MeshBuilder.Box(new Vector3(k.A, k.B, k.C)).ToMesh("Box"));
    public static Mesh Box(float size = 1f) => Box(new Vector3(size));
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) =>
        Cached(new Key("sphere", radius, 0, 0, segments, rings), static k => MeshBuilder.Sphere(k.A, k.N, k.M).ToMesh("Sphere"));
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16) =>
        Cached(new Key("capsule", radius, height, 0, segments, 0), static k => MeshBuilder.Capsule(k.A, k.B, k.N).ToMesh("Capsule"));
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24) =>
        Cached(new Key("cylinder", radius, height, 0, segments, 0), static k => MeshBuilder.Cylinder(k.A, k.B, k.N).ToMesh("Cylinder"));
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1) =>
        Cached(new Key("plane", width, depth, 0, subdivisions, 0), static k => MeshBuilder.Plane(k.A, k.B, k.N).ToMesh("Plane"));
    public static Mesh Quad(float width = 1f, float height = 1f) =>
        Cached(new Key("quad", width, height, 0, 0, 0), static k => MeshBuilder.Quad(k.A, k.B).ToMesh("Quad"));

    /// <summary>
    /// Stores the mesh only after make returns, so a build that throws leaves no entry and the next
    /// call tries again.
    /// </summary>
    private static Mesh Cached(Key key, Func<Key, Mesh> make)
    {
        var map = Cache.Value;
        if (!map.TryGetValue(key, out var mesh)) map[key] = mesh = make(key);
        return mesh;
    }
}

/// <summary>Collects vertices and triangles, then makes a <see cref="Mesh"/>; shapes can be combined and moved.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Position, normal and texture coordinate of vertex i sit at index i of their lists, so
    /// vertices must be added through AddVertex to keep the lists equally long.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    /// <summary>
    /// Empty until a first coloured vertex arrives, and from then on as long as the positions.
    /// </summary>
    private readonly List<Color32> _colors = new();
    private readonly List<int> _indices = new();
    private bool _hasColors;

    public int VertexCount => _positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color32? color = null)
    {
        _positions.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        if (color is { } c)
        {
            if (!_hasColors)
            {
                // The new position is already in the list, hence the −1. If the third vertex is
                // the first with a colour, two whites are filled in here and its own colour makes
                // three.
                for (int i = 0; i < _positions.Count - 1; i++) _colors.Add(new Color32(255, 255, 255, 255));
                _hasColors = true;
            }
            _colors.Add(c);
        }
        else if (_hasColors)
        {
            _colors.Add(new Color32(255, 255, 255, 255));
        }
        return _positions.Count - 1;
    }

    /// <summary>A triangle whose front faces the side (b − a) × (c − a) points to.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// A flat quad of four corners in order around it, facing <paramref name="normal"/> (by default the side
    /// (b − a) × (c − a) points to); the triangles are wound to face the normal.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? normal = null, Color32? color = null)
    {
        var n = normal is { } given ? Vec3.Normalized(given) : Vec3.Normalized(Vector3.Cross(b - a, c - a));
        // Swapping b and d walks the same corners the other way round, which reverses the cross
        // product. Without a given normal, n comes from that same product and no swap happens.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0) (b, d) = (d, b);
        int i0 = AddVertex(a, n, new Vector2(0, 1), color);
        int i1 = AddVertex(b, n, new Vector2(0, 0), color);
        int i2 = AddVertex(c, n, new Vector2(1, 0), color);
        int i3 = AddVertex(d, n, new Vector2(1, 1), color);
        // Both triangles share the diagonal from a to c, so the corners must be in order around
        // the quad and lie in one plane.
        AddTriangle(i0, i1, i2);
        AddTriangle(i0, i2, i3);
    }

    /// <summary>Adds another builder's geometry moved by <paramref name="transform"/>.</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4 transform, Color32? color = null)
    {
        // Taken before vertices are added: with 10 vertices here, index 3 of the other builder
        // becomes 13. The other builder must not be this one, since its lists are read while these
        // grow.
        int offset = _positions.Count;
        for (int i = 0; i < other._positions.Count; i++)
            AddVertex(Vector3.Transform(other._positions[i], transform), Vec3.Normalized(Vector3.TransformNormal(other._normals[i], transform)),
                other._uvs[i], color ?? (other._hasColors ? other._colors[i] : null));
        foreach (int i in other._indices) _indices.Add(i + offset);
        return this;
    }

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        // ToArray copies the lists, so the builder can go on growing without changing these
        // arrays. Colours are null when no vertex was given one.
        mesh.Set(_positions.ToArray(), _indices.ToArray(), _normals.ToArray(), _uvs.ToArray(), _hasColors ? _colors.ToArray() : null);
        return mesh;
    }

    public static MeshBuilder Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Scales a corner given in −1..1 by the half size, so a box of size 2 reaches from −1 to
        // 1.
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        // As listed, these corners give a product along −z (0, 0, −4 for size 2), so AddQuad
        // relies on the passed normal to turn the face outwards. The other five faces work the
        // same way.
        b.AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitZ);
        b.AddQuad(P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitZ);
        b.AddQuad(P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), P(1, -1, -1), Vector3.UnitX);
        b.AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), P(-1, -1, 1), -Vector3.UnitX);
        b.AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitY);
        b.AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), -Vector3.UnitY);
        return b;
    }

    public static MeshBuilder Quad(float width, float height)
    {
        var b = new MeshBuilder();
        float x = width / 2, y = height / 2;
        b.AddQuad(new Vector3(-x, -y, 0), new Vector3(-x, y, 0), new Vector3(x, y, 0), new Vector3(x, -y, 0), -Vector3.UnitZ);
        return b;
    }

    public static MeshBuilder Plane(float width, float depth, int subdivisions)
    {
        // At least one cell, and at most 200 a side, which is 201 × 201 = 40,401 vertices.
        int n = Math.Clamp(subdivisions, 1, 200);
        var b = new MeshBuilder();
        for (int j = 0; j <= n; j++)
        for (int i = 0; i <= n; i++)
        {
            float u = (float)i / n, v = (float)j / n;
            // Texture coordinates grow with the size, not 0 to 1: a plane 10 wide runs to u = 10,
            // so the texture's scale stays the same on larger planes.
            b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u * width, v * depth));
        }
        for (int j = 0; j < n; j++)
        for (int i = 0; i < n; i++)
        {
            // A row holds n + 1 vertices. With n = 2, cell (1, 1) has a = 4 and c = 7, giving
            // triangles 4, 7, 8 and 4, 8, 5.
            int a = j * (n + 1) + i, c = a + n + 1;
            b.AddTriangle(a, c, c + 1);
            b.AddTriangle(a, c + 1, a + 1);
        }
        // The order above faces up for positive sizes; a single negative size mirrors the grid,
        // and this turns it back.
        b.FixWinding();
        return b;
    }

    public static MeshBuilder Sphere(float radius, int segments, int rings)
    {
        int seg = Math.Clamp(segments, 3, 128), ring = Math.Clamp(rings, 2, 128);
        var b = new MeshBuilder();
        for (int r = 0; r <= ring; r++)
        {
            float phi = MathF.PI * r / ring;
            // The last column repeats the first one's place with u = 1 instead of 0, so the
            // texture closes at the seam without running backwards.
            for (int s = 0; s <= seg; s++)
            {
                float theta = 2 * MathF.PI * s / seg;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius, n, new Vector2((float)s / seg, (float)r / ring));
            }
        }
        b.Grid(seg, ring, 0);
        b.FixWinding();
        return b;
    }

    public static MeshBuilder Cylinder(float radius, float height, int segments)
    {
        int seg = Math.Clamp(segments, 3, 128);
        var b = new MeshBuilder();
        float h = height / 2;
        for (int r = 0; r <= 1; r++)
        for (int s = 0; s <= seg; s++)
        {
            float theta = 2 * MathF.PI * s / seg;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            b.AddVertex(n * radius + new Vector3(0, r == 0 ? h : -h, 0), n, new Vector2((float)s / seg, r));
        }
        b.Grid(seg, 1, 0);
        // Caps add their own rim vertices because their normals point along y, while those of the
        // wall point outwards. The wall's vertices must stay first, as Grid above counts from 0.
        b.Cap(radius, h, seg, up: true);
        b.Cap(radius, -h, seg, up: false);
        b.FixWinding();
        return b;
    }

    /// <summary>A capsule along y: <paramref name="height"/> is the whole length, caps included.</summary>
    public static MeshBuilder Capsule(float radius, float height, int segments)
    {
        int seg = Math.Clamp(segments, 4, 128);
        // Rows per hemisphere: 16 segments give 4.
        int half = Math.Max(2, seg / 4);
        // Half the length of the straight part: 0.5 for height 2 and radius 0.5. A height below
        // twice the radius gives 0, so the shape is a sphere of the full radius, taller than
        // asked.
        float body = Math.Max(0, height / 2 - radius);
        var b = new MeshBuilder();
        int rows = 0;
        for (int r = 0; r <= 2 * half + 1; r++)
        {
            // Upper hemisphere rows, then lower ones; the two equator rows make the straight middle.
            bool upper = r <= half;
            // The r − 1 repeats the equator angle for the first lower row. With half = 4, rows 4
            // and 5 are both at π/2, one at +body and one at −body, and row 9 reaches π.
            float phi = upper ? MathF.PI / 2 * r / half : MathF.PI / 2 * (r - 1) / half;
            float yOffset = upper ? body : -body;
            for (int s = 0; s <= seg; s++)
            {
                float theta = 2 * MathF.PI * s / seg;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.AddVertex(n * radius + new Vector3(0, yOffset, 0), n, new Vector2((float)s / seg, (float)r / (2 * half + 1)));
            }
            rows++;
        }
        b.Grid(seg, rows - 1, 0);
        b.FixWinding();
        return b;
    }

    /// <summary>
    /// Joins rows of seg + 1 vertices, stored one after another from first, into rowCount bands.
    /// With seg = 24, band 1 starts at a = 25 and c = 50, giving 25, 50, 26 and 26, 50, 51. For
    /// rows running from top to bottom, as here, this order faces inwards, so callers must run
    /// FixWinding afterwards.
    /// </summary>
    private void Grid(int seg, int rowCount, int first)
    {
        for (int r = 0; r < rowCount; r++)
        for (int s = 0; s < seg; s++)
        {
            int a = first + r * (seg + 1) + s, c = a + seg + 1;
            AddTriangle(a, c, a + 1);
            AddTriangle(a + 1, c, c + 1);
        }
    }

    private void Cap(float radius, float y, int seg, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = VertexCount;
        for (int s = 0; s <= seg; s++)
        {
            float theta = 2 * MathF.PI * s / seg;
            AddVertex(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius), n,
                new Vector2(0.5f + 0.5f * MathF.Cos(theta), 0.5f + 0.5f * MathF.Sin(theta)));
        }
        // This order faces down for either cap; FixWinding turns the upper one by its normals.
        for (int s = 0; s < seg; s++) AddTriangle(centre, first + s, first + s + 1);
    }

    /// <summary>Turns every triangle whose face disagrees with its vertex normals.</summary>
    private void FixWinding()
    {
        for (int t = 0; t < _indices.Count; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            var want = _normals[a] + _normals[b] + _normals[c];
            // Triangles without area, such as those at a sphere's top where a whole row shares one
            // point, give 0 and are left alone. For the rest, swapping two indices reverses the
            // face and leaves the vertices untouched.
            if (Vector3.Dot(face, want) >= 0) continue;
            _indices[t + 1] = c;
            _indices[t + 2] = b;
        }
    }
}
