/*
 * Follows a small screen from components through the draw list to the commands UiSurfaceRenderer
 * issues on a recording surface. The surface measures Y downwards while the layout measures it
 * upwards, so expected rectangles are flipped against the 600-high window.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class SurfaceRendererTests
{
    [Fact]
    public void A_screen_draws_as_triangles_and_text_inside_its_mask_clip()
    {
        using var f = new UiFixture(800, 600, FontFaceMetrics.Instance);
        var texture = new Texture2D(4, 4);
        var panel = f.Add<RawImage>("Panel", f.Root, 100, 100, 200, 100);
        panel.Texture = texture;
        panel.UvRect = new Rect(0, 0, 0.5f, 1);
        var viewport = f.Add<RectMask2D>("Viewport", panel.RectTransform, 0, 0, 200, 50);
        var label = f.Add<Text>("Label", viewport.RectTransform, 0, 0, 200, 50);
        label.FontSize = 24;
        label.Value = "<b>Bold</b> text";
        f.Frame();

        var surface = new RecordingDrawSurface(800, 600);
        new UiSurfaceRenderer().Render(f.Ui.BuildDrawList(), surface);

        var tri = surface.Commands[0];
        Assert.Equal(DrawKind.Triangles, tri.Kind);
        Assert.Same(texture, tri.Texture);
        // The panel's top is 200 above the bottom, which is 600 - 200 = 400 from the top.
        Assert.Equal(new Rect(100, 400, 200, 100), tri.Bounds);
        // V is flipped too: the lower-left corner gets V = 1 and the upper-right gets V = 0. U
        // stops at 0.5 because the panel shows half the texture's width.
        Assert.Contains(tri.Vertices!, v => v.Position == new Vector2(100, 500) && v.UV == new Vector2(0, 1));
        Assert.Contains(tri.Vertices!, v => v.Position == new Vector2(300, 400) && v.UV == new Vector2(0.5f, 0));

        var texts = surface.Commands.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(new[] { "Bold", " text" }, texts.Select(t => t.Text));
        Assert.True(texts[0].Font!.IsBold);
        Assert.False(texts[1].Font!.IsBold);
        // The mask's top is 150 above the bottom, so its clip starts at 600 - 150 = 450.
        Assert.All(texts, t => Assert.Equal(new Rect(100, 450, 200, 50), t.Clip));
        // The second run must start where the bold text ends, measured with the bold font;
        // precision 0 allows for sub-pixel differences.
        Assert.Equal(texts[0].Bounds.X + Font.DefaultBold.MeasureText("Bold", 24).X, texts[1].Bounds.X, 0);
        // Zero shows that each clip pushed was also popped.
        Assert.Equal(0, surface.ClipDepth);
    }
}
