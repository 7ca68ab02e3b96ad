using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Korvane.Platform.Raylib;

/// <summary>
/// Rasterized faces for drawing text: each font is rasterized at a few sizes, and text is drawn from the smallest one
/// at least as large as asked, scaled down with bilinear filtering. Rasterizing is processor work (the largest size of
/// a face takes some 50 ms), so <see cref="Prepare"/> does it on worker threads ahead of use and the first frame that
/// draws the text only uploads the picture; a size never prepared is rasterized at its first use.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    // The library's own loader pads every glyph by this much.
    private const int Padding = 4;
    private static readonly int[] Sizes = { 20, 40, 80 };
    private static readonly int[] Codepoints = Font.StandardCodepoints.ToArray();
    private readonly Dictionary<(Font Font, int Size), RlFont> _loaded = new();
    private readonly Dictionary<(Font Font, int Size), Task<Glyphs>> _preparing = new();

    /// <summary>Starts rasterizing every size of <paramref name="font"/> on worker threads.</summary>
    public void Prepare(Font font)
    {
        foreach (int size in Sizes)
        {
            if (!_loaded.ContainsKey((font, size)) && !_preparing.ContainsKey((font, size)))
                _preparing[(font, size)] = Task.Run(() => Rasterize(font, size));
        }
    }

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
        Glyphs glyphs = _preparing.Remove((font, bucket), out Task<Glyphs>? prepared)
            ? prepared.GetAwaiter().GetResult()
            : Rasterize(font, bucket);
        f = Upload(glyphs);
        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _loaded[(font, bucket)] = f;
        return f;
    }

    /// <summary>The face as the library's own loader makes it from the font file, in two steps: the glyphs and their
    /// packed picture (any thread), then the texture (the window's thread).</summary>
    internal static RlFont Load(Font font, int size) => Upload(Rasterize(font, size));

    // The processor half of the library's loader: the same glyphs, the same packing, each glyph's picture cut from the
    // packed one.
    private static Glyphs Rasterize(Font font, int size)
    {
        int[] codepoints = Array.FindAll(Codepoints, font.HasGlyph);
        byte[] data = font.Data.ToArray();
        // Without codepoints the library takes its 95 printable ASCII characters.
        int count = codepoints.Length > 0 ? codepoints.Length : 95;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(file, data.Length, size, codepoints.Length > 0 ? cps : null, count, FontType.Default);
        if (glyphs is null) return new Glyphs(null, null, 0, size, default);
        Rectangle* recs = null;
        Image atlas = RL.GenImageFontAtlas(glyphs, &recs, count, size, Padding, 0);
        for (int i = 0; i < count; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
        }
        return new Glyphs(glyphs, recs, count, size, atlas);
    }

    private static RlFont Upload(Glyphs glyphs)
    {
        // A file the library cannot read gives its built-in face, as its own loader does.
        if (glyphs.Info is null) return RL.GetFontDefault();
        var font = new RlFont
        {
            BaseSize = glyphs.Size,
            GlyphCount = glyphs.Count,
            GlyphPadding = Padding,
            Texture = RL.LoadTextureFromImage(glyphs.Atlas),
            Recs = glyphs.Recs,
            Glyphs = glyphs.Info,
        };
        RL.UnloadImage(glyphs.Atlas);
        return font;
    }

    public void Dispose()
    {
        foreach (var f in _loaded.Values) RL.UnloadFont(f);
        _loaded.Clear();
        foreach (Task<Glyphs> prepared in _preparing.Values)
        {
            Glyphs unused = prepared.GetAwaiter().GetResult();
            if (unused.Info is null) continue;
            RL.UnloadFontData(unused.Info, unused.Count);
            RL.MemFree(unused.Recs);
            RL.UnloadImage(unused.Atlas);
        }
        _preparing.Clear();
    }

    private readonly struct Glyphs(GlyphInfo* info, Rectangle* recs, int count, int size, Image atlas)
    {
        public GlyphInfo* Info { get; } = info;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public int Size { get; } = size;

        public Image Atlas { get; } = atlas;
    }
}
