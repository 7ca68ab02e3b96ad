using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>Clips the subtree below to this rectangle (less the padding), for drawing and for pointer rays.</summary>
public sealed class RectMask2D : UiBehaviour, ICanvasRaycastFilter
{
    /// <summary>Inset from the rectangle's edges: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    internal Rect ClipRectLocal
    {
        get
        {
            var r = RectTransform.Rect;
            var p = Padding;
            return new Rect(r.X + p.X, r.Y + p.Y, MathF.Max(0, r.Width - p.X - p.Z), MathF.Max(0, r.Height - p.Y - p.W));
        }
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!CanvasSpace.ScreenToLocal(RectTransform, screenPoint, eventCamera, out var local)) return false;
        return RectMath.ContainsInclusive(ClipRectLocal, local);
    }
}
