/*
 * Checks the camera maths without an engine: world to screen and back, rays from screen points,
 * and frustum culling. The tests build a view matrix from a position and rotation, pair it with a
 * CameraLens, and compare results with values worked out by hand. Depth is measured along the
 * camera's forward axis, and screen y grows upwards.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Rendering;

public class CameraMathTests
{
    private static readonly Rect Viewport = new(0, 0, 1280, 720);

    public static TheoryData<bool, float, float, float> Lenses => new()
    {
        { false, 60f, 0, 0 },
        { false, 90f, 35, -20 },
        { false, 30f, -170, 80 },
        { true, 60f, 10, 45 },
    };

    [Theory]
    [MemberData(nameof(Lenses))]
    public void World_to_screen_and_back_round_trips(bool ortho, float fov, float yaw, float pitch)
    {
        var lens = new CameraLens(fov, 16f / 9f, 0.3f, 500f, ortho, 8f);
        var pos = new Vector3(3, 4, -5);
        var rot = Quat.Euler(pitch, yaw, 0);
        var view = CameraMath.View(pos, rot);
        var forward = Quat.Forward(rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // The offsets run along the camera's own axes, so the expected depth is simply f however
        // the camera is turned. Depths stay between the near plane at 0.3 and the far plane at
        // 500.
        foreach (var (f, r, u) in new[] { (10f, 0f, 0f), (5f, 1.5f, -1f), (100f, -30f, 12f), (0.5f, 0.1f, 0.1f) })
        {
            var world = pos + forward * f + right * r + up * u;
            var screen = CameraMath.WorldToScreen(world, view, lens, Viewport);
            Assert.Equal(f, screen.Z, 3);
            var back = CameraMath.ScreenToWorld(screen, view, lens, Viewport);
            // The allowed error grows with depth, as float precision drops with it: 0.001 up to
            // one metre, 0.1 at 100 metres.
            Assert.True(Vector3.Distance(world, back) < 1e-3f * Math.Max(1, f), $"{world} came back as {back}");
            // right of the camera is right on screen, up is up
            if (r > 0) Assert.True(screen.X > Viewport.Width / 2);
            if (u > 0) Assert.True(screen.Y > Viewport.Height / 2);
        }
    }

    [Fact]
    public void Points_behind_have_negative_depth_and_the_centre_ray_looks_ahead()
    {
        var lens = new CameraLens(60f, 16f / 9f, 0.3f, 1000f);
        var rot = Quat.Euler(0, 90, 0);
        var view = CameraMath.View(Vector3.Zero, rot);
        Assert.True(CameraMath.WorldToScreen(new Vector3(-5, 0, 0), view, lens, Viewport).Z < 0);
        var ahead = CameraMath.WorldToScreen(new Vector3(5, 0, 0), view, lens, Viewport);
        // A point straight ahead lands in the middle of the viewport: 1280 / 2 = 640 and 720 / 2 =
        // 360.
        Assert.Equal(640f, ahead.X, 2);
        Assert.Equal(360f, ahead.Y, 2);

        var ray = CameraMath.ScreenPointToRay(new Vector2(640, 360), view, lens, Viewport);
        Assert.True(Vector3.Distance(Vector3.UnitX, ray.Direction) < 1e-4f);
        // The ray starts on the near plane, 0.3 ahead, and not at the camera's position.
        Assert.Equal(0.3f, ray.Origin.X, 4);

        // the top edge of the view is half the field of view up
        var top = CameraMath.ScreenPointToRay(new Vector2(640, 720), view, lens, Viewport);
        // The camera looks along +X, so Y over X gives the angle above the view axis: 60 / 2 = 30
        // degrees.
        Assert.Equal(30f, MathF.Atan2(top.Direction.Y, top.Direction.X) * GameMath.Rad2Deg, 2);
    }

    [Fact]
    public void Frustum_keeps_what_is_in_view_and_drops_what_is_not()
    {
        var lens = new CameraLens(60f, 1f, 0.3f, 100f);
        var view = CameraMath.View(Vector3.Zero, Quaternion.Identity);
        // System.Numerics uses row vectors, so the view comes first in the product and the
        // projection second.
        var frustum = new Frustum(view * CameraMath.Projection(lens));
        Assert.True(frustum.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.True(frustum.Intersects(new Bounds(new Vector3(0, 0, 0), Vector3.One)));
        // Half the view's width at z = 10 is 10 * tan 30 = 5.77, so this box has its centre
        // outside and just an edge inside. It must still be kept.
        Assert.True(frustum.Intersects(new Bounds(new Vector3(6.2f, 0, 10), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, 0, 150), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(20, 0, 10), Vector3.One)));
        Assert.False(frustum.Intersects(new Bounds(new Vector3(0, -20, 10), Vector3.One)));
    }
}
