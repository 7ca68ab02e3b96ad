using System.Numerics;

namespace Korvane.Platform;

/// <summary>A corner of a world-space triangle of generated geometry (particles, lines, trails, decals).</summary>
public readonly record struct Vertex3D(Vector3 Position, Vector2 UV, Color Color);

/// <summary>A mesh to draw with a material (and the material's main texture) and a world matrix.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Material Material, Texture? Texture, Matrix4x4 World, float Distance, int SortingOrder);

/// <summary>Generated triangles that share a texture and a blend mode; drawn after opaque meshes, without depth writes.</summary>
public sealed class GeometryBatch
{
    public List<Vertex3D> Vertices { get; } = new();
    public Texture? Texture { get; set; }
    public BlendMode Blend { get; set; } = BlendMode.Alpha;

    /// <summary>Distance from the camera, for drawing far batches first.</summary>
    public float Distance { get; set; }

    public int SortingOrder { get; set; }

    public void Reset()
    {
        Vertices.Clear();
        Texture = null;
        Blend = BlendMode.Alpha;
        Distance = 0;
        SortingOrder = 0;
    }

    /// <summary>Adds a quad of four corners in order around it (two triangles).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector2 uvMin, Vector2 uvMax) =>
        AddQuad(a, b, c, d, color, color, uvMin, uvMax);

    /// <summary>A quad whose a-b edge has one colour and c-d edge another (ribbons fading along their length).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ab, Color cd, Vector2 uvMin, Vector2 uvMax)
    {
        var va = new Vertex3D(a, new Vector2(uvMin.X, uvMax.Y), ab);
        var vb = new Vertex3D(b, new Vector2(uvMin.X, uvMin.Y), ab);
        var vc = new Vertex3D(c, new Vector2(uvMax.X, uvMin.Y), cd);
        var vd = new Vertex3D(d, new Vector2(uvMax.X, uvMax.Y), cd);
        Vertices.Add(va);
        Vertices.Add(vb);
        Vertices.Add(vc);
        Vertices.Add(va);
        Vertices.Add(vc);
        Vertices.Add(vd);
    }
}

/// <summary>The sun, the ambient light and the fog every camera of a frame draws with.</summary>
public readonly record struct SceneLighting(
    Vector3 SunDirection,
    Color SunColor,
    Color AmbientSky,
    Color AmbientGround,
    bool Fog,
    Color FogColor,
    float FogStart,
    float FogEnd)
{
    /// <summary>How far <paramref name="color"/> seen from <paramref name="distance"/> metres has turned into the fog
    /// colour (linear between the fog's start and end), as the mesh shader blends it; its alpha is kept.</summary>
    public Color Fogged(Color color, float distance)
    {
        if (!Fog) return color;
        float f = Math.Clamp((distance - FogStart) / Math.Max(FogEnd - FogStart, 0.001f), 0f, 1f);
        var c = Color.LerpUnclamped(color, FogColor, f);
        c.A = color.A;
        return c;
    }
}

/// <summary>What one camera draws: its view and everything it sees, sorted for drawing.</summary>
public sealed class CameraFrame
{
    public Camera Camera { get; internal set; } = null!;
    public Matrix4x4 View { get; internal set; }
    public CameraLens Lens { get; internal set; }
    public Vector3 Position { get; internal set; }
    public Quaternion Rotation { get; internal set; }

    /// <summary>Viewport in pixels of the target, origin bottom left.</summary>
    public Rect PixelRect { get; internal set; }
    public RenderTexture? Target { get; internal set; }
    public CameraClearFlags ClearFlags { get; internal set; }
    public Color BackgroundColor { get; internal set; }
    public SceneLighting Lighting { get; internal set; }

    /// <summary>Opaque meshes, grouped by mesh and texture, near to far within a group.</summary>
    public List<MeshDraw> Opaque { get; } = new();

    /// <summary>Transparent meshes, far to near.</summary>
    public List<MeshDraw> Transparent { get; } = new();

    /// <summary>The opaque meshes as runs that share a mesh and a texture, each drawn in one call.</summary>
    public List<DrawRun> OpaqueRuns { get; } = new();

    /// <summary>
    /// The transparent meshes as runs of neighbours in far-to-near order that share a mesh, a texture and a blend
    /// mode: a run never reaches past a mesh drawn between its members, so the blending order holds.
    /// </summary>
    public List<DrawRun> TransparentRuns { get; } = new();

    /// <summary>Generated geometry, far to near.</summary>
    public List<GeometryBatch> Batches { get; } = new();

    public int Culled { get; internal set; }
}
