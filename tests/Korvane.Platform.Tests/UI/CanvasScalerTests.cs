/*
 * Tests how a canvas scaler turns screen size and reference resolution into a scale factor, and
 * how that factor carries over to the root's size and screen bounds. Settings are made on a scaler
 * added to the fixture's canvas, and ForceUpdateCanvases must run before the results are read.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// Match 0 takes the width ratio, 1 the height ratio, and values between blend their
    /// logarithms. At 3840 by 1080 the ratios are 2 and 1, so a half match gives the square root of
    /// 2, about 1.414, not the average 1.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f)]
    [InlineData(960, 540, 0.5f, 0.5f)]
    [InlineData(1280, 1080, 0f, 0.6666667f)]
    [InlineData(1280, 1080, 1f, 1f)]
    [InlineData(3840, 1080, 0.5f, 1.4142135f)]
    [InlineData(2560, 1440, 0.5f, 1.3333334f)]
    public void Scale_with_screen_size_matches_width_height_or_a_log_blend(float w, float h, float match, float expected)
    {
        using var f = new UiFixture(w, h);
        var scaler = f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchWidthOrHeight = match;
        Canvas.ForceUpdateCanvases();

        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        // The root is sized in reference units: 1280 / 0.6666667 = 1920.
        Assert.Equal(w / expected, f.Root.Rect.Width, 2);
        Assert.Equal(h / expected, f.Root.Rect.Height, 2);
        Assert.Equal(new Vector3(w / 2, h / 2, 0), f.Root.Transform.Position);
    }

    /// <summary>
    /// The ratios are 1280 / 1920 = 0.667 and 1080 / 1080 = 1.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 0.6666667f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 1f)]
    public void Expand_and_shrink_take_the_smaller_or_larger_ratio(CanvasScaler.ScreenMatchMode mode, float expected)
    {
        using var f = new UiFixture(1280, 1080);
        var scaler = f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.MatchMode = mode;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void A_scaled_canvas_maps_reference_units_to_screen_pixels()
    {
        using var f = new UiFixture(960, 540);
        var scaler = f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        var box = f.Rect("Box", f.Root, 100, 200, 300, 100);
        Canvas.ForceUpdateCanvases();

        // Both ratios are 0.5, so position and size are halved.
        Assert.Equal(new Rect(50, 100, 150, 50), RectTransformUtility.ScreenBounds(box));
        // The setter itself rejects a zero side, by which the screen width would be divided.
        Assert.Throws<ArgumentOutOfRangeException>(() => scaler.ReferenceResolution = new Vector2(0, 1080));
    }
}
