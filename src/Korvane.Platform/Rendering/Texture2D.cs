namespace Korvane.Platform;

/// <summary>A texture whose pixels live in memory: generated art, icons, and frames copied off the screen.</summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;

    public Texture2D(int width, int height, Color32? fill = null) : base(width, height)
    {
        _pixels = new Color32[width * height];
        if (fill is { } c) Array.Fill(_pixels, c);
    }

    /// <summary>A shared 1x1 white texture (untextured quads sample it).</summary>
    public static Texture2D WhiteTexture { get; } = new(1, 1, new Color32(255, 255, 255, 255)) { Name = "White" };

    /// <summary>Pixels row by row from the top-left corner.</summary>
    public ReadOnlySpan<Color32> Pixels => _pixels;

    public Color32 GetPixel(int x, int y) => _pixels[Index(x, y)];

    /// <summary>Sets one pixel; call <see cref="Apply"/> when done so the backend uploads the change.</summary>
    public void SetPixel(int x, int y, Color32 color) => _pixels[Index(x, y)] = color;

    public void SetPixels(ReadOnlySpan<Color32> colors)
    {
        if (colors.Length != _pixels.Length) throw new ArgumentException($"expected {_pixels.Length} pixels, got {colors.Length}", nameof(colors));
        colors.CopyTo(_pixels);
    }

    public void Fill(Color32 color) => Array.Fill(_pixels, color);

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the content is cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height}: a texture is at least 1x1");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}");
        return y * Width + x;
    }
}
