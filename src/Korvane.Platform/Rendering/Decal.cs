using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A textured quad laid on a surface (bullet holes, scorch marks): it lies across the object's forward, which
/// points into the surface, lifted a little off it towards the viewer's side so it does not flicker with the wall,
/// and is lit and fogged like the wall so a mark far off fades with it.
/// </summary>
public sealed class Decal : Renderer
{
    public Vector2 Size { get; set; } = new(0.2f, 0.2f);
    public Color Color { get; set; } = Color.White;

    /// <summary>How far in front of the surface the quad floats, in metres.</summary>
    public float SurfaceOffset { get; set; } = 0.005f;

    /// <summary>Texture rectangle (0..1) of the material's texture to show.</summary>
    public Rect UVRect { get; set; } = new(0, 0, 1, 1);

    public override Bounds Bounds
    {
        get
        {
            var scale = Transform.LossyScale;
            float r = MathF.Max(Size.X * MathF.Abs(scale.X), Size.Y * MathF.Abs(scale.Y));
            return new Bounds(Transform.Position, new Vector3(r, r, r));
        }
    }

    /// <summary>
    /// The decal's colour lit like the surface it lies on (the same sun and sky-to-ground ambient as meshes), so a
    /// mark on a wall in shade is as dark as the wall.
    /// </summary>
    internal static Color Lit(Color color, Vector3 normal, in SceneLighting light)
    {
        float sun = Math.Max(Vector3.Dot(normal, -Vector3.Normalize(light.SunDirection)), 0f) * 0.85f;
        var ambient = Color.LerpUnclamped(light.AmbientGround, light.AmbientSky, normal.Y * 0.5f + 0.5f);
        var l = ambient + light.SunColor * sun;
        return new Color(color.R * l.R, color.G * l.G, color.B * l.B, color.A);
    }

    protected internal override void BuildGeometry(CameraFrame frame, GeometryBatch batch)
    {
        var t = Transform;
        var scale = t.LossyScale;
        var right = t.Right * (Size.X * 0.5f * scale.X);
        var up = t.Up * (Size.Y * 0.5f * scale.Y);
        var c = t.Position - t.Forward * SurfaceOffset;
        var uv = UVRect;
        var light = frame.Lighting;
        var color = light.Fogged(Lit(Color, -t.Forward, light), Vector3.Distance(c, frame.Position));
        batch.AddQuad(c - right - up, c - right + up, c + right + up, c + right - up, color, uv.Min, uv.Max);
    }
}
