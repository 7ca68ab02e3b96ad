using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>
/// One slot of the weapon wheel: a 90-degree fan around the centre of its rectangle, centred on
/// <see cref="direction"/>. The fan is also its touch shape, so a finger hits the slot it sees and never the
/// rectangle's corners.
/// </summary>
public class WeaponWheelSector : MeshGraphic
{
    public const int Segments = 32;
    public const float HalfSpan = 45f;

    /// <summary>Degrees counter-clockwise from +x: the centre of the fan.</summary>
    public float direction;

    public float Direction
    {
        get => direction;
        set
        {
            if (direction == value)
                return;
            direction = value;
            SetVerticesDirty();
        }
    }

    protected override void BuildMesh(UiMesh mesh, Rect rect)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        AddFan(mesh, rect.Center, radius, direction - HalfSpan, direction + HalfSpan, Segments);
    }

    protected override bool HitTest(Vector2 localPoint) => Contains(RectTransform.Rect, direction, localPoint);

    /// <summary>Whether <paramref name="point"/> (rectangle-local) lies on the fan of a sector facing
    /// <paramref name="facing"/> in <paramref name="rect"/>.</summary>
    public static bool Contains(Rect rect, float facing, Vector2 point)
    {
        Vector2 p = point - rect.Center;
        float radius = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (p.LengthSquared() > radius * radius)
            return false;
        float angle = MathF.Atan2(p.Y, p.X) * GameMath.Rad2Deg;
        float off = ((angle - facing) % 360f + 540f) % 360f - 180f;
        return MathF.Abs(off) <= HalfSpan;
    }
}
