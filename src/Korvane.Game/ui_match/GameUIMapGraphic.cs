using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>
/// A minimap marker's drawing: a dot, an arrow pointing up, a cross, or a 90-degree vision cone pointing up, each
/// filling the smaller side of its rectangle. The mesh is rebuilt only when the shape changes (or the rectangle does).
/// </summary>
public class GameUIMapGraphic : MeshGraphic
{
    public enum Shape
    {
        Dot = 0,
        Arrow = 1,
        Cross = 2,
        Vision = 3,
    }

    private static readonly Vector2[] DotArc = Arc(0f, 360f, 40);
    private static readonly Vector2[] VisionArc = Arc(45f, 135f, 16);

    /// <summary>The shape drawn; change it through <see cref="SetShape"/> so the mesh follows.</summary>
    public Shape shape;

    public GameUIMapGraphic() => RaycastTarget = false;

    public void SetShape(Shape value)
    {
        if (value == shape)
            return;
        shape = value;
        SetVerticesDirty();
    }

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.Clear();
        float b = Math.Min(rect.Width, rect.Height) / 2f;
        Vector2 c = rect.Center;
        switch (shape)
        {
            case Shape.Dot:
                Fan(mesh, c, b, DotArc);
                break;
            case Shape.Vision:
                Fan(mesh, c, b, VisionArc);
                break;
            case Shape.Arrow:
                int first = mesh.CurrentVertCount;
                mesh.AddVert(new Vector3(c + new Vector2(0f, b), 0f), Color, Vector2.Zero);
                mesh.AddVert(new Vector3(c + new Vector2(-0.72f * b, -b), 0f), Color, Vector2.Zero);
                mesh.AddVert(new Vector3(c + new Vector2(0.72f * b, -b), 0f), Color, Vector2.Zero);
                mesh.AddTriangle(first, first + 1, first + 2);
                break;
            case Shape.Cross:
                Bar(mesh, c + new Vector2(-b, -b), c + new Vector2(b, b), 0.32f * b);
                Bar(mesh, c + new Vector2(-b, b), c + new Vector2(b, -b), 0.32f * b);
                break;
        }
    }

    private void Fan(UiMesh mesh, Vector2 centre, float radius, Vector2[] arc)
    {
        int first = mesh.CurrentVertCount;
        mesh.AddVert(new Vector3(centre, 0f), Color, Vector2.Zero);
        foreach (Vector2 p in arc)
            mesh.AddVert(new Vector3(centre + p * radius, 0f), Color, Vector2.Zero);
        for (int i = 0; i < arc.Length - 1; i++)
            mesh.AddTriangle(first, first + i + 1, first + i + 2);
    }

    /// <summary>A bar from one point to another, <paramref name="thickness"/> wide: two triangles offset by half the
    /// thickness along the bar's normal.</summary>
    private void Bar(UiMesh mesh, Vector2 from, Vector2 to, float thickness)
    {
        Vector2 along = to - from;
        if (along.LengthSquared() <= 0f)
            return;
        Vector2 normal = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (thickness / 2f);
        int first = mesh.CurrentVertCount;
        mesh.AddVert(new Vector3(from + normal, 0f), Color, Vector2.Zero);
        mesh.AddVert(new Vector3(to + normal, 0f), Color, Vector2.Zero);
        mesh.AddVert(new Vector3(to - normal, 0f), Color, Vector2.Zero);
        mesh.AddVert(new Vector3(from - normal, 0f), Color, Vector2.Zero);
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first, first + 2, first + 3);
    }

    /// <summary>Points (cos a, sin a) for a = begin + i x span / segments, i = 0 to segments.</summary>
    internal static Vector2[] Arc(float beginDegrees, float endDegrees, int segments)
    {
        var points = new Vector2[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float a = (beginDegrees + i * (endDegrees - beginDegrees) / segments) * GameMath.Deg2Rad;
            points[i] = new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return points;
    }
}
