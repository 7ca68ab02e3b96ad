/*
 * Turns a marked-up string into the plain characters to show and a list of styled spans over them.
 * Parse works in a fixed order: Tokenize collects candidate tags by position, Match marks those
 * that form proper pairs, and a last walk sends the text between marked tags through Emit with the
 * style in force there. Candidates left unmarked are passed over by that walk, so they come out as
 * ordinary characters. The colour-name table is the one piece of shared state and is only read;
 * each call has its own tag list and fills the caller's buffers.
 */
using System.Globalization;
using System.Text;

namespace Korvane.Platform.UI;

/// <summary>
/// Markup of text labels: <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c> or a colour name,
/// <c>&lt;size=N&gt;</c> and <c>&lt;noparse&gt;</c>, each closed by its end tag. Anything else that looks like a tag,
/// a tag with a bad value, an end tag without its opening tag and an opening tag that is never closed are shown as
/// they are written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00, 0xff, 0xff), ["black"] = Hex(0x00, 0x00, 0x00), ["blue"] = Hex(0x00, 0x00, 0xff),
        ["brown"] = Hex(0xa5, 0x2a, 0x2a), ["cyan"] = Hex(0x00, 0xff, 0xff), ["darkblue"] = Hex(0x00, 0x00, 0xa0),
        ["fuchsia"] = Hex(0xff, 0x00, 0xff), ["green"] = Hex(0x00, 0x80, 0x00), ["grey"] = Hex(0x80, 0x80, 0x80),
        ["gray"] = Hex(0x80, 0x80, 0x80), ["lightblue"] = Hex(0xad, 0xd8, 0xe6), ["lime"] = Hex(0x00, 0xff, 0x00),
        ["magenta"] = Hex(0xff, 0x00, 0xff), ["maroon"] = Hex(0x80, 0x00, 0x00), ["navy"] = Hex(0x00, 0x00, 0x80),
        ["olive"] = Hex(0x80, 0x80, 0x00), ["orange"] = Hex(0xff, 0xa5, 0x00), ["purple"] = Hex(0x80, 0x00, 0x80),
        ["red"] = Hex(0xff, 0x00, 0x00), ["silver"] = Hex(0xc0, 0xc0, 0xc0), ["teal"] = Hex(0x00, 0x80, 0x80),
        ["white"] = Hex(0xff, 0xff, 0xff), ["yellow"] = Hex(0xff, 0xff, 0x00),
    };

    private enum TagKind { Bold, Italic, Color, Size, NoParse }

    /// <summary>
    /// A candidate tag covering source characters from Start up to but not including End. Markup
    /// stays false until a partner is found, and only then is the tag removed from the shown text.
    /// </summary>
    private struct Tag
    {
        public TagKind Kind;
        public bool Close;
        public int Start;
        public int End;
        public Color Color;
        public float Size;
        public bool Markup;
    }

    /// <summary>Splits marked-up text into the characters shown and the styled spans over them.</summary>
    public static void Parse(string source, StringBuilder visible, List<TextSpan> spans)
    {
        // Both outputs are emptied first, so a caller can reuse its buffers; span positions count
        // from the start of visible, not of source.
        visible.Clear();
        spans.Clear();
        var tags = new List<Tag>();
        Tokenize(source, tags);
        Match(tags);

        // Bold and italic are counters, so in "<b><b>x</b>y</b>" the y is still bold. Colours and
        // sizes are stacks whose last entry wins, which brings the outer value back when an inner
        // tag closes.
        int bold = 0, italic = 0;
        var colors = new List<Color>();
        var sizes = new List<float>();
        int pos = 0;
        foreach (var tag in tags)
        {
            if (!tag.Markup) continue;
            // The text before the tag is emitted before the tag changes the style, so it keeps the
            // style that applied up to here.
            Emit(source, pos, tag.Start, visible, spans, bold, italic, colors, sizes);
            pos = tag.End;
            switch (tag.Kind)
            {
                case TagKind.Bold: bold += tag.Close ? -1 : 1; break;
                case TagKind.Italic: italic += tag.Close ? -1 : 1; break;
                case TagKind.Color:
                    // The stack can't be empty here, because Match marks an end tag only together
                    // with an earlier opening tag of the same kind. The same holds for sizes.
                    if (tag.Close) colors.RemoveAt(colors.Count - 1);
                    else colors.Add(tag.Color);
                    break;
                case TagKind.Size:
                    if (tag.Close) sizes.RemoveAt(sizes.Count - 1);
                    else sizes.Add(tag.Size);
                    break;
            }
        }
        Emit(source, pos, source.Length, visible, spans, bold, italic, colors, sizes);
    }

    /// <summary>
    /// Text from outside (a player's name, a role) made safe to put into markup: it shows exactly as written and
    /// opens, closes or styles nothing around it. Every '&lt;' goes into a <c>&lt;noparse&gt;</c> block of its own.
    /// </summary>
    public static string Escape(string text)
    {
        if (text.IndexOf('<') < 0) return text;
        // Wrapping the bracket alone is enough, since no tag can start without one. "a<b" becomes
        // "a<noparse><</noparse>b" and parses back to "a<b"; even a "</noparse>" in the text has
        // its own bracket wrapped.
        return text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);
    }

    /// <summary>The text as shown, without its markup.</summary>
    public static string StripTags(string source)
    {
        // Parsing only drops characters, so the source length is enough capacity.
        var sb = new StringBuilder(source.Length);
        Parse(source, sb, new List<TextSpan>());
        return sb.ToString();
    }

    private static void Emit(string source, int from, int to, StringBuilder visible, List<TextSpan> spans,
        int bold, int italic, List<Color> colors, List<float> sizes)
    {
        // Adjacent tags leave nothing between them; returning here keeps empty spans out of the
        // list.
        if (to <= from) return;
        int start = visible.Length;
        visible.Append(source, from, to - from);
        var span = new TextSpan
        {
            Start = start,
            Length = to - from,
            Bold = bold > 0,
            Italic = italic > 0,
            HasColor = colors.Count > 0,
            Color = colors.Count > 0 ? colors[^1] : default,
            Size = sizes.Count > 0 ? sizes[^1] : 0f,
        };
        if (spans.Count > 0)
        {
            var last = spans[^1];
            // A piece that continues the previous one in the same style extends it, so removed
            // tags that change nothing, such as noparse, don't split a span. The changed copy has
            // to be stored back into the list.
            if (last.Start + last.Length == start && last.SameStyle(span))
            {
                last.Length += span.Length;
                spans[^1] = last;
                return;
            }
        }
        spans.Add(span);
    }

    /// <summary>
    /// Collects candidates in source order, which both Match and the walk in Parse rely on. Colour
    /// and size values are checked here, pairing is not.
    /// </summary>
    private static void Tokenize(string s, List<Tag> tags)
    {
        int i = 0;
        while (i < s.Length)
        {
            int lt = s.IndexOf('<', i);
            if (lt < 0) return;
            int gt = s.IndexOf('>', lt + 1);
            if (gt < 0) return;
            int next = s.IndexOf('<', lt + 1);
            // Another opening bracket before the closing one means the first is plain text. In "a
            // < b <b>x</b>" the scan gives up the bracket at 2 and resumes at 6, where the real
            // tag starts.
            if (next >= 0 && next < gt)
            {
                i = next;
                continue;
            }
            if (!TryReadTag(s, lt, gt, out var tag))
            {
                i = lt + 1;
                continue;
            }
            if (tag.Kind == TagKind.NoParse && !tag.Close)
            {
                const string end = "</noparse>";
                // Everything up to the first end tag is skipped unread, so tags inside the block
                // never become candidates. Both ends are marked at once because Match ignores this
                // kind.
                int close = s.IndexOf(end, gt + 1, StringComparison.OrdinalIgnoreCase);
                if (close < 0)
                {
                    // Without an end tag the opening tag stays text, and the tags after it are
                    // still read.
                    i = gt + 1;
                    continue;
                }
                tag.Markup = true;
                tags.Add(tag);
                tags.Add(new Tag { Kind = TagKind.NoParse, Close = true, Start = close, End = close + end.Length, Markup = true });
                i = close + end.Length;
                continue;
            }
            // An end tag met here has no opening partner, since the branch above consumes proper
            // pairs whole; leaving it out keeps it visible.
            if (tag.Kind != TagKind.NoParse) tags.Add(tag);
            i = gt + 1;
        }
    }

    private static bool TryReadTag(string s, int lt, int gt, out Tag tag)
    {
        tag = new Tag { Start = lt, End = gt + 1 };
        var body = s.AsSpan(lt + 1, gt - lt - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            tag.Close = true;
            body = body[1..];
            if (Is(body, "b")) tag.Kind = TagKind.Bold;
            else if (Is(body, "i")) tag.Kind = TagKind.Italic;
            else if (Is(body, "color")) tag.Kind = TagKind.Color;
            else if (Is(body, "size")) tag.Kind = TagKind.Size;
            else if (Is(body, "noparse")) tag.Kind = TagKind.NoParse;
            else return false;
            return true;
        }
        if (Is(body, "b")) { tag.Kind = TagKind.Bold; return true; }
        if (Is(body, "i")) { tag.Kind = TagKind.Italic; return true; }
        if (Is(body, "noparse")) { tag.Kind = TagKind.NoParse; return true; }
        // The name must match exactly up to the equals sign, so "<color =red>" is not a tag.
        int eq = body.IndexOf('=');
        if (eq < 0) return false;
        var name = body[..eq];
        var value = Unquote(body[(eq + 1)..]);
        if (Is(name, "color"))
        {
            tag.Kind = TagKind.Color;
            return TryParseColor(value, out tag.Color);
        }
        if (Is(name, "size"))
        {
            tag.Kind = TagKind.Size;
            // Zero has to be refused because a span size of 0 means "no size tag". The comparison
            // also drops NaN, and the last test drops infinity.
            return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Size)
                && tag.Size > 0 && float.IsFinite(tag.Size);
        }
        return false;
    }

    /// <summary>Pairs each end tag with the innermost open tag when that is of its kind; the rest stay text.</summary>
    private static void Match(List<Tag> tags)
    {
        var open = new List<int>();
        for (int i = 0; i < tags.Count; i++)
        {
            var t = tags[i];
            // These pairs are already settled and must not sit on the open stack, where they would
            // block the pairing of tags around them.
            if (t.Kind == TagKind.NoParse) continue;
            if (!t.Close)
            {
                open.Add(i);
                continue;
            }
            // Crossed tags don't pair: in "<b><i>x</b></i>" the "</b>" meets an open i and stays
            // text, then "</i>" closes the i, and the "<b>" is left unclosed. Shown is "<b>x</b>",
            // with "x</b>" in italics.
            if (open.Count > 0 && tags[open[^1]].Kind == t.Kind)
            {
                int o = open[^1];
                open.RemoveAt(open.Count - 1);
                var ot = tags[o];
                ot.Markup = true;
                tags[o] = ot;
                t.Markup = true;
                tags[i] = t;
            }
        }
    }

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits get a full alpha byte so both forms share one layout: "#ff8000" becomes
            // 0xff8000ff, giving red 1, green 128/255, blue 0 and alpha 1.
            if (hex.Length == 6) v = (v << 8) | 0xff;
            color = new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
            return true;
        }
        // Looks the span up without creating a string. This needs a comparer that supports span
        // keys, as the ordinal one given to the table does.
        var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        // The length test keeps a lone quote from being taken as both its own start and end, which
        // would make the slice invalid.
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    private static Color Hex(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
