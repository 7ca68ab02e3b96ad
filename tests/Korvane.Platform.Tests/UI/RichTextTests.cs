/*
 * Checks that rich text markup becomes visible text plus styled spans, and that markup which
 * cannot be applied stays in the text. Describe runs the parser and flattens its result into one
 * string, so a case is just a source and an expected string. Further tests cover a label with
 * markup switched off and the escaping of text placed inside markup.
 */
using System.Globalization;
using System.Text;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class RichTextTests
{
    /// <summary>Each span as text{flags}: b bold, i italic, #RRGGBBAA colour, sN size.</summary>
    private static string Describe(string source)
    {
        var visible = new StringBuilder();
        var spans = new List<TextSpan>();
        RichText.Parse(source, visible, spans);
        var text = visible.ToString();
        var parts = new List<string>();
        int covered = 0;
        foreach (var s in spans)
        {
            // Spans must follow one another with no gap or overlap; with the length check after
            // the loop, this proves that each visible character belongs to exactly one span.
            Assert.Equal(covered, s.Start);
            covered += s.Length;
            var flags = new StringBuilder();
            if (s.Bold) flags.Append('b');
            if (s.Italic) flags.Append('i');
            // Channels are floats from 0 to 1, so they are scaled and rounded before printing; a
            // plain cast could turn 127.99 into 7F instead of 80.
            if (s.HasColor)
                flags.Append('#').Append(string.Concat(new[] { s.Color.R, s.Color.G, s.Color.B, s.Color.A }
                    .Select(v => ((int)MathF.Round(v * 255)).ToString("X2", CultureInfo.InvariantCulture))));
            // A size of zero means the span sets none, so nothing is printed.
            if (s.Size > 0) flags.Append('s').Append(s.Size.ToString(CultureInfo.InvariantCulture));
            parts.Add(text.Substring(s.Start, s.Length) + "{" + flags + "}");
        }
        Assert.Equal(text.Length, covered);
        return string.Join("", parts);
    }

    /// <summary>
    /// A style change starts a new span, and inner styles add to outer ones: in the nested case b
    /// keeps bold and gains red, then c is bold alone. Inside noparse, tags are plain text, yet the
    /// enclosing colour still applies.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> plain", "bold{b} plain{}")]
    [InlineData("<color=#FF0000>red</color>", "red{#FF0000FF}")]
    [InlineData("<color=#00FF0080>half</color>", "half{#00FF0080}")]
    [InlineData("<color=orange>o</color><color=\"lime\">l</color>", "o{#FFA500FF}l{#00FF00FF}")]
    [InlineData("<size=30>big</size> <i>it</i>", "big{s30} {}it{i}")]
    [InlineData("<b>a<color=red>b</color>c</b>", "a{b}b{b#FF0000FF}c{b}")]
    [InlineData("(<noparse><b>Region</b></noparse>)", "(<b>Region</b>){}")]
    [InlineData("<color=#F0BE19>(<noparse>Europe</noparse>)</color>", "(Europe){#F0BE19FF}")]
    public void Known_tags_style_the_text_they_enclose(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    /// <summary>
    /// A tag needs a valid value and a matching partner, or it stays visible. In the crossed case
    /// the italic pair is matched and the bold tags, which straddle it, become text. In the last
    /// case only the first bracket is literal and the bold pair after it still works.
    /// </summary>
    [Theory]
    [InlineData("<b>unclosed", "<b>unclosed{}")]
    [InlineData("closing</b>", "closing</b>{}")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>{}")]
    [InlineData("<color=#FFF>x</color>", "<color=#FFF>x</color>{}")]
    [InlineData("<color=notacolour>x</color>", "<color=notacolour>x</color>{}")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>{}")]
    [InlineData("<size=-4>x</size>", "<size=-4>x</size>{}")]
    [InlineData("<unknown>x</unknown>", "<unknown>x</unknown>{}")]
    [InlineData("a < b > c", "a < b > c{}")]
    [InlineData("<noparse>no end", "<noparse>no end{}")]
    [InlineData("<b><i>x</b></i>", "<b>{}x</b>{i}")]
    [InlineData("<<b>x</b>", "<{}x{b}")]
    public void Bad_markup_is_shown_as_written(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    [Fact]
    public void A_label_with_rich_text_off_shows_every_tag()
    {
        using var f = new UiFixture();
        var text = f.Add<Text>("Label", f.Root, 0, 0, 400, 40);
        text.Value = "<b>Name</b>";
        // Markup is on without being set, so the tags are hidden here; switching it off must
        // refresh the visible text without assigning Value again.
        Assert.Equal("Name", text.VisibleText);
        text.SupportRichText = false;
        Assert.Equal("<b>Name</b>", text.VisibleText);
    }

    /// <summary>
    /// These inputs try to open, close or break out of markup, including the noparse tag itself.
    /// </summary>
    [Theory]
    [InlineData("plain name")]
    [InlineData("<b>bold</b>")]
    [InlineData("</b></color></size>")]
    [InlineData("<color=red>x")]
    [InlineData("a</noparse><b>b")]
    [InlineData("<noparse>")]
    [InlineData("<<>>")]
    [InlineData("<")]
    public void Escaped_text_shows_as_written_and_leaves_the_markup_around_it_alone(string outside)
    {
        var escaped = RichText.Escape(outside);
        Assert.Equal(outside, RichText.StripTags(escaped));
        // The escaped text must come out as one bold span, followed by an unstyled one. If a
        // closing tag in it took effect, the bold would end early and the strings would differ.
        Assert.Equal(outside + "{b} x{}", Describe("<b>" + escaped + "</b> x"));
    }
}
