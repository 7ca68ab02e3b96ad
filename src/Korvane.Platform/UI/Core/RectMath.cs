/*
 * Intersects and tests axis-aligned rectangles stored as a lower corner plus a size.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

internal static class RectMath
{
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that miss each other get size zero, not a negative one: spans 0..2 and 5..6
        // give x0 5, x1 2, width 0.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>Edges included, unlike a half-open containment test.</summary>
    public static bool ContainsInclusive(Rect r, Vector2 p) =>
        p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
}
