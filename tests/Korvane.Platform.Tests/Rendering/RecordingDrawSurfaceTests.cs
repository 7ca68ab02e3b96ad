/*
 * Exercises drawing state that needs no window: the clip and target stacks of a recording surface,
 * the extents stored with its commands, the screen's size and point mapping, and the pool of
 * temporary render textures. The surface tests push state, draw, and then read the newest entries
 * of Commands, so their assertions depend on the order of the calls before them. The screen and
 * pool tests construct an Engine first and work through static members afterwards.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Rendering;

public class RecordingDrawSurfaceTests
{
    [Fact]
    public void Clips_intersect_and_targets_change_the_size()
    {
        var s = new RecordingDrawSurface(800, 600);
        s.PushClip(new Rect(100, 100, 300, 300));
        s.PushClip(new Rect(350, 50, 200, 100));
        s.FillRect(new Rect(0, 0, 10, 10), Color.Red);
        // The clips span 100 to 400 on both axes and 350 to 550 by 50 to 150, so their overlap is
        // 350 to 400 by 100 to 150.
        Assert.Equal(Rect.MinMax(350, 100, 400, 150), s.Commands[^1].Clip);

        s.PushClip(new Rect(0, 0, 10, 10));
        // This clip ends at 10 while the current one starts at 350, and the empty overlap has
        // width 0, not a negative one.
        Assert.Equal(0, s.CurrentClip.Width);
        s.PopClip();
        s.PopClip();
        s.PopClip();
        Assert.Throws<InvalidOperationException>(() => s.PopClip());

        var rt = new RenderTexture(64, 32);
        s.PushClip(new Rect(0, 0, 5, 5));
        s.PushTarget(rt, Color.Black);
        Assert.Equal((64, 32), (s.Width, s.Height));
        // A pushed target brings its own full-size clip; the 5 by 5 clip is set aside and returns
        // after PopTarget.
        Assert.Equal(new Rect(0, 0, 64, 32), s.CurrentClip);
        s.DrawTexture(Texture2D.WhiteTexture, new Rect(0, 0, 64, 32), new Rect(0, 0, 1, 1), Color.White);
        Assert.Same(rt, s.Commands[^1].Target);
        // PushTarget records the clear before the texture is drawn, hence second from the end.
        Assert.Equal(DrawKind.Clear, s.Commands[^2].Kind);
        s.PopTarget();
        Assert.Equal(1, rt.ContentVersion);
        Assert.Equal((800, 600), (s.Width, s.Height));
        Assert.Equal(new Rect(0, 0, 5, 5), s.CurrentClip);
        Assert.Throws<InvalidOperationException>(() => s.PopTarget());
    }

    [Fact]
    public void Text_and_triangles_record_their_extent()
    {
        var s = new RecordingDrawSurface();
        s.DrawText(Font.Default, "Play", new Vector2(10, 20), 24, Color.White);
        var text = s.Commands[^1];
        Assert.Equal("Play", text.Text);
        Assert.Equal(Font.Default.MeasureText("Play", 24).X, text.Bounds.Width, 4);

        var tri = new[]
        {
            new Vertex2D(new Vector2(5, 5), Vector2.Zero, Color.Red),
            new Vertex2D(new Vector2(15, 5), Vector2.Zero, Color.Red),
            new Vertex2D(new Vector2(5, 25), Vector2.Zero, Color.Red),
        };
        s.DrawTriangles(tri);
        Assert.Equal(Rect.MinMax(5, 5, 15, 25), s.Commands[^1].Bounds);
        // Two vertices cannot form a triangle.
        Assert.Throws<ArgumentException>(() => s.DrawTriangles(tri.AsSpan(0, 2)));
    }

    [Fact]
    public void Screen_points_flip_to_surface_points_and_headless_modes_apply_at_once()
    {
        using var engine = new Engine();
        Screen.SetResolution(1024, 768, FullScreenMode.FullScreenWindow);
        Assert.Equal((1024, 768), (Screen.Width, Screen.Height));
        Assert.True(Screen.FullScreen);
        // Y is mirrored in the height: 768 - 10 = 758.
        Assert.Equal(new Vector2(10, 758), Screen.ToSurface(new Vector2(10, 10)));
        Assert.Equal(new Vector2(10, 10), Screen.FromSurface(Screen.ToSurface(new Vector2(10, 10))));
        Screen.FullScreen = false;
        Assert.Equal(FullScreenMode.Windowed, Screen.FullScreenMode);
        Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(0, 10, FullScreenMode.Windowed));

        using var other = new Engine();
        // With a second engine constructed, the width reads 1280, not the 1024 set under the
        // first.
        Assert.Equal(1280, Screen.Width);
    }

    [Fact]
    public void Temporary_render_textures_are_reused_per_size_and_format()
    {
        using var engine = new Engine();
        var a = RenderTexture.GetTemporary(128, 64);
        var b = RenderTexture.GetTemporary(128, 64);
        Assert.NotSame(a, b);
        RenderTexture.ReleaseTemporary(a);
        // While a was still out, the same request had to yield b; once released, a is handed out
        // again.
        Assert.Same(a, RenderTexture.GetTemporary(128, 64));
        RenderTexture.ReleaseTemporary(b);
        Assert.NotSame(b, RenderTexture.GetTemporary(128, 64, format: RenderTextureFormat.ARGBHalf));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(0, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(4, 4, depthBits: 8));
    }
}
