/*
 * Checks font metrics, glyph coverage, text measuring and the refusal of damaged files. Expected
 * widths and heights are the font file's own units divided by its 2048 units per em and multiplied
 * by the size, so replacing the shipped font changes these numbers.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Rendering;

public class FontTests
{
    [Theory]
    [InlineData(' ', 651f)]
    [InlineData('M', 1767f)]
    [InlineData('\t', 4 * 651f)]
    public void Advances_come_from_the_font_file(char c, float units)
    {
        // A space at size 20 is 651 / 2048 * 20 = 6.36 wide, and a tab counts as four spaces.
        Assert.Equal(units / 2048f * 20f, Font.Default.Advance(c, 20f), 4);
    }

    [Fact]
    public void Vertical_metrics_scale_with_size()
    {
        var f = Font.Default;
        Assert.Equal(1901f / 2048f * 32f, f.Ascent(32f), 4);
        Assert.Equal(483f / 2048f * 32f, f.Descent(32f), 4);
        Assert.Equal(2 * f.LineHeight(16f), f.LineHeight(32f), 4);
    }

    [Fact]
    public void Shipped_faces_cover_every_standard_character()
    {
        foreach (var font in new[] { Font.Default, Font.DefaultBold })
        {
            Assert.All(Font.StandardCodepoints, c => Assert.True(font.HasGlyph(c), $"{font} lacks U+{c:X4}"));
            // U+E000 is a private use code point, and shows that HasGlyph can also answer no.
            Assert.False(font.HasGlyph(0xE000));
        }
        Assert.Contains('Ж', Font.StandardCodepoints.Select(c => (char)c));
        Assert.NotEqual(Font.Default.Advance('a', 20), Font.DefaultBold.Advance('a', 20));
    }

    [Fact]
    public void Measuring_adds_spacing_between_characters_and_stacks_lines()
    {
        var f = Font.Default;
        float ab = f.Advance('a', 18) + f.Advance('b', 18);
        Assert.Equal(new Vector2(ab, f.LineHeight(18)), f.MeasureText("ab", 18));
        // Spacing goes between characters and not after the last, so two characters add 3 once.
        Assert.Equal(ab + 3, f.MeasureText("ab", 18, spacing: 3).X, 4);
        var two = f.MeasureText("ab\nabab", 18);
        Assert.Equal(2 * ab, two.X, 4);
        Assert.Equal(2 * f.LineHeight(18), two.Y, 4);
        // Empty text has no width but still takes up one line.
        Assert.Equal(new Vector2(0, f.LineHeight(18)), f.MeasureText("", 18));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(400)]
    [InlineData(-1)]
    public void Damaged_font_files_are_rejected(int keep)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf"));
        byte[] damaged;
        // Zero or more is the number of bytes kept from the start of the file, and -1 selects the
        // damaged table offset instead.
        if (keep >= 0) damaged = bytes[..keep];
        else
        {
            // point the first table far outside the file
            damaged = (byte[])bytes.Clone();
            // A 12 byte header comes before the table records, and a record's offset field starts
            // at its byte 8. It is big-endian, so 0x7F in the first byte puts the table about 2 GB
            // into the file.
            damaged[12 + 8] = 0x7F;
        }
        Assert.Throws<InvalidDataException>(() => Font.FromBytes("broken", damaged));
    }
}
