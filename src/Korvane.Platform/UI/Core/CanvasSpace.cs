using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Screen and world conversions. Screen points are pixels from the bottom-left corner of the window. Without a camera
/// (an overlay canvas) world space is screen space; with one, points go through its perspective projection.
/// </summary>
internal static class CanvasSpace
{
    /// <summary>The screen point of a world point; z of the result is the depth ahead of the camera (NaN behind it).</summary>
    public static Vector3 WorldToScreen(Camera? cam, Vector3 world)
    {
        if (cam is null) return new Vector3(world.X, world.Y, 0f);
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 1e-6f) return new Vector3(float.NaN, float.NaN, p.Z);
        return p;
    }

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 world)
    {
        var p = WorldToScreen(cam, world);
        return new Vector2(p.X, p.Y);
    }

    public static void ScreenRay(Camera? cam, Vector2 screenPoint, out Vector3 origin, out Vector3 direction)
    {
        if (cam is null)
        {
            origin = new Vector3(screenPoint.X, screenPoint.Y, -100000f);
            direction = Vector3.UnitZ;
            return;
        }
        var ray = cam.ScreenPointToRay(screenPoint);
        origin = ray.Origin;
        direction = ray.Direction;
    }

    /// <summary>Where the screen ray meets the rectangle's plane, in world space; false when it misses the plane.</summary>
    public static bool ScreenToWorldInPlane(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 world)
    {
        rect.SyncChain();
        ScreenRay(cam, screenPoint, out var origin, out var dir);
        var t = rect.Transform;
        var normal = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        var point = t.Position;
        float denom = Vector3.Dot(normal, dir);
        if (MathF.Abs(denom) < 1e-8f)
        {
            world = default;
            return false;
        }
        float d = Vector3.Dot(point - origin, normal) / denom;
        if (cam is not null && d < 0)
        {
            world = default;
            return false;
        }
        world = origin + dir * d;
        return true;
    }

    public static bool ScreenToLocal(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 local)
    {
        if (!ScreenToWorldInPlane(rect, screenPoint, cam, out var world))
        {
            local = default;
            return false;
        }
        var p = rect.Transform.InverseTransformPoint(world);
        local = new Vector2(p.X, p.Y);
        return true;
    }
}
