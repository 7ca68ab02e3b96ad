/*
 * Checks that a canvas placed on a plane in front of a camera behaves like a screen overlay: the
 * same pixel coordinates for layout and pointer hits, but drawn beneath real overlays. The tests
 * bind the canvas to a camera, run a fixture frame to lay it out, and then query world corners,
 * raycasts or the draw list.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class CameraCanvasTests
{
    [Fact]
    public void A_camera_canvas_lies_on_its_plane_and_maps_pixels_like_an_overlay()
    {
        using var f = new UiFixture(1000, 600);
        var camObject = new SceneObject("Camera");
        var cam = camObject.AddComponent<Camera>();
        cam.FieldOfView = 60;
        // A moved and tilted camera keeps the mapping from passing merely because canvas and world
        // axes coincide.
        camObject.Transform.SetPositionAndRotation(new Vector3(3, 2, -5), Quat.Euler(10, 30, 0));
        var canvas = new SceneObject("World UI").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.PlaneDistance = 10;
        var button = f.Add<Image>("Button", canvas.RectTransform, 100, 200, 50, 40);
        f.Frame();

        Span<Vector3> corners = stackalloc Vector3[4];
        button.RectTransform.GetWorldCorners(corners);
        RectTransformTests.Near(new Vector2(100, 200), RectTransformUtility.WorldToScreenPoint(cam, corners[0]), 0.05f);
        // Corner 2 is diagonally opposite corner 0: 100 + 50 and 200 + 40.
        RectTransformTests.Near(new Vector2(150, 240), RectTransformUtility.WorldToScreenPoint(cam, corners[2]), 0.05f);
        // The dot product measures depth along the view direction, which is what PlaneDistance
        // sets.
        Assert.Equal(10, Vector3.Dot(canvas.Transform.Position - camObject.Transform.Position, Quat.Forward(camObject.Transform.Rotation)), 3);

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(button.RectTransform, new Vector2(125, 220), cam, out var local));
        RectTransformTests.Near(new Vector2(25, 20), local, 0.05f);
        var hits = new List<RaycastResult>();
        f.Events.RaycastAll(new PointerEventData(f.Events) { Position = new Vector2(125, 220) }, hits);
        Assert.Equal("Button", Assert.Single(hits).GameObject!.Name);
        // The hit is off the view's centre, so the slanted ray travels further than the plane's
        // depth of 10.
        Assert.True(hits[0].Distance > 10);
        // Ten pixels left of the button; the reused list must come back empty.
        f.Events.RaycastAll(new PointerEventData(f.Events) { Position = new Vector2(90, 220) }, hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void Camera_canvases_draw_below_overlays_whatever_their_sort_order()
    {
        using var f = new UiFixture();
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var canvas = new SceneObject("World UI").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = cam;
        canvas.SortingOrder = 100;
        f.Add<RawImage>("Far", canvas.RectTransform, 0, 0, 10, 10).Texture = new Texture2D(1, 1) { Name = "far" };
        f.Add<RawImage>("Near", f.Root, 0, 0, 10, 10).Texture = new Texture2D(1, 1) { Name = "near" };
        f.Frame();
        var names = f.Ui.BuildDrawList().Commands.ToArray().Select(c => c.Texture!.Name);
        // The overlay comes later in the list, and so on top, despite the camera canvas's sort
        // order of 100.
        Assert.Equal(new[] { "far", "near" }, names);
    }
}
