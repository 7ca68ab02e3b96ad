/*
 * Checks how a Text label wraps, measures, truncates, aligns and colours its text. Label creates
 * one with a font size of 20, so widths and heights follow from counting characters and lines.
 * Wrapping is read from the layout through Lines, while drawing is read through TextRuns, which
 * updates the canvases and collects the runs of the draw list.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

/// <summary>With the fixture's metrics a 20-point character is 10 wide (12 bold) and a line 25 high.</summary>
public class TextTests
{
    private static Text Label(UiFixture f, string value, float width, float height = 400)
    {
        var text = f.Add<Text>("Label", f.Root, 100, 100, width, height);
        text.FontSize = 20;
        text.Value = value;
        return text;
    }

    private static string[] Lines(Text text)
    {
        var layout = text.Layout;
        // Line ranges index the visible text, not Value, which may still hold markup.
        return layout.Lines.Select(l => text.VisibleText[l.Start..l.End]).ToArray();
    }

    /// <summary>
    /// At 10 per character, a width of 75 holds "one two" at 70 but not the next word. A word too
    /// wide for a line is cut where it fills up, three characters at 35. The space at a wrap
    /// belongs to neither line, an empty line between breaks is kept, and empty text still has one
    /// line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 60, new[] { "hello", "world" })]
    [InlineData("hello world", 200, new[] { "hello world" })]
    [InlineData("one two three", 75, new[] { "one two", "three" })]
    [InlineData("abcdefghij", 35, new[] { "abc", "def", "ghi", "j" })]
    [InlineData("a\nb\n\nc", 100, new[] { "a", "b", "", "c" })]
    [InlineData("go reallylongword", 50, new[] { "go", "reall", "ylong", "word" })]
    [InlineData("", 100, new[] { "" })]
    public void Wrapping_breaks_between_words_and_inside_words_wider_than_the_line(string value, float width, string[] expected)
    {
        using var f = new UiFixture();
        Assert.Equal(expected, Lines(Label(f, value, width)));
    }

    [Fact]
    public void A_surrogate_pair_is_never_split_across_lines()
    {
        using var f = new UiFixture();
        var text = Label(f, "ab\U0001F600cd", 25);
        // The emoji takes two chars but is placed as one character. After "ab" it would pass 25,
        // so it moves down whole, and "c" still fits beside it.
        Assert.Equal(new[] { "ab", "\U0001F600c", "d" }, Lines(text));
    }

    [Fact]
    public void Preferred_sizes_measure_unwrapped_width_and_wrapped_height()
    {
        using var f = new UiFixture();
        var text = Label(f, "hello world\nhi", 60);
        // The longest line before wrapping has 11 characters, so the 60-wide rectangle does not
        // matter here.
        Assert.Equal(110, text.PreferredWidth, 3);
        // Wrapped at 60 there are three lines of 25; at 500, or with overflow, only the written
        // break remains and two lines give 50.
        Assert.Equal(75, text.PreferredHeight, 3);
        Assert.Equal(50, text.GetPreferredHeight(500), 3);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(50, text.PreferredHeight, 3);

        text.Value = "<b>bold</b> x";
        // Four bold characters at 12, then a space and a letter at 10 each.
        Assert.Equal(4 * 12 + 20, text.PreferredWidth, 3);
        text.Value = "<size=40>A</size>b";
        // The largest size on the line sets its height: twice the font size gives 2 * 25.
        Assert.Equal(50, text.PreferredHeight, 3);
    }

    [Fact]
    public void Truncation_draws_only_the_lines_that_fit_and_overflow_draws_all()
    {
        using var f = new UiFixture();
        var text = Label(f, "one two three", 50, 55);
        // The layout keeps all three lines; truncation applies only when drawing, where a height
        // of 55 has room for two lines of 25.
        Assert.Equal(3, text.Layout.Lines.Count);
        Assert.Equal(2, TextRuns(f).Count);
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, TextRuns(f).Count);
        // A height of 20 is less than one line, so not even the first is drawn.
        text.RectTransform.SizeDelta = new Vector2(40, 20);
        text.VerticalOverflow = VerticalWrapMode.Truncate;
        Assert.Empty(TextRuns(f));
    }

    /// <summary>
    /// "word" is 40 x 25 in a 200 x 100 rectangle, so centring leaves 80 on the left and 37.5
    /// above. Both expected values include a base of 100, which the Y check takes off again.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 100 + 0)]
    [InlineData(TextAnchor.MiddleCenter, 100 + (200 - 40) / 2f, 100 + (100 - 25) / 2f)]
    [InlineData(TextAnchor.LowerRight, 100 + 200 - 40, 100 + 100 - 25)]
    public void Alignment_places_the_text_block_in_the_rectangle(TextAnchor alignment, float x, float topFromTop)
    {
        using var f = new UiFixture(1000, 600);
        var text = Label(f, "word", 200, 100);
        text.Alignment = alignment;
        var run = Assert.Single(TextRuns(f));
        // The label's rectangle spans 100..200 from the bottom, so its top is at 600 - 200 = 400 from the window top.
        Assert.Equal(x, run.Position.X, 3);
        Assert.Equal(400 + topFromTop - 100, run.Position.Y, 3);
        Assert.Equal(20, run.Size, 3);
    }

    [Fact]
    public void Runs_carry_the_markup_colour_times_the_label_alpha()
    {
        using var f = new UiFixture();
        var text = Label(f, "a<color=#00FF00>b</color>", 200);
        text.Color = new Color(1, 1, 1, 0.5f);
        var runs = TextRuns(f);
        Assert.Equal(2, runs.Count);
        Assert.Equal(new Color(1, 1, 1, 0.5f), runs[0].Color);
        // The markup replaces the red, green and blue, but the label's alpha of 0.5 still applies.
        Assert.Equal(new Color(0, 1, 0, 0.5f), runs[1].Color);
        Assert.Equal(runs[0].Position.X + 10, runs[1].Position.X, 3);
    }

    internal static List<UiTextRun> TextRuns(UiFixture f)
    {
        // Pending changes to text or size must be laid out first, or the draw list could show the
        // previous state.
        Canvas.ForceUpdateCanvases();
        var list = f.Ui.BuildDrawList();
        return list.Runs.ToArray().ToList();
    }
}
