using RL = Raylib_cs.Raylib;

namespace Korvane.Platform.Raylib.Tests;

/// <summary>The pixels of a saved screenshot (read without a window).</summary>
public sealed class Picture
{
    private readonly Color32[] _pixels;

    private Picture(int width, int height, Color32[] pixels)
    {
        Width = width;
        Height = height;
        this._pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at (x, y) from the top left.</summary>
    public Color32 this[int x, int y] => _pixels[y * Width + x];

    public static unsafe Picture Load(string path)
    {
        var image = RL.LoadImage(path);
        try
        {
            if (image.Width == 0) throw new InvalidDataException($"not a picture: {path}");
            RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var data = new ReadOnlySpan<Color32>(image.Data, image.Width * image.Height).ToArray();
            return new Picture(image.Width, image.Height, data);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>How many pixels of the rectangle satisfy <paramref name="test"/>.</summary>
    public int Count(int x, int y, int width, int height, Func<Color32, bool> test)
    {
        int n = 0;
        for (int j = y; j < y + height; j++)
        for (int i = x; i < x + width; i++)
            if (test(this[i, j])) n++;
        return n;
    }
}
