/*
 * Compares the rendered picture of the "ui" scene with the colours that SampleScreen lists for
 * given points and text areas. The picture comes from the shared fixture, and each colour
 * comparison goes through Near. Mismatches are gathered first and reported together in one
 * assertion.
 */
namespace Korvane.Platform.Raylib.Tests.UI;

[Collection("window")]
public class UiScreenshotTests(WindowHostFixture host)
{
    private const int Tolerance = 18;

    [Fact]
    public void The_sample_screen_draws_every_widget_where_the_layout_puts_it()
    {
        var p = host.Scene("ui").Picture;
        // SampleScreen measures y from the bottom and the picture from the top, so y is flipped
        // after scaling.
        Color32 At(float x, float y) => p[(int)(x * SampleScreen.Scale), p.Height - 1 - (int)(y * SampleScreen.Scale)];
        var wrong = new List<string>();
        foreach (var check in SampleScreen.Checks)
        {
            var c = At(check.Point.X, check.Point.Y);
            if (!Near(c, check.Expected)) wrong.Add($"{check.What} at {check.Point}: expected {(Color32)check.Expected}, got {c}");
        }
        foreach (var (area, ink, what) in SampleScreen.TextAreas)
        {
            int found = p.Count((int)(area.X * SampleScreen.Scale), p.Height - (int)((area.Y + area.Height) * SampleScreen.Scale),
                (int)(area.Width * SampleScreen.Scale), (int)(area.Height * SampleScreen.Scale), c => Near(c, ink));
            if (found < 3) wrong.Add($"{what}: only {found} pixels of {(Color32)ink} in {area}");
        }
        // This rectangle is used as it stands, already in picture pixels from the top.
        var box = SampleScreen.ImmediateBoxRect;
        var inBox = p[(int)(box.X + box.Width / 2), (int)(box.Y + box.Height / 2)];
        if (!Near(inBox, Color.White)) wrong.Add($"immediate-mode box: got {inBox}");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= Tolerance && Math.Abs(a.G - b.G) <= Tolerance && Math.Abs(a.B - b.B) <= Tolerance;
}
