using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>Vertices and triangles of one graphic, filled by the graphic and then handed to its mesh modifiers.</summary>
public sealed class UiMesh
{
    private readonly List<UiVertex> _vertices = new();
    private readonly List<int> _indices = new();

    public int CurrentVertCount => _vertices.Count;
    public int CurrentIndexCount => _indices.Count;

    internal List<UiVertex> Vertices => _vertices;
    internal List<int> Indices => _indices;

    public void Clear()
    {
        _vertices.Clear();
        _indices.Clear();
    }

    public UiVertex GetVertex(int index) => _vertices[index];

    public void SetVertex(int index, UiVertex vertex) => _vertices[index] = vertex;

    public int GetIndex(int i) => _indices[i];

    public void AddVert(UiVertex v) => _vertices.Add(v);

    public void AddVert(Vector3 position, Color color, Vector2 uv) => _vertices.Add(new UiVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        int n = _vertices.Count;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"Triangle ({a}, {b}, {c}) refers past the {n} vertices.");
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>Adds an axis-aligned rectangle as two triangles with one colour and a texture-coordinate rectangle.</summary>
    public void AddRect(float x0, float y0, float x1, float y1, Color color, float u0, float v0, float u1, float v1)
    {
        int i = _vertices.Count;
        _vertices.Add(new UiVertex(new Vector3(x0, y0, 0), color, new Vector2(u0, v0)));
        _vertices.Add(new UiVertex(new Vector3(x0, y1, 0), color, new Vector2(u0, v1)));
        _vertices.Add(new UiVertex(new Vector3(x1, y1, 0), color, new Vector2(u1, v1)));
        _vertices.Add(new UiVertex(new Vector3(x1, y0, 0), color, new Vector2(u1, v0)));
        _indices.Add(i);
        _indices.Add(i + 1);
        _indices.Add(i + 2);
        _indices.Add(i + 2);
        _indices.Add(i + 3);
        _indices.Add(i);
    }

    /// <summary>Every triangle as three vertices in a row (the form mesh effects that split triangles work on).</summary>
    public void GetTriangleStream(List<UiVertex> into)
    {
        into.Clear();
        foreach (int i in _indices) into.Add(_vertices[i]);
    }

    /// <summary>Appends triangles given as three vertices each.</summary>
    public void AddTriangleStream(List<UiVertex> stream)
    {
        if (stream.Count % 3 != 0) throw new ArgumentException("A triangle stream holds three vertices per triangle.", nameof(stream));
        foreach (var v in stream)
        {
            _indices.Add(_vertices.Count);
            _vertices.Add(v);
        }
    }
}
