using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// The sniper scope's picture, drawn once: black around a clear round lens with a thin dark ring at its edge and a
/// cross of fine lines with a gap at the centre. Wide like the window, so stretched over the screen the lens stays
/// round.
/// </summary>
public static class ScopePicture
{
    public const int Width = 640;
    public const int Height = 360;

    /// <summary>The lens radius as a share of the picture's height.</summary>
    public const float LensRadius = 0.46f;

    private static readonly Lazy<Sprite> Picture = new(Draw);

    public static Sprite Sprite => Picture.Value;

    private static Sprite Draw()
    {
        var texture = new Texture2D(Width, Height) { Name = "Scope" };
        var black = new Color32(0, 0, 0, 255);
        var clear = new Color32(0, 0, 0, 0);
        var line = new Color32(0, 0, 0, 230);
        float cx = (Width - 1) / 2f, cy = (Height - 1) / 2f;
        float radius = LensRadius * Height;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float dx = x - cx, dy = y - cy;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                Color32 pixel;
                if (r > radius)
                    pixel = black;
                else if (r > radius - 1.5f)
                    pixel = line;
                else if ((MathF.Abs(dx) < 0.6f || MathF.Abs(dy) < 0.6f) && r > 12f)
                    pixel = line;
                else
                    pixel = clear;
                texture.SetPixel(x, y, pixel);
            }
        }
        texture.Apply();
        return Sprite.Create(texture);
    }
}
