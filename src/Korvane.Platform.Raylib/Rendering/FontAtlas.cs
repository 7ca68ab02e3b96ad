using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Rasterized faces for drawing text: each font is rasterized at a few sizes on first use, and text is drawn from
/// the smallest one at least as large as asked, scaled down with bilinear filtering.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    private static readonly int[] Sizes = { 20, 40, 80 };
    private readonly Dictionary<(Font Font, int Size), RlFont> _loaded = new();
    private readonly int[] _codepoints = Font.StandardCodepoints.ToArray();

    public RlFont For(Font font, float size)
    {
        int bucket = Sizes[^1];
        foreach (int s in Sizes)
        {
            if (s < size) continue;
            bucket = s;
            break;
        }
        if (_loaded.TryGetValue((font, bucket), out var f)) return f;
        var cps = _codepoints.Where(font.HasGlyph).ToArray();
        var data = font.Data.ToArray();
        f = RL.LoadFontFromMemory(".ttf", data, bucket, cps, cps.Length);
        RL.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        _loaded[(font, bucket)] = f;
        return f;
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values) RL.UnloadFont(f);
        _loaded.Clear();
    }
}
