using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>A vertex ready to draw: window pixels with the origin at the top-left, y down.</summary>
public struct UiDrawVertex
{
    public Vector2 Position;
    public Color Color;

    /// <summary>Texture coordinates with (0, 0) at the bottom-left of the picture as it is seen.</summary>
    public Vector2 Uv;
}
