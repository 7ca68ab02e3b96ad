using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>One vertex of an interface mesh, in the rectangle's local space.</summary>
public struct UiVertex
{
    public Vector3 Position;
    public Color Color;

    /// <summary>Texture coordinates: (0, 0) is the bottom-left of the picture, (1, 1) its top-right.</summary>
    public Vector2 Uv0;

    public UiVertex(Vector3 position, Color color, Vector2 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
    }

    public static UiVertex Lerp(in UiVertex a, in UiVertex b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t), Color.Lerp(a.Color, b.Color, t), Vector2.Lerp(a.Uv0, b.Uv0, t));
}
