/*
 * Shows a string as text runs, going from source text to visible text with spans, then to lines
 * and runs, then to draw entries. Each stage is cached and rebuilt on demand: EnsureParsed feeds
 * both Measure, which answers preferred sizes, and EnsureLayout, which holds the lines for the
 * current rectangle. Setters that affect line breaking drop both layouts through Invalidate, and
 * those that affect the markup also clear the parsed flag. EmitDraw then places the cached lines
 * by alignment, projects each run to the screen and hands it to the builder.
 */
using System.Numerics;
using System.Text;

namespace Korvane.Platform.UI;

/// <summary>
/// A text label: font, size, style, colour, alignment, wrapping and overflow, with optional markup
/// (see <see cref="RichText"/>). Measures through the engine's font metrics.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private float _characterSpacing;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;

    [NonSerialized] private readonly StringBuilder _visible = new();
    [NonSerialized] private readonly List<TextSpan> _spans = new();
    [NonSerialized] private string _visibleText = "";
    [NonSerialized] private bool _parsed;

    /// <summary>
    /// Drawing and measuring keep separate layouts, so asking for a preferred size at another width
    /// doesn't disturb the lines being drawn.
    /// </summary>
    [NonSerialized] private readonly TextLayout _layout = new();
    [NonSerialized] private bool _layoutValid;
    [NonSerialized] private float _layoutWidth;
    [NonSerialized] private IFontMetrics? _layoutMetrics;

    [NonSerialized] private readonly TextLayout _measure = new();
    [NonSerialized] private bool _measureValid;
    [NonSerialized] private float _measureWidth;
    [NonSerialized] private bool _measureWrap;
    [NonSerialized] private IFontMetrics? _measureMetrics;

    public string Value
    {
        get => _text;
        set
        {
            // Null is stored as the empty string, so the parsing code can use the text without a
            // null check.
            value ??= "";
            if (_text == value) return;
            _text = value;
            // Invalidate doesn't touch this flag, so it must be cleared here or the old visible
            // text and spans would be laid out again.
            _parsed = false;
            Invalidate();
        }
    }

    /// <summary>None draws with the default font.</summary>
    public Font? Font { get => _font; set => Set(ref _font, value); }

    public int FontSize
    {
        get => _fontSize;
        // Sizes below 1 are raised before the comparison, so setting 0 on a label that already has
        // size 1 changes nothing.
        set => Set(ref _fontSize, Math.Max(1, value));
    }

    public FontStyle FontStyle { get => _fontStyle; set => Set(ref _fontStyle, value); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }

    /// <summary>Extra space after every character, in interface units.</summary>
    public float CharacterSpacing { get => _characterSpacing; set => Set(ref _characterSpacing, value); }

    public bool SupportRichText
    {
        get => _richText;
        set
        {
            if (_richText == value) return;
            _richText = value;
            _parsed = false;
            Invalidate();
        }
    }

    /// <summary>
    /// Alignment is not an input of TextLayout.Build; it is read only when the block and its lines
    /// are placed. The cached line breaks stay valid, so this doesn't go through Set. The same is
    /// true of VerticalOverflow.
    /// </summary>
    public TextAnchor Alignment { get => _alignment; set => SetVerts(ref _alignment, value); }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set => Set(ref _horizontalOverflow, value); }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set => SetVerts(ref _verticalOverflow, value); }

    /// <summary>The characters shown: the text without its markup when rich text is on.</summary>
    public string VisibleText
    {
        get
        {
            EnsureParsed();
            return _visibleText;
        }
    }

    /// <summary>
    /// Nothing is gathered in the layout passes, because the preferred sizes are worked out when
    /// they are read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    public float MinWidth => 0;
    public float MinHeight => 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>The width of the longest line when nothing wraps.</summary>
    public float PreferredWidth => GetPreferredWidth();

    /// <summary>The height of all lines, wrapped at the rectangle's width when the label wraps.</summary>
    public float PreferredHeight => _horizontalOverflow == HorizontalWrapMode.Wrap
        ? GetPreferredHeight(RectTransform.Rect.Width)
        : Measure(false, 0).Height;

    /// <summary>
    /// The width argument has no effect when wrapping is off, and the cache check in Measure skips
    /// it too.
    /// </summary>
    public float GetPreferredWidth() => Measure(false, 0).Width;

    /// <summary>The height of all lines when wrapped at the given width.</summary>
    public float GetPreferredHeight(float width) => Measure(true, width).Height;

    /// <summary>The lines as drawn in the current rectangle.</summary>
    public TextLayout Layout
    {
        get
        {
            EnsureLayout();
            return _layout;
        }
    }

    /// <summary>The top-left of the text block in local space, as it is placed for drawing.</summary>
    public Vector2 BlockOrigin
    {
        get
        {
            EnsureLayout();
            var r = RectTransform.Rect;
            float height = VisibleHeight(r.Height, out _);
            return new Vector2(r.X, BlockTop(r, height));
        }
    }

    /// <summary>
    /// Keeps only the latest result, so the returned object is overwritten by the next call with
    /// other arguments; read what is needed from it straight away.
    /// </summary>
    private TextLayout Measure(bool wrap, float width)
    {
        EnsureParsed();
        var metrics = UiContext.Current.FontMetrics;
        // Font, size, style and spacing are missing from the test because their setters clear the
        // flag. The metrics object is compared because it comes from the context and can change
        // without any setter running.
        if (_measureValid && _measureWrap == wrap && (!wrap || _measureWidth == width) && ReferenceEquals(metrics, _measureMetrics)) return _measure;
        _measure.Build(_visibleText, _spans, metrics, _font, _fontSize, _fontStyle, _lineSpacing, _characterSpacing, wrap, width);
        _measureValid = true;
        _measureWrap = wrap;
        _measureWidth = width;
        _measureMetrics = metrics;
        return _measure;
    }

    private void EnsureParsed()
    {
        if (_parsed) return;
        _parsed = true;
        _spans.Clear();
        // Text without a bracket can't hold markup, so it skips the parser and gets one unstyled
        // span over its full length. Empty text gets no span.
        if (_richText && _text.Contains('<'))
        {
            RichText.Parse(_text, _visible, _spans);
            _visibleText = _visible.ToString();
            _visible.Clear();
        }
        else
        {
            _visibleText = _text;
            if (_text.Length > 0) _spans.Add(new TextSpan { Start = 0, Length = _text.Length });
        }
    }

    private void EnsureLayout()
    {
        EnsureParsed();
        var metrics = UiContext.Current.FontMetrics;
        float width = RectTransform.Rect.Width;
        // The rectangle can change without a setter of this class being called, so its width is
        // compared on each use.
        if (_layoutValid && _layoutWidth == width && ReferenceEquals(metrics, _layoutMetrics)) return;
        _layout.Build(_visibleText, _spans, metrics, _font, _fontSize, _fontStyle, _lineSpacing, _characterSpacing,
            _horizontalOverflow == HorizontalWrapMode.Wrap, width);
        _layoutValid = true;
        _layoutWidth = width;
        _layoutMetrics = metrics;
    }

    /// <summary>The height of the lines that are drawn; with truncation only the lines that fit completely.</summary>
    private float VisibleHeight(float rectHeight, out int lineCount)
    {
        var lines = _layout.Lines;
        if (_verticalOverflow == VerticalWrapMode.Overflow)
        {
            lineCount = lines.Count;
            return _layout.Height;
        }
        float h = 0;
        lineCount = 0;
        foreach (var l in lines)
        {
            if (h + l.Height > rectHeight + 1e-3f) break;
            h += l.Height;
            lineCount++;
        }
        return h;
    }

    /// <summary>
    /// Local y points up and r.Y is the bottom edge. For a rectangle from 0 to 100 and a block 40
    /// high, the top lies at 100, 70 or 40 for rows 0, 1 and 2. Passing the height of the drawn
    /// lines, not of the whole text, aligns what is really visible.
    /// </summary>
    private float BlockTop(Rect r, float height)
    {
        // Relies on the TextAnchor values running row by row with three columns each: the quotient
        // is the row and the remainder, used in EmitDraw, the column.
        int row = (int)_alignment / 3;
        return row switch
        {
            0 => r.Y + r.Height,
            1 => r.Y + (r.Height + height) * 0.5f,
            _ => r.Y + height,
        };
    }

    /// <summary>
    /// Left empty because the label is drawn as text runs by EmitDraw, not as mesh geometry.
    /// </summary>
    protected override void OnPopulateMesh(UiMesh mesh) { }

    internal override void EmitDraw(UiDrawBuilder builder, in DrawState state)
    {
        EnsureLayout();
        var tint = RendererColor;
        float alpha = tint.A * state.Alpha;
        if (alpha <= 0 || _layout.Lines.Count == 0) return;
        var r = RectTransform.Rect;
        float height = VisibleHeight(r.Height, out int lineCount);
        float top = BlockTop(r, height);
        int column = (int)_alignment % 3;
        var m = Transform.LocalToWorld;
        var cam = state.Camera;
        var origin = CanvasSpace.WorldToScreen(cam, Vector3.Transform(Vector3.Zero, m));
        var up = CanvasSpace.WorldToScreen(cam, Vector3.Transform(Vector3.UnitY, m));
        // The screen length of one local unit along y serves as the scale for font size, spacing
        // and run extents. If one unit covers 2 screen units, size 14 is drawn at 28.
        float scale = MathF.Sqrt((up.X - origin.X) * (up.X - origin.X) + (up.Y - origin.Y) * (up.Y - origin.Y));
        // A label collapsed to zero size, or a projection that yields NaN, has no usable scale, so
        // nothing is emitted.
        if (!(scale > 0) || float.IsNaN(scale)) return;
        var baseColor = Color;
        bool bold = (_fontStyle & FontStyle.Bold) != 0;
        bool italic = (_fontStyle & FontStyle.Italic) != 0;
        var lines = _layout.Lines;
        var runs = _layout.Runs;
        for (int li = 0; li < lineCount; li++)
        {
            var line = lines[li];
            float x = column switch
            {
                0 => r.X,
                1 => r.X + (r.Width - line.Width) * 0.5f,
                _ => r.X + r.Width - line.Width,
            };
            // Line tops count downward from the block's top while local y goes up, hence the
            // subtraction.
            float lineTop = top - line.Top;
            for (int ri = line.FirstRun; ri < line.FirstRun + line.RunCount; ri++)
            {
                var run = runs[ri];
                // Runs of spaces draw nothing, but their width is already part of the positions of
                // the runs after them.
                if (run.Text.Length == 0 || IsBlank(run.Text)) continue;
                float runHeight = UiContext.Current.FontMetrics.GetLineHeight(_font, run.Size) * _lineSpacing;
                // A run smaller than its line is lowered by the difference in height so that the
                // bottoms meet: a run 16.8 high in a line of 24 moves down 7.2. The tallest run
                // stays at the line's top.
                var local = new Vector3(x + run.X, lineTop - (line.Height - runHeight), 0);
                var screen = CanvasSpace.WorldToScreen(cam, Vector3.Transform(local, m));
                if (float.IsNaN(screen.X)) continue;
                // A colour tag replaces the label's red, green and blue but its alpha is
                // multiplied by the label's, so 0.5 in both gives 0.25 and fading the label also
                // fades tagged words.
                var c = run.HasColor ? new Color(run.Color.R, run.Color.G, run.Color.B, run.Color.A * baseColor.A) : baseColor;
                builder.AddRun(new UiTextRun
                {
                    Text = run.Text,
                    Font = _font,
                    Size = run.Size * scale,
                    Position = builder.ToWindow(new Vector2(screen.X, screen.Y)),
                    Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * alpha),
                    Bold = bold || run.Bold,
                    Italic = italic || run.Italic,
                    Spacing = _characterSpacing * scale,
                }, run.Width * scale, runHeight * scale, state);
            }
        }
    }

    private static bool IsBlank(string s)
    {
        foreach (char c in s)
            if (c != ' ') return false;
        return true;
    }

    private void Invalidate()
    {
        _layoutValid = false;
        _measureValid = false;
        SetAllDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        // Assigning an equal value returns early, so repeating a setting costs no new layout.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Invalidate();
    }
}
