
/*
 * Lays out a string by measuring each character once, choosing where lines end, and cutting each
 * line into runs of one style. Build fills the per-character arrays first, then scans for breaks
 * and calls AddLine for each line, which appends the runs and adds to the block's size. GetCaret
 * and GetIndexAt read the text, advances and lines left by the latest Build, so their answers hold
 * only until the next one. One instance reuses its buffers between builds.
 */
namespace Korvane.Platform.UI;

/// <summary>
/// Breaks shown text into lines and styled runs. Lines break at line breaks and, when wrapping, before the word that
/// would pass the width (a word wider than the whole width breaks between characters). Coordinates are from the
/// block's top-left, y down.
/// </summary>
public sealed class TextLayout
{
    public struct Line
    {
        /// <summary>
        /// Start is included and End is not. The line break or space that ended the line sits at
        /// End and belongs to no line.
        /// </summary>
        public int Start;
        public int End;
        public float Width;
        public float Height;
        public float Top;
        public int FirstRun;
        public int RunCount;
    }

    public struct Run
    {
        public int Start;
        public int Length;
        public float X;
        /// <summary>
        /// Includes trailing spaces, unlike the width of a line.
        /// </summary>
        public float Width;
        public float Size;
        /// <summary>
        /// Carries only the span's own flag. The label's bold style counts in the measuring but
        /// must be added again when drawing.
        /// </summary>
        public bool Bold;
        public bool Italic;
        public bool HasColor;
        public Color Color;
        public string Text;
    }

    private readonly List<Line> _lines = new();
    private readonly List<Run> _runs = new();
    /// <summary>
    /// Both arrays are indexed by character and grow together but never shrink, so only the entries
    /// below the current text length mean anything.
    /// </summary>
    private float[] _advance = new float[64];
    private int[] _spanOf = new int[64];
    private string _text = "";

    public IReadOnlyList<Line> Lines => _lines;
    public IReadOnlyList<Run> Runs => _runs;

    /// <summary>The widest line, trailing blanks left out.</summary>
    public float Width { get; private set; }

    /// <summary>The sum of the line heights.</summary>
    public float Height { get; private set; }

    public void Build(string text, IReadOnlyList<TextSpan> spans, IFontMetrics metrics, Font? font, float size, FontStyle style,
        float lineSpacing, float characterSpacing, bool wrap, float wrapWidth)
    {
        _text = text;
        _lines.Clear();
        _runs.Clear();
        Width = 0;
        Height = 0;
        int n = text.Length;
        if (_advance.Length < n)
        {
            int cap = Math.Max(n, _advance.Length * 2);
            _advance = new float[cap];
            _spanOf = new int[cap];
        }
        bool baseBold = (style & FontStyle.Bold) != 0;
        for (int s = 0; s < spans.Count; s++)
        {
            var span = spans[s];
            // Stops at the end of the text if a span reaches past it. Characters outside every
            // span are not reset, so when spans are given they should cover the whole text.
            for (int k = 0; k < span.Length && span.Start + k < n; k++) _spanOf[span.Start + k] = s;
        }
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            // A surrogate pair is measured once, on its first half; a zero for the second keeps
            // sums right and adds the character spacing only once.
            if (c == '\n' || char.IsLowSurrogate(c))
            {
                _advance[i] = 0;
                continue;
            }
            int cp = char.IsHighSurrogate(c) && i + 1 < n && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(c, text[i + 1]) : c;
            var span = spans.Count > 0 ? spans[_spanOf[i]] : default;
            float sz = span.Size > 0 ? span.Size : size;
            _advance[i] = metrics.GetAdvance(font, cp, sz, baseBold || span.Bold) + characterSpacing;
        }

