/*
 * Pins the filter chosen for stretching a picture to the screen: Point only when both sides grow
 * by the same whole factor.
 */
using Raylib_cs;

namespace Korvane.Platform.Raylib.Tests;

public class StretchFilterTests
{
    /// <summary>
    /// 640x360 to 1280x720 is 2 each way, so Point; 640x240 is 2 across but 3 down, so Bilinear, as
    /// are 1279 wide (one pixel short) and an empty picture.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 1280, 720, TextureFilter.Point)]
    [InlineData(320, 180, 1280, 720, TextureFilter.Point)]
    [InlineData(1280, 720, 1280, 720, TextureFilter.Point)]
    [InlineData(960, 540, 1280, 720, TextureFilter.Bilinear)]
    [InlineData(640, 360, 1279, 720, TextureFilter.Bilinear)]
    [InlineData(640, 360, 1281, 721, TextureFilter.Bilinear)]
    [InlineData(640, 240, 1280, 720, TextureFilter.Bilinear)]
    [InlineData(0, 0, 1280, 720, TextureFilter.Bilinear)]
    public void A_picture_a_whole_number_of_times_smaller_both_ways_is_stretched_sharp(int width, int height, int screenWidth, int screenHeight, TextureFilter filter) =>
        Assert.Equal(filter, RaylibRenderer.StretchFilter(width, height, screenWidth, screenHeight));
}
