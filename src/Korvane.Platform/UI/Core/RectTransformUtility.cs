using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Conversions between screen points (pixels from the bottom-left of the window), rectangle-local points and world
/// points. Pass the canvas's camera for a camera-mode canvas and none for an overlay.
/// </summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint) =>
        CanvasSpace.ScreenToLocal(rect, screenPoint, cam, out localPoint);

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint) =>
        CanvasSpace.ScreenToWorldInPlane(rect, screenPoint, cam, out worldPoint);

    /// <summary>True when the screen point falls inside the rectangle (edges included).</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!CanvasSpace.ScreenToLocal(rect, screenPoint, cam, out var local)) return false;
        var r = rect.Rect;
        return local.X >= r.X && local.X <= r.X + r.Width && local.Y >= r.Y && local.Y <= r.Y + r.Height;
    }

    /// <summary>The screen point of a world point; none (NaN) when it lies behind the camera.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) => CanvasSpace.WorldToScreenPoint(cam, worldPoint);

    /// <summary>The smallest screen rectangle that holds the rectangle's four corners.</summary>
    public static Rect ScreenBounds(RectTransform rect, Camera? cam = null)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = CanvasSpace.WorldToScreenPoint(cam, corners[i]);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }
        return Rect.MinMax(minX, minY, maxX, maxY);
    }
}
