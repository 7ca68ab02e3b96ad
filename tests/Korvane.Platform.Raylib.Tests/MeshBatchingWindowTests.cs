/*
 * Compares two renderings of the same objects in one screenshot: the left half draws them with
 * shared meshes, the right half with a mesh for each. The fixture supplies the picture and the
 * facts recorded with it, such as draw counts, probe points and expected colours. The tests check
 * that sharing saves draw calls, leaves the pixels alike, and keeps each object's own place,
 * colour and lighting.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Raylib.Tests;

[Collection("window")]
public class MeshBatchingWindowTests(WindowHostFixture host)
{
    /// <summary>
    /// Adding this to x leads from a pixel of the shared half to its counterpart in the other.
    /// </summary>
    private const int Half = WindowScenes.Width / 2;

    [Fact]
    public void Objects_sharing_a_mesh_drawn_in_one_call_look_as_when_each_is_drawn_alone()
    {
        var scene = host.Scene("batching");
        var p = scene.Picture;
        int objects = scene.Facts.GetProperty("objects").GetInt32();
        // The number of objects drawn is the same in both halves; only the calls differ, two for
        // the shared meshes against one per object.
        Assert.Equal((objects, 2), (scene.Facts.GetProperty("Shared draws").GetInt32(), scene.Facts.GetProperty("Shared calls").GetInt32()));
        Assert.Equal((objects, objects), (scene.Facts.GetProperty("Own draws").GetInt32(), scene.Facts.GetProperty("Own calls").GetInt32()));

        int differing = 0, worst = 0;
        for (int y = 0; y < p.Height; y++)
        for (int x = 0; x < Half; x++)
        {
            var a = p[x, y];
            var b = p[x + Half, y];
            // The largest difference of the three channels decides. Up to 2 levels pass as
            // rounding: a pixel off by 1, 0 and 2 is still equal, one off by 3 is not.
            int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            worst = Math.Max(worst, d);
            if (d > 2) differing++;
        }
        Assert.True(differing == 0, $"{differing} pixels differ between the shared and the own meshes (by up to {worst})");
    }

    [Fact]
    public void Each_object_of_a_shared_draw_keeps_its_own_place_colour_and_lighting()
    {
        var scene = host.Scene("batching");
        var p = scene.Picture;
        var centres = scene.Facts.GetProperty("centres").EnumerateArray()
            .Select(e => e.EnumerateArray().Select(v => v.GetInt32()).ToArray()).ToArray();
        var colours = centres.Select(c => new Vector3(c[2], c[3], c[4])).ToArray();
        for (int i = 0; i < centres.Length; i++)
        {
            // A negative x marks an object without a point to probe, so it is skipped.
            if (centres[i][0] < 0) continue;
            var seen = p[centres[i][0], centres[i][1]];
            // Normalizing drops brightness and keeps the hue, so a shaded object still matches:
            // (200, 100, 0) and (100, 50, 0) point almost the same way. Adding one avoids a zero
            // vector for black, which has no direction.
            var hue = Vector3.Normalize(new Vector3(seen.R, seen.G, seen.B) + Vector3.One);
            int nearest = Enumerable.Range(0, colours.Length).MaxBy(k => Vector3.Dot(hue, Vector3.Normalize(colours[k] + Vector3.One)));
            Assert.True(nearest == i, $"object {i} at {centres[i][0]},{centres[i][1]} shows {seen}, nearest to the colour of object {nearest}");
        }

        var (tx, ty) = scene.Point("tiltedTop");
        var top = p[tx, ty];
        var expected = scene.Facts.GetProperty("tiltedTopColor").EnumerateArray().Select(v => v.GetInt32()).ToArray();
        // Lighting must follow the turned face; 6 levels per channel are allowed for rounding.
        Assert.True(Math.Abs(top.R - expected[0]) <= 6 && Math.Abs(top.G - expected[1]) <= 6 && Math.Abs(top.B - expected[2]) <= 6,
            $"the tilted box's top is {top}, lit as its turned face it would be {string.Join(",", expected)}");
    }

    [Fact]
    public void An_object_whose_centre_is_outside_the_view_still_shows_the_part_inside()
    {
        var scene = host.Scene("batching");
        Assert.True(scene.Facts.GetProperty("barCentreOutside").GetBoolean());
        var (x, y) = scene.Point("barLeftEdge");
        // Thresholds instead of an exact colour, since the bar is lit: strong red and green with
        // little blue.
        static bool Yellow(Color32 c) => c.R > 120 && c.G > 110 && c.B < 60;
        Assert.True(Yellow(scene.Picture[x, y]), $"bar at the left edge {scene.Picture[x, y]}");
        Assert.True(Yellow(scene.Picture[x + Half, y]), $"bar at the left edge of the own meshes {scene.Picture[x + Half, y]}");
    }
}
