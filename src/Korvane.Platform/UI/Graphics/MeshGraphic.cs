using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Base of graphics that draw their own mesh (fans, arrows, crosses) and may give themselves a hit shape: a ray
/// counts only where <see cref="HitTest"/> accepts the point in rectangle-local space.
/// </summary>
public abstract class MeshGraphic : Graphic, ICanvasRaycastFilter
{
    protected abstract void BuildMesh(UiMesh mesh, Rect rect);

    /// <summary>Whether a point in rectangle-local space (pivot at the origin) is on the graphic; all of it by default.</summary>
    protected virtual bool HitTest(Vector2 localPoint) => true;

    protected sealed override void OnPopulateMesh(UiMesh mesh) => BuildMesh(mesh, RectTransform.Rect);

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local) && HitTest(local);

    /// <summary>
    /// A triangle fan around a centre: the centre, then segments + 1 rim points from <paramref name="fromDegrees"/>
    /// to <paramref name="toDegrees"/> (counter-clockwise from +x), all in <see cref="Graphic.Color"/>.
    /// </summary>
    protected void AddFan(UiMesh mesh, Vector2 centre, float radius, float fromDegrees, float toDegrees, int segments)
    {
        if (segments < 1) throw new ArgumentOutOfRangeException(nameof(segments), segments, "A fan needs at least one segment.");
        int first = mesh.CurrentVertCount;
        mesh.AddVert(new Vector3(centre, 0), Color, Vector2.Zero);
        for (int k = 0; k <= segments; k++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * k / segments) * GameMath.Deg2Rad;
            mesh.AddVert(new Vector3(centre.X + MathF.Cos(a) * radius, centre.Y + MathF.Sin(a) * radius, 0), Color, Vector2.Zero);
        }
        for (int k = 0; k < segments; k++) mesh.AddTriangle(first, first + k + 2, first + k + 1);
    }
}
