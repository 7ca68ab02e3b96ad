using Korvane.Platform;

namespace Korvane.Platform.Raylib.Tests;

[Collection("window")]
public class WindowTests(WindowHostFixture host)
{
    [Fact]
    public void Faces_rasterized_ahead_on_worker_threads_equal_the_library_loaders_own()
    {
        var facts = host.Scene("fonts").Facts;

        Assert.Equal(6, facts.GetProperty("facesCompared").GetInt32());
        Assert.Empty(facts.GetProperty("faceDifferences").EnumerateArray().Select(d => d.GetString()));
    }

    [Fact]
    public void The_lit_box_sky_and_ground_are_where_the_camera_puts_them()
    {
        var scene = host.Scene("world");
        var p = scene.Picture;
        Assert.Equal((WindowScenes.Width, WindowScenes.Height), (p.Width, p.Height));

        var (fx, fy) = scene.Point("boxFront");
        var front = p[fx, fy];
        Assert.True(front.R > 140 && front.G < 70 && front.B < 70, $"box front {front}");
        var (tx, ty) = scene.Point("boxTop");
        var top = p[tx, ty];
        Assert.True(top.R > front.R + 10 && top.G < 90, $"box top {top} should be lit brighter than its front {front}");

        var (sx, sy) = scene.Point("sky");
        var sky = p[sx, sy];
        Assert.True(Math.Abs(sky.R - 51) <= 3 && Math.Abs(sky.G - 76) <= 3 && Math.Abs(sky.B - 127) <= 3, $"sky {sky}");

        // Below the box the ground is grey, lit by sun and sky.
        var ground = p[fx, WindowScenes.Height - 10];
        Assert.True(Math.Abs(ground.R - ground.G) < 12 && Math.Abs(ground.G - ground.B) < 20 && ground.R > 90, $"ground {ground}");
    }

