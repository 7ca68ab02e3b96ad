using System.Numerics;
using System.Text;

namespace Korvane.Platform;

/// <summary>
/// A typeface and its metrics, the same headless and in the window: text measured in a test lays out exactly as
/// it is drawn. Sizes are in pixels per em. Text is laid out on lines whose top is the given position; the
/// baseline lies <see cref="Ascent"/> below it.
/// </summary>
public sealed class Font
{
    /// <summary>Where the shipped fonts live, next to the program.</summary>
    public const string FontFolder = "Fonts";

    private static readonly Lazy<Font> Regular = new(() => LoadShipped("DejaVuSans.ttf", "DejaVu Sans", bold: false));
    private static readonly Lazy<Font> Bold = new(() => LoadShipped("DejaVuSans-Bold.ttf", "DejaVu Sans Bold", bold: true));

    private readonly TrueTypeMetrics _metrics;
    private readonly byte[] _data;

    private Font(string name, bool isBold, byte[] data)
    {
        Name = name;
        IsBold = isBold;
        this._data = data;
        _metrics = TrueTypeMetrics.Parse(data);
    }

    public string Name { get; }
    public bool IsBold { get; }

    /// <summary>The TrueType file, for the backend to rasterize.</summary>
    public ReadOnlySpan<byte> Data => _data;

    /// <summary>The regular face shipped with the game (Latin, Cyrillic, punctuation, arrows, symbols).</summary>
    public static Font Default => Regular.Value;

    public static Font DefaultBold => Bold.Value;

    /// <summary>The characters the backend rasterizes for drawing; others draw as the missing-glyph box.</summary>
    public static IReadOnlyList<int> StandardCodepoints { get; } = BuildCodepoints();

    public static Font FromBytes(string name, byte[] ttf, bool isBold = false) =>
        new(name ?? throw new ArgumentNullException(nameof(name)), isBold, (byte[])(ttf ?? throw new ArgumentNullException(nameof(ttf))).Clone());

    public static Font Load(string path, bool isBold = false) => new(Path.GetFileNameWithoutExtension(path), isBold, File.ReadAllBytes(path));

    public bool HasGlyph(int codepoint) => _metrics.GlyphOf(codepoint) != 0;

    /// <summary>Distance from the top of a line to the baseline.</summary>
    public float Ascent(float size) => _metrics.Ascender * size / _metrics.UnitsPerEm;

    /// <summary>Distance from the baseline down to the lowest descender (positive).</summary>
    public float Descent(float size) => -_metrics.Descender * size / _metrics.UnitsPerEm;

    /// <summary>Distance from one line's top to the next.</summary>
    public float LineHeight(float size) => (_metrics.Ascender - _metrics.Descender + _metrics.LineGap) * size / _metrics.UnitsPerEm;

    /// <summary>How far the pen moves after <paramref name="codepoint"/> (a tab moves four spaces).</summary>
    public float Advance(int codepoint, float size)
    {
        if (codepoint == '\t') return 4 * Advance(' ', size);
        return _metrics.AdvanceOf(_metrics.GlyphOf(codepoint)) * size / _metrics.UnitsPerEm;
    }

    /// <summary>Width of the widest line and height of all lines ('\n' breaks lines); spacing is added between characters.</summary>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float size, float spacing = 0f)
    {
        if (text.IsEmpty) return new Vector2(0, LineHeight(size));
        float widest = 0, line = 0;
        int lines = 1;
        bool first = true;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                lines++;
                first = true;
                continue;
            }
            if (rune.Value == '\r') continue;
            if (!first) line += spacing;
            line += Advance(rune.Value, size);
            first = false;
        }
        return new Vector2(Math.Max(widest, line), lines * LineHeight(size));
    }

    public override string ToString() => Name;

    private static Font LoadShipped(string file, string name, bool bold)
    {
        string path = Path.Combine(AppContext.BaseDirectory, FontFolder, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"The shipped font is missing: {path}", path);
        return new Font(name, bold, File.ReadAllBytes(path));
    }

    private static IReadOnlyList<int> BuildCodepoints()
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++) list.Add(c);
        }
        Range(0x20, 0x7E);      // ASCII
        Range(0xA0, 0xFF);      // Latin-1
        Range(0x100, 0x17F);    // Latin Extended-A
        Range(0x400, 0x4FF);    // Cyrillic
        Range(0x2010, 0x205E);  // general punctuation
        Range(0x2190, 0x21FF);  // arrows
        list.AddRange(new[]
        {
            0x20AC, 0x2116, 0x2122, 0x2212, 0x221E, 0x2248, 0x2260, 0x2264, 0x2265, 0x2302, 0x25A0, 0x25A1, 0x25B2,
            0x25B6, 0x25BC, 0x25C0, 0x25CB, 0x25CF, 0x2605, 0x2606, 0x2620, 0x2630, 0x263A, 0x2694, 0x2699, 0x26A0,
            0x2713, 0x2714, 0x2715, 0x2716, 0x2717, 0x2718,
        });
        return list;
    }
}
