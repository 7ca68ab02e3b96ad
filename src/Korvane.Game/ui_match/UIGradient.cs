using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// Colours the graphic on its object with a two-colour gradient each time the graphic rebuilds its mesh: from left
/// to right, bottom to top, from the centre outwards as a circle (Radial) or as a rectangle (Inner), with an optional
/// fade band. The centred modes split the triangles so the colour can change inside them; a mesh too large to split
/// keeps its colours. The gradient multiplies the vertices' own colours.
/// </summary>
public class UIGradient : Component, IMeshModifier
{
    public enum Direction
    {
        Horizontal = 0,
        Vertical = 1,
        Radial = 2,
        Inner = 3,
    }

    /// <summary>The largest mesh the centred modes make.</summary>
    public const int MaximumVertices = 60000;

    /// <summary>The most rows a triangle is split into.</summary>
    public const int MaximumSteps = 24;

    public Color startColor = new(0f, 0f, 0f, 1f);
    public Color endColor = new(1f, 1f, 1f, 1f);

    /// <summary>The direction of components saved before it had one: read only to migrate.</summary>
    public bool vertical;

    /// <summary>Below 0 until migrated from <see cref="vertical"/>.</summary>
    public Direction direction = (Direction)(-1);

    public float fadePosition;
    public float fadeSoftness = 1f;

    /// <summary>Scratch list of the centred modes: three vertices per triangle.</summary>
    public List<UiVertex> triangles = new();

    /// <summary>A component without a direction takes Vertical when its old flag was set, else Horizontal.</summary>
    public void MigrateDirection()
    {
        if (direction < 0)
            direction = vertical ? Direction.Vertical : Direction.Horizontal;
    }

    protected override void OnEnabled()
    {
        MigrateDirection();
        GetComponent<Graphic>()?.SetVerticesDirty();
    }

    protected override void OnDisabled() => GetComponent<Graphic>()?.SetVerticesDirty();

    /// <summary>The gradient's colour at <paramref name="t"/>: through the fade band when one is set, then between
    /// the two colours with t clamped to [0, 1].</summary>
    public Color Evaluate(float t)
    {
        if (fadePosition != 0f || fadeSoftness != 1f)
        {
            float p = Math.Clamp(fadePosition, 0f, 1f);
            float s = Math.Clamp(fadeSoftness, 0f, 1f);
            float e = MathF.Min(1f, p + s);
            t = p < e ? Math.Clamp((t - p) / (e - p), 0f, 1f) : t >= p ? 1f : 0f;
        }
        return Color.LerpUnclamped(startColor, endColor, Math.Clamp(t, 0f, 1f));
    }

    public void ModifyMesh(UiMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!IsActiveAndEnabled || mesh.CurrentVertCount == 0)
            return;
        MigrateDirection();
        Rect r = (GetComponent<Graphic>()?.RectTransform ?? SceneObject.GetComponent<RectTransform>())!.Rect;
        if (direction is Direction.Radial or Direction.Inner)
        {
            Centred(mesh, r);
            return;
        }
        bool up = direction == Direction.Vertical;
        float start = up ? r.YMin : r.XMin;
        float end = up ? r.YMax : r.XMax;
        for (int i = 0; i < mesh.CurrentVertCount; i++)
        {
            UiVertex v = mesh.GetVertex(i);
            float at = up ? v.Position.Y : v.Position.X;
            float t = end == start ? 0f : Math.Clamp((at - start) / (end - start), 0f, 1f);
            v.Color = Tint(Evaluate(t), v.Color);
            mesh.SetVertex(i, v);
        }
    }

    /// <summary>The gradient's colour times the vertex's own, kept as 8-bit channels as the mesh stores them.</summary>
    private static Color Tint(Color gradient, Color own) => (Color)(Color32)(gradient * own);

    private void Centred(UiMesh mesh, Rect r)
    {
        mesh.GetTriangleStream(triangles);
        int n = triangles.Count;
        int steps = Math.Min(MaximumSteps, (int)MathF.Floor(MathF.Sqrt(MaximumVertices / (float)Math.Max(1, n))));
        if (steps == 0)
        {
            triangles.Clear();
            return;
        }
        mesh.Clear();
        float radius = MathF.Max(0.0001f, MathF.Min(MathF.Abs(r.Width), MathF.Abs(r.Height)) / 2f);
        var half = new Vector2(MathF.Max(0.0001f, MathF.Abs(r.Width) / 2f), MathF.Max(0.0001f, MathF.Abs(r.Height) / 2f));
        Vector2 centre = r.Center;
        for (int k = 0; k + 2 < n; k += 3)
        {
            UiVertex a = triangles[k], b = triangles[k + 1], c = triangles[k + 2];
            for (int i = 0; i < steps; i++)
            {
                for (int j = 0; j < steps - i; j++)
                {
                    Add(mesh, At(a, b, c, i, j, steps), At(a, b, c, i + 1, j, steps), At(a, b, c, i, j + 1, steps), centre, radius, half);
                    if (i + j < steps - 1)
                        Add(mesh, At(a, b, c, i + 1, j, steps), At(a, b, c, i + 1, j + 1, steps), At(a, b, c, i, j + 1, steps), centre, radius, half);
                }
            }
        }
        triangles.Clear();
    }

    /// <summary>The point (i, j) of a triangle split into <paramref name="steps"/> rows, every attribute interpolated.</summary>
    private static UiVertex At(in UiVertex a, in UiVertex b, in UiVertex c, int i, int j, int steps)
    {
        float u = i / (float)steps, w = j / (float)steps, s = 1f - u - w;
        return new UiVertex(a.Position * s + b.Position * u + c.Position * w, a.Color * s + b.Color * u + c.Color * w,
            a.Uv0 * s + b.Uv0 * u + c.Uv0 * w);
    }

    private void Add(UiMesh mesh, UiVertex a, UiVertex b, UiVertex c, Vector2 centre, float radius, Vector2 half)
    {
        int first = mesh.CurrentVertCount;
        mesh.AddVert(Centred(a, centre, radius, half));
        mesh.AddVert(Centred(b, centre, radius, half));
        mesh.AddVert(Centred(c, centre, radius, half));
        mesh.AddTriangle(first, first + 1, first + 2);
    }

    private UiVertex Centred(UiVertex v, Vector2 centre, float radius, Vector2 half)
    {
        float dx = v.Position.X - centre.X, dy = v.Position.Y - centre.Y;
        float d = direction == Direction.Radial
            ? MathF.Sqrt(dx * dx + dy * dy) / radius
            : MathF.Max(MathF.Abs(dx) / half.X, MathF.Abs(dy) / half.Y);
        v.Color = Tint(Evaluate(d), v.Color);
        return v;
    }
}