    [Fact]
    public void A_software_display_draws_the_scene_at_half_size_in_place_and_the_interface_at_full_size()
    {
        var scaled = host.Scene("world");
        var full = host.Scene("world-full");
        Assert.True(scaled.Facts.GetProperty("softwareDisplay").GetBoolean(), "the test display rasterizes in software");
        var picture = scaled.Facts.GetProperty("scenePicture");
        Assert.Equal((WindowScenes.Width / 2, WindowScenes.Height / 2), (picture[0].GetInt32(), picture[1].GetInt32()));
        Assert.Equal(0, full.Facts.GetProperty("scenePicture")[0].GetInt32());

        // The scene lands where it does at full size: the same colours at the box, the sky and the ground.
        foreach (var (x, y) in new[] { scaled.Point("boxFront"), scaled.Point("boxTop"), scaled.Point("sky"), (scaled.Point("boxFront").X, WindowScenes.Height - 10) })
        {
            Color32 a = scaled.Picture[x, y], b = full.Picture[x, y];
            Assert.True(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 30, $"at ({x}, {y}) {a} against {b}");
        }

        // Half the window's size each way, the scene's pixels are stretched sharp: every 2x2 block of the window
        // over the box's edge is one colour, where the full-size picture has edges inside such blocks.
        int Split(Picture p, int top)
        {
            int split = 0;
            for (int y = top; y < top + 16; y += 2)
            for (int x = 0; x < WindowScenes.Width; x += 2)
            {
                Color32 c = p[x, y];
                if (c != p[x + 1, y] || c != p[x, y + 1] || c != p[x + 1, y + 1]) split++;
            }
            return split;
        }
        int band = (scaled.Point("boxFront").Y - 8) & ~1;
        Assert.True(Split(full.Picture, band) > 0, "the full-size picture has edges inside 2x2 blocks");
        Assert.Equal(0, Split(scaled.Picture, band));
        Assert.True(Enumerable.Range(0, WindowScenes.Width).Select(x => scaled.Picture[x, band]).Distinct().Count() >= 2, "the band crosses the box");

        // The interface is drawn at the window's own size: its rectangle and text are as crisp as at full scale.
        var r = scaled.Facts.GetProperty("blueRect");
        int rx = r[0].GetInt32(), ry = r[1].GetInt32(), rw = r[2].GetInt32(), rh = r[3].GetInt32();
        static bool Blue(Color32 c) => c.B > 200 && c.R < 60 && c.G < 80;
        Assert.Equal(rw * rh, scaled.Picture.Count(rx, ry, rw, rh, Blue));
        var (tx, ty) = scaled.Point("text");
        static bool White(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;
        Assert.Equal(full.Picture.Count(tx, ty, 220, 30, White), scaled.Picture.Count(tx, ty, 220, 30, White));
    }

    [Theory]
    [InlineData("clears")]
    [InlineData("clears-full")]
    public void A_camera_that_leaves_part_of_the_window_shows_the_clear_there_and_a_plain_mesh_lit_like_a_pictured_one(string name)
    {
        var scene = host.Scene(name);
        var p = scene.Picture;
        // Earlier frames drew the camera's sky over the right half; the frame's clear leaves it black, up to the
        // window's edge (a stretched scene picture that repeats would blend the sky back in there).
        Assert.Equal(0, p.Count(WindowScenes.Width / 2 + 2, 0, WindowScenes.Width / 2 - 2, WindowScenes.Height, c => c.R + c.G + c.B > 6));
        Assert.True(p.Count(0, 0, WindowScenes.Width / 2 - 2, 10, c => c.B > 100) > 0, "the sky still fills the camera's own half");

        // The untextured box is drawn by another build of the shader: lit exactly like the white half of the picture.
        var (lx, ly) = scene.Point("picturedTop");
        var (rx, ry) = scene.Point("picturedBottom");
        var (px, py) = scene.Point("plain");
        Color32 top = p[lx, ly], bottom = p[rx, ry], plain = p[px, py];
        var (white, black) = top.R > bottom.R ? (top, bottom) : (bottom, top);
        Assert.True(plain.R > 100, $"the plain box is lit, found {plain}");
        Assert.True(Math.Abs(white.R - plain.R) + Math.Abs(white.G - plain.G) + Math.Abs(white.B - plain.B) <= 6, $"the picture's white half {white} against the plain box {plain}");
        Assert.True(black.R + black.G + black.B < 40, $"the picture's black half shows, found {black}");
    }

    [Fact]
    public void The_render_texture_quad_shows_what_the_second_camera_sees()
    {
        var scene = host.Scene("world");
        var p = scene.Picture;
        var m = scene.Facts.GetProperty("minimap");
        int x = m[0].GetInt32(), y = m[1].GetInt32(), w = m[2].GetInt32(), h = m[3].GetInt32();
        var centre = p[x + w / 2, y + h / 2];
        Assert.True(centre.G > 180 && centre.R < 80 && centre.B < 100, $"minimap centre {centre}");
        var corner = p[x + 3, y + 3];
        Assert.True(corner.R < 10 && corner.G < 10 && corner.B < 10, $"minimap corner {corner}");
        // the main camera does not see the sphere's layer: nothing green outside the quad
        Assert.Equal(0, p.Count(x + w + 5, 0, p.Width - x - w - 5, p.Height, c => c.G > 180 && c.R < 80 && c.B < 100));
    }

    [Fact]
    public void Surface_clips_and_text_land_on_the_screen()
    {
        var scene = host.Scene("world");
        var p = scene.Picture;
        var r = scene.Facts.GetProperty("blueRect");
        int x = r[0].GetInt32(), y = r[1].GetInt32(), w = r[2].GetInt32(), h = r[3].GetInt32();
        static bool Blue(Color32 c) => c.B > 200 && c.R < 60 && c.G < 80;
        Assert.Equal(w * h, p.Count(x, y, w, h, Blue));
        // the filled rectangle was larger than the clip: nothing blue just outside it
        Assert.Equal(0, p.Count(x - 20, y - 20, 15, h + 20, Blue));

        var (tx, ty) = scene.Point("text");
        int white = p.Count(tx, ty, 220, 30, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.InRange(white, 150, 220 * 30 / 2);
        Assert.Equal(0, p.Count(tx, ty + 40, 220, 20, c => c.R > 200 && c.G > 200 && c.B > 200));
    }

    [Fact]
    public void Screen_capture_is_upright_and_the_blur_softens_the_edge()
    {
        var facts = host.Scene("capture").Facts;
        var sharp = facts.GetProperty("sharpRow").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(WindowScenes.Width, sharp.Length);
        Assert.All(sharp[..(sharp.Length / 2 - 1)], v => Assert.Equal(255, v));
        Assert.All(sharp[(sharp.Length / 2 + 1)..], v => Assert.Equal(0, v));

        var blur = facts.GetProperty("blurRow").EnumerateArray().Select(e => e.GetInt32()).ToArray();
        Assert.Equal(WindowScenes.Width / 2, blur.Length);
        Assert.Equal(255, blur[5]);
        Assert.Equal(0, blur[^5]);
        Assert.True(blur.Count(v => v is > 15 and < 240) >= 20, "the edge is spread over many pixels");
        for (int i = 1; i < blur.Length; i++) Assert.True(blur[i] <= blur[i - 1], $"blur rises at {i}");
        Assert.Equal(255, facts.GetProperty("blurTopLeft").GetInt32());
    }

    [Fact]
    public void Window_devices_replace_the_simulated_ones_and_sound_stays_timed()
    {
        var facts = host.Scene("devices").Facts;
        Assert.Equal("RaylibInputDevice", facts.GetProperty("inputDevice").GetString());
        Assert.True(facts.GetProperty("beepPlayingAtStart").GetBoolean());
        Assert.False(facts.GetProperty("beepPlayingAtEnd").GetBoolean());
        Assert.True(facts.GetProperty("resolutions").GetInt32() >= 1);
        var screen = facts.GetProperty("screen");
        Assert.Equal(WindowScenes.Width, screen[0].GetInt32());
        Assert.Equal(WindowScenes.Height, screen[1].GetInt32());
    }

    [Fact]
    public void Generated_geometry_shows_its_pictures_glow_adds_and_fog_veils_the_distance()
    {
        var scene = host.Scene("effects");
        var p = scene.Picture;
        static int Sum(Color32 c) => c.R + c.G + c.B;
        // The glow is the soft dot, not a square: bright at its middle, almost gone near its edge, over the dark.
        var (gx, gy) = scene.Point("glow");
        var (rx, ry) = scene.Point("glowRim");
        Assert.True(p[gx, gy].R > 200 && p[gx, gy].G > 150, $"glow middle {p[gx, gy]}");
        int rimX = rx;
        Assert.True(Sum(p[rimX, gy]) < Sum(p[gx, gy]) / 4, $"glow near its edge {p[rimX, gy]} against its middle {p[gx, gy]}");
        Assert.True(Sum(p[rx, gy - (rx - gx)]) < 60, "the corner of the glow's quad stays dark");
        // Two marks drawn one after the other keep their own pictures.
        var (cx, cy) = scene.Point("ring");
        var (bx, by) = scene.Point("ringBand");
        Assert.True(Sum(p[cx, cy]) < 60, $"the ring's clear middle shows the dark stage, found {p[cx, cy]}");
        Assert.True(Sum(p[bx, by]) > 300, $"the ring's band is light, found {p[bx, by]}");
        var (lx, ly) = scene.Point("halvesLeft");
        var (hx, hy) = scene.Point("halvesRight");
        Assert.True(Sum(p[lx, ly]) > 300 && Sum(p[hx, hy]) < 60, $"the square is white at the left {p[lx, ly]} and black at the right {p[hx, hy]}");
        // The mesh particle is drawn as its mesh in its material's colour.
        var (sx, sy) = scene.Point("casing");
        var brass = p[sx, sy];
        Assert.True(brass.R > 180 && brass.G is > 120 and < 180 && brass.B < 80, $"casing {brass}");
        // One material near and far: the far box has gone much of the way to the blue fog.
        var near = p[scene.Point("nearBox").X, scene.Point("nearBox").Y];
        var far = p[scene.Point("farBox").X, scene.Point("farBox").Y];
        Assert.True(Math.Abs(near.R - near.B) < 12, $"the near box is its own grey, found {near}");
        Assert.True(far.B > far.R + 60, $"the far box is veiled in blue, found {far} against {near}");
    }
}
