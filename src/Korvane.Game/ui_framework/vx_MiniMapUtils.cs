using System.Numerics;

/// <summary>Placement helpers of the minimap.</summary>
public static class vx_MiniMapUtils
{
    /// <summary>The anchored position, from the centre of a map frame of <paramref name="frameSize"/>, of the point
    /// the map camera sees at viewport point <paramref name="viewport"/>.</summary>
    public static Vector3 CalculateMiniMapPosition(Vector3 viewport, Vector2 frameSize) =>
        new(viewport.X * frameSize.X - frameSize.X / 2f, viewport.Y * frameSize.Y - frameSize.Y / 2f, 0f);

    /// <summary>The value clamped to [min, max]; <paramref name="clamped"/> tells whether it was out of range.</summary>
    public static float ClampBorders(float value, float min, float max, out bool clamped)
    {
        clamped = value < min || value > max;
        return Math.Clamp(value, min, Math.Max(min, max));
    }
}