        int lineStart = 0, lastBreak = -1;
        float width = 0;
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                AddLine(lineStart, i, spans, metrics, font, size, lineSpacing);
                lineStart = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }
            float adv = _advance[i];
            // Requiring i > lineStart puts at least one character on each line, even when the
            // width is smaller than a glyph. The surrogate test keeps a pair from being split.
            if (wrap && i > lineStart && width + adv > wrapWidth && !char.IsLowSurrogate(c))
            {
                // A space that would overflow becomes the break itself. With advances of 1 and a
                // width of 3, "abc de" gives "abc" and "de".
                if (c == ' ')
                {
                    AddLine(lineStart, i, spans, metrics, font, size, lineSpacing);
                    lineStart = i + 1;
                    width = 0;
                    lastBreak = -1;
                    continue;
                }
                // Goes back to the last space and carries the started word over. With advances of
                // 1 and a width of 4, "ab cde" overflows at d; the line ends after "ab", and the
                // new one already holds c with width 1.
                if (lastBreak >= lineStart)
                {
                    AddLine(lineStart, lastBreak, spans, metrics, font, size, lineSpacing);
                    lineStart = lastBreak + 1;
                    width = 0;
                    for (int k = lineStart; k < i; k++) width += _advance[k];
                }
                else
                {
                    AddLine(lineStart, i, spans, metrics, font, size, lineSpacing);
                    lineStart = i;
                    width = 0;
                }
                lastBreak = -1;
            }
            if (c == ' ') lastBreak = i;
            width += adv;
        }
        // The rest is added even when empty, so empty text has one line and text ending in a line
        // break has an empty last line the caret can stand on.
        AddLine(lineStart, n, spans, metrics, font, size, lineSpacing);
    }

    /// <summary>Where the caret sits before the character at <paramref name="index"/>.</summary>
    public void GetCaret(int index, out float x, out float top, out float height)
    {
        index = Math.Clamp(index, 0, _text.Length);
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            bool last = l == _lines.Count - 1;
            // Where a long word was split with no character skipped, the boundary index belongs to
            // both lines and the upper one wins, placing the caret at its end.
            if (index <= line.End || last || index < _lines[l + 1].Start)
            {
                x = 0;
                for (int i = line.Start; i < Math.Min(index, line.End); i++) x += _advance[i];
                top = line.Top;
                height = line.Height;
                return;
            }
        }
        x = 0;
        top = 0;
        height = 0;
    }

    /// <summary>The character index nearest to a point given from the block's top-left (x right, y down).</summary>
    public int GetIndexAt(float x, float y)
    {
        if (_lines.Count == 0) return 0;
        // Points below the block fall to the last line, and points above it match the first.
        var line = _lines[^1];
        foreach (var l in _lines)
        {
            if (y < l.Top + l.Height)
            {
                line = l;
                break;
            }
        }
        float pen = 0;
        for (int i = line.Start; i < line.End; i++)
        {
            // The middle of a character decides: with an advance of 10, x = 4 gives the index
            // before it and x = 6 the one after.
            if (x < pen + _advance[i] * 0.5f) return i;
            pen += _advance[i];
        }
        return line.End;
    }

    private void AddLine(int start, int end, IReadOnlyList<TextSpan> spans, IFontMetrics metrics, Font? font, float size, float lineSpacing)
    {
        float maxSize = 0;
        int visibleEnd = end;
        while (visibleEnd > start && _text[visibleEnd - 1] == ' ') visibleEnd--;
        float width = 0;
        for (int i = start; i < visibleEnd; i++) width += _advance[i];
        // Top is the height summed so far, so lines must be added from top to bottom.
        var line = new Line { Start = start, End = end, Width = width, Top = Height, FirstRun = _runs.Count };
        int runStart = start;
        float x = 0;
        while (runStart < end)
        {
            int s = spans.Count > 0 ? _spanOf[runStart] : -1;
            var span = s >= 0 ? spans[s] : default;
            // A span that continues past the line is cut here and goes on as a new run in the next
            // line.
            int runEnd = s >= 0 ? Math.Min(end, span.Start + span.Length) : end;
            // Guarantees that the loop moves forward even if the span found ends at or before this
            // position.
            if (runEnd <= runStart) runEnd = end;
            float w = 0;
            for (int i = runStart; i < runEnd; i++) w += _advance[i];
            float sz = span.Size > 0 ? span.Size : size;
            maxSize = MathF.Max(maxSize, sz);
            _runs.Add(new Run
            {
                Start = runStart, Length = runEnd - runStart, X = x, Width = w, Size = sz, Bold = span.Bold,
                Italic = span.Italic, HasColor = span.HasColor, Color = span.Color,
                Text = _text.Substring(runStart, runEnd - runStart),
            });
            x += w;
            runStart = runEnd;
        }
        // A line without runs takes the size of the character at its start, or of the last one at
        // the end of the text, so a blank line inside a size tag keeps that tag's height. Empty
        // text uses the label's size.
        if (maxSize <= 0)
        {
            int at = Math.Min(start, _text.Length - 1);
            maxSize = at >= 0 && spans.Count > 0 && spans[_spanOf[at]].Size > 0 ? spans[_spanOf[at]].Size : size;
        }
        line.RunCount = _runs.Count - line.FirstRun;
        // The largest run sets the height for the whole line: sizes 14 and 20 with a line factor
        // of 1.2 and spacing 1 give 24.
        line.Height = metrics.GetLineHeight(font, maxSize) * lineSpacing;
        _lines.Add(line);
        Height += line.Height;
        Width = MathF.Max(Width, width);
    }
}
