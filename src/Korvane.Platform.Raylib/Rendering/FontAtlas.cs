using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Rasterized faces for drawing text: each font is rasterized at a few sizes on first use, and text is drawn from
/// the smallest one at least as large as asked, scaled down with bilinear filtering.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private static readonly int[] sizes = { 20, 40, 80 };
    private readonly Dictionary<(Font Font, int Size), RlFont> loaded = new();
    private readonly int[] codepoints = Font.StandardCodepoints.ToArray();

    public RlFont For(Font font, float size)
    {
        int bucket = sizes[^1];
        foreach (int s in sizes)
        {
            if (s < size) continue;
            bucket = s;
            break;
        }
        if (loaded.TryGetValue((font, bucket), out var f)) return f;
        var cps = codepoints.Where(font.HasGlyph).ToArray();
        var data = font.Data.ToArray();
        f = RL.LoadFontFromMemory(".ttf", data, bucket, cps, cps.Length);
        RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        loaded[(font, bucket)] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var f in loaded.Values) RL.UnloadFont(f);
        loaded.Clear();
    }
}
