using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// A picture cut from a texture: a pixel rectangle (origin bottom-left), a border for nine-slice drawing and a pixel
/// density. A sprite without a texture draws plain white, which is what generated flat art needs.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture? texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        if (!(rect.Width >= 0) || !(rect.Height >= 0)) throw new ArgumentOutOfRangeException(nameof(rect), rect, "A sprite rectangle cannot be negative.");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > rect.Width || border.Y + border.W > rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), border, "The border must fit inside the sprite rectangle.");
        Texture = texture;
        Rect = rect;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>A sprite covering the whole texture.</summary>
    public static Sprite Create(Texture texture, Vector4 border = default, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), border, pixelsPerUnit);

    public string Name { get; set; } = "Sprite";
    public Texture? Texture { get; }
    public Rect Rect { get; }

    /// <summary>Border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }
    public Vector2 Pivot { get; }

    /// <summary>Texture coordinates of the sprite rectangle: (u0, v0, u1, v1).</summary>
    internal Vector4 OuterUv => Uv(Rect.X, Rect.Y, Rect.X + Rect.Width, Rect.Y + Rect.Height);

    /// <summary>Texture coordinates of the area inside the border.</summary>
    internal Vector4 InnerUv => Uv(Rect.X + Border.X, Rect.Y + Border.Y, Rect.X + Rect.Width - Border.Z, Rect.Y + Rect.Height - Border.W);

    private Vector4 Uv(float x0, float y0, float x1, float y1)
    {
        if (Texture is null)
        {
            float w = MathF.Max(Rect.Width, 1e-6f), h = MathF.Max(Rect.Height, 1e-6f);
            return new Vector4((x0 - Rect.X) / w, (y0 - Rect.Y) / h, (x1 - Rect.X) / w, (y1 - Rect.Y) / h);
        }
        float tw = MathF.Max(Texture.Width, 1), th = MathF.Max(Texture.Height, 1);
        return new Vector4(x0 / tw, y0 / th, x1 / tw, y1 / th);
    }
}
