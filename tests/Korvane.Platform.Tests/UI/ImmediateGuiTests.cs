/*
 * Checks text measuring and the draw list that ImmediateGui calls fill. Calls take effect at once,
 * so a test reads the list before running a frame, and the next frame empties it. Positions are in
 * window pixels with y growing downwards.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class ImmediateGuiTests
{
    [Fact]
    public void Labels_measure_and_align_in_window_pixels_with_the_colour_state()
    {
        using var f = new UiFixture();
        var style = new GuiStyle { FontSize = 20, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(1, 1, 1, 0.5f) };
        Assert.Equal(new Vector2(60, 25), ImmediateGui.CalcSize("plates", style));
        // Three lines of 25: at 10 pixels a character, "one two" needs 70 and cannot fit in 60.
        Assert.Equal(75, ImmediateGui.CalcHeight("one two three", 60, new GuiStyle { FontSize = 20, WordWrap = true }));

        ImmediateGui.Color = new Color(1, 0, 0, 1);
        ImmediateGui.Label(new Rect(100, 50, 200, 45), "plates", style);
        var run = Assert.Single(f.Ui.ImmediateDrawList.Runs.ToArray());
        // The 60 by 25 text is centred: 100 + (200 - 60) / 2 = 170 and 50 + (45 - 25) / 2 = 60.
        // Its colour is the state colour times the style colour.
        Assert.Equal(new Vector2(170, 60), run.Position);
        Assert.Equal(new Color(1, 0, 0, 0.5f), run.Color);
    }

    [Fact]
    public void Boxes_and_textures_draw_quads_and_disabled_drawing_adds_nothing()
    {
        using var f = new UiFixture();
        var texture = new Texture2D(200, 100);
        ImmediateGui.DrawTexture(new Rect(0, 0, 100, 100), texture, ScaleMode.ScaleToFit);
        ImmediateGui.Box(new Rect(10, 10, 50, 20), "x");
        var list = f.Ui.ImmediateDrawList;
        Assert.Equal(3, list.CommandCount);
        Assert.Same(texture, list.Commands[0].Texture);
        // The 2:1 texture becomes 100 by 50, leaving 25 pixels above and below.
        Assert.Equal(new Vector2(0, 75), list.Vertices[0].Position);
        Assert.Equal(new Vector2(100, 25), list.Vertices[2].Position);
        Assert.Equal(UiDrawCommandKind.Text, list.Commands[2].Kind);

        int before = list.CommandCount;
        ImmediateGui.Enabled = false;
        ImmediateGui.Label(new Rect(0, 0, 10, 10), "hidden");
        ImmediateGui.DrawTexture(new Rect(0, 0, 10, 10), null);
        Assert.Equal(before, list.CommandCount);

        f.Frame();
        Assert.Equal(0, f.Ui.ImmediateDrawList.CommandCount);
    }
}
