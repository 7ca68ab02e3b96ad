/*
 * Exercises a minimap built under a 1280 by 720 canvas, with mouse and keys fed in through an
 * input rig. The tests that need a map create their own Kit, which sets up the scene, a target to
 * follow and a 40 m square of bounds, then change the map or the rig's device and step frames
 * before they read anything back. Nothing moves without such a step, so a missing Step or Settle
 * shows up as a stale value. Some switches are static, such as the chat flag, and outlive a Kit
 * unless they are put back. Distances are compared through two tolerance comparers, because camera
 * and canvas arithmetic is inexact.
 */
using System.Numerics;
using Korvane.Game.Tests.Input;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The minimap kit around the map: full screen, dragging, marks, the compass, bounds and pre-rendered pictures,
/// driven through the real event system and keys of a headless window.</summary>
public sealed class MiniMapKitTests
{
    /// <summary>
    /// Side of the square bounds in metres. The full-screen picture is 700 units high, so one metre
    /// is 700 / 40 = 17.5 units there, and the expected icon, click and drag positions rest on that
    /// scale.
    /// </summary>
    private const float Yard = 40f;

    /// <summary>
    /// Owns the rig and the scene built in it. Tests hold it with a using declaration, so the rig
    /// is disposed even when an assertion throws.
    /// </summary>
    private sealed class Kit : IDisposable
    {
        /// <summary>
        /// Screen and canvas share the size 1280 by 720, so one canvas unit is one pixel and the
        /// tests can mix the two. The update manager and the event system are in place before the
        /// map is built and the first frames run.
        /// </summary>
        public Kit()
        {
            Rig = new InputRig();
            Rig.SetScreen(1280, 720);
            UiSystem.Of(Rig.Engine);
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            UiBuilder.EventSystem();
            Canvas = UiBuilder.Canvas("HUD", new Vector2(1280f, 720f));
            Map = vx_MiniMap.Build(Canvas.Transform);
            // With smoothing off and a very high height rate, camera values are settled a few
            // frames after a change and can be asserted closely.
            Map.UpdateRate = 1;
            Map.SmoothRotation = false;
            Map.LerpHeight = 1000f;
            Target = new SceneObject("Target").Transform;
            Map.SetTarget(Target);
            Bounds = new SceneObject("Bounds").AddComponent<vx_MiniMapBounds>();
            Bounds.Size = new Vector2(Yard, Yard);
            // The bounds are handed over after their size is set; the five frames that follow let
            // the map take up both target and bounds before a test reads it.
            Map.mapBounds = Bounds;
            Step(5);
        }

        public InputRig Rig { get; }

        public Canvas Canvas { get; }

        public vx_MiniMap Map { get; }

        public Transform Target { get; }

        public vx_MiniMapBounds Bounds { get; }

        public RectTransform Frame => Map.FrameRoot!;

        public void Step(int frames = 1) => Rig.Step(frames);

        /// <summary>Steps past the size transition.</summary>
        public void Settle() => Step((int)(Map.sizeTransitionDuration / InputRig.Dt) + 5);

        /// <summary>
        /// Goes through the same size change in both directions and waits out the transition, so
        /// callers see the final frame and camera.
        /// </summary>
        public void Full(bool full)
        {
            Map.ChangeMapSize(full);
            Settle();
        }

        /// <summary>A left click at a screen pixel (origin bottom left), pressed and released over two frames.</summary>
        public void Click(Vector2 pixel)
        {
            // The pointer is moved and a frame run before the button goes down, so the press lands
            // at the new place. Press and release sit in separate frames, as both within one frame
            // could be missed.
            Rig.Device.SetMousePosition(pixel);
            Step();
            Rig.Device.PressMouseButton(0);
            Step();
            Rig.Device.ReleaseMouseButton(0);
            Step();
        }

        /// <summary>A left-button drag between two screen pixels (origin bottom left), a few frames on the way.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            Rig.Device.SetMousePosition(from);
            Step();
            Rig.Device.PressMouseButton(0);
            Step();
            // Four moves of a quarter each; at i = 4 the factor is 1, so the last lands on the end
            // point. From x 640 to 740 the pointer visits 665, 690, 715 and 740.
            for (int i = 1; i <= 4; i++)
            {
                Rig.Device.SetMousePosition(Vector2.Lerp(from, to, i / 4f));
                Step();
            }

            // The release comes a frame after the last move, so the whole distance has been
            // dragged by then.
            Rig.Device.ReleaseMouseButton(0);
            Step();
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The margin is 10 units a side: 1280 - 20 = 1260 and 720 - 20 = 700. The fitted square takes
    /// the smaller of these, 700, while the covering one takes the full screen width of 1280
    /// without a margin.
    /// </summary>
    public static TheoryData<MiniMapFullScreenMode, float, float> Modes() => new()
    {
        // Expected size as parts of the parent's: the screen less the margin; the corner's square scaled to fit or cover.
        { MiniMapFullScreenMode.ScreenArea, 1260f, 700f },
        { MiniMapFullScreenMode.ScaleToFitScreen, 700f, 700f },
        { MiniMapFullScreenMode.ScaleToCoverScreen, 1280f, 1280f },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Full_screen_grows_the_frame_about_the_middle_and_gives_the_corner_back_exactly(MiniMapFullScreenMode mode,
        float width, float height)
    {
        using var kit = new Kit();
        // Guards the premise of the expected sizes: with a parent of another size they would not
        // hold.
        Assert.Equal(new Vector2(1280f, 720f), kit.Frame.Parent!.Rect.Size);
        // The tuple holds copies of the four layout values, so it keeps the corner's state while
        // the frame changes.
        var corner = (kit.Frame.AnchorMin, kit.Frame.Pivot, kit.Frame.AnchoredPosition, kit.Frame.SizeDelta);
        kit.Map.fullScreenMode = mode;

        kit.Map.ToggleSize();
        // Three frames must fall inside the transition. The width is then above the corner's 180
        // and still below the final one, which a jump straight to the end would fail.
        kit.Step(3);
        Vector2 midway = kit.Frame.Rect.Size;
        Assert.True(midway.X > 180f && midway.X < width, $"the frame grows over the transition, {midway} on its way");
        kit.Settle();
        Assert.True(kit.Map.isFullScreen);
        Assert.Equal(new Vector2(width, height), kit.Frame.Rect.Size, new Vector2Comparer(0.5f));
        Assert.Equal(Vector2.Zero, kit.Frame.AnchoredPosition, new Vector2Comparer(0.5f));
        // Full screen swaps two things: the compass goes, and the picture starts to take raycasts,
        // which clicks and drags on the map need. Closing must undo both.
        Assert.False(kit.Map.Compass!.SceneObject.ActiveSelf);
        Assert.True(kit.Map.MapPicture!.RaycastTarget);

        kit.Map.ToggleSize();
        kit.Settle();
        Assert.False(kit.Map.isFullScreen);
        // Compared without a tolerance on purpose: the corner has to come back as the stored
        // values, not as the near result of an interpolation.
        Assert.Equal(corner, (kit.Frame.AnchorMin, kit.Frame.Pivot, kit.Frame.AnchoredPosition, kit.Frame.SizeDelta));
        Assert.True(kit.Map.Compass.SceneObject.ActiveSelf);
        Assert.False(kit.Map.MapPicture.RaycastTarget);
    }

    /// <summary>
    /// Covers the two ways a toggle is refused, by the mode and by an open chat, and in between
    /// shows that the key does work, so a refusal cannot pass just because the key is dead.
    /// </summary>
    [Fact]
    public void Without_a_full_screen_mode_the_map_stays_in_its_corner_and_the_key_toggles_it_otherwise()
    {
        using var kit = new Kit();
        kit.Map.fullScreenMode = MiniMapFullScreenMode.NoFullScreen;
        kit.Map.ToggleSize();
        kit.Settle();
        Assert.False(kit.Map.isFullScreen);
        Assert.Equal(new Vector2(180f, 180f), kit.Frame.Rect.Size);

        kit.Map.fullScreenMode = MiniMapFullScreenMode.ScreenArea;
        kit.Rig.Device.TapKey(KeyCode.M);
        kit.Settle();
        Assert.True(kit.Map.isFullScreen);
        // The chat flag is static, so the finally block clears it even when the assertion fails;
        // otherwise later tests would find the map's key ignored.
        vx_GameData.isChatting = true;
        try
        {
            kit.Rig.Device.TapKey(KeyCode.M);
            kit.Settle();
            Assert.True(kit.Map.isFullScreen, "a key typed into the chat is not the map's");
        }
        finally
        {
            vx_GameData.isChatting = false;
        }

        // The same key works again once the chat is closed, so the tap made during the chat was
        // dropped and not kept for later.
        kit.Rig.Device.TapKey(KeyCode.M);
        kit.Settle();
        Assert.False(kit.Map.isFullScreen);
    }

    [Fact]
    public void The_full_screen_map_shows_the_whole_bounds_north_up_with_the_player_where_he_is()
    {
        using var kit = new Kit();
        kit.Target.SetPositionAndRotation(new Vector3(10f, 0f, 5f), Quat.Euler(0f, 90f, 0f));
        kit.Step(3);
        // In the corner the camera follows the target, so the icon stays at the centre although
        // the player stands 10 m east and 5 m north.
        Assert.Equal(Vector2.Zero, kit.Map.PlayerIcon!.AnchoredPosition, new Vector2Comparer(0.5f));

        kit.Full(true);
        Camera camera = kit.Map.MapCamera!;
        // In full screen the camera leaves the player for the middle of the bounds and drops his
        // heading. DeltaAngle folds the yaw, so 360 degrees counts as 0.
        Assert.Equal((0f, 0f), (camera.Transform.Position.X, camera.Transform.Position.Z));
        Assert.Equal(0f, GameMath.DeltaAngle(0f, camera.Transform.EulerAngles.Y), 1);
        // 700 units high show the 40 m of the bounds: the player 10 m east and 5 m north of the middle.
        float perMetre = 700f / Yard;
        // At 17.5 units a metre this is (175, 87.5), measured from the frame's centre.
        Assert.Equal(new Vector2(10f * perMetre, 5f * perMetre), kit.Map.PlayerIcon.AnchoredPosition, new Vector2Comparer(1f));
        // With the map held north up, the icon itself shows the heading. Yaw grows clockwise seen
        // from above while a canvas angle grows anticlockwise, hence -90 for a player facing east;
        // DeltaAngle also accepts it stored as 270.
        Assert.Equal(-90f, GameMath.DeltaAngle(0f, kit.Map.PlayerIcon.Transform.LocalEulerAngles.Z), 1);
    }

    [Fact]
    public void A_drag_moves_the_ground_under_the_pointer_only_in_full_screen_within_its_limits()
    {
        using var kit = new Kit();
        // Outside full screen a drag is ignored, so the offset stays zero.
        kit.Map.SetDragPosition(new Vector2(100f, 0f));
        Assert.Equal(Vector2.Zero, kit.Map.DragOffset);

        kit.Full(true);
        Camera camera = kit.Map.MapCamera!;
        // The orthographic size is half the height in view, so twice that over the frame's height
        // gives metres per unit: 40 / 700, about 0.057. A drag of 100 units is thus about 5.7 m.
        float metresPerUnit = 2f * camera.OrthographicSize / kit.Map.FrameSize.Y;
        kit.Map.SetDragPosition(new Vector2(100f, 0f));
        kit.Step();
        // Dragged right, the ground follows: the camera looks further west.
        Assert.Equal(-100f * metresPerUnit, camera.Transform.Position.X, 1);
        kit.Map.SetDragPosition(new Vector2(0f, 100f));
        // The vertical share of a drag is damped to 0.7, so 100 units up move the view about 4 m
        // south instead of 5.7.
        Assert.Equal(-100f * metresPerUnit * 0.7f, kit.Map.DragOffset.Y, 1);

        // The offset runs against the drag, so a huge negative drag pushes it far positive, where
        // the limit of 5 m stops it on both axes.
        kit.Map.MaxOffSetPosition = new Vector2(5f, 5f);
        kit.Map.SetDragPosition(new Vector2(-100000f, -100000f));
        Assert.Equal(new Vector2(5f, 5f), kit.Map.DragOffset);
        // Leaving full screen clears the offset, so the next opening starts from the middle of the
        // bounds.
        kit.Full(false);
        Assert.Equal(Vector2.Zero, kit.Map.DragOffset);
    }

    [Fact]
    public void A_click_on_the_full_screen_map_marks_the_ground_there_and_a_new_mark_replaces_it()
    {
        using var kit = new Kit();
        // Without full screen a click leaves no mark, which makes the full-screen clicks below
        // meaningful.
        kit.Click(new Vector2(1100f, 240f));
        Assert.Empty(kit.Map.Marks);

        kit.Full(true);
        // The picture spans 1260 by 700 pixels round the screen's middle: 40 m of the bounds over its 700 pixels.
        float metrePixels = 700f / Yard;
        // Aims at pixel (815, 447.5), which is 10 m east and 5 m north of the middle.
        kit.Click(new Vector2(640f + 10f * metrePixels, 360f + 5f * metrePixels));
        vx_MapPointerBase first = Assert.Single(kit.Map.Marks);
        // The 0.3 m allowed is about five pixels at this scale.
        Assert.Equal(new Vector3(10f, 0f, 5f), first.Transform.Position, new Vector3Comparer(0.3f));
        Assert.Contains(kit.Map.Items, i => i.GetTarget == first.Transform);

        kit.Click(new Vector2(640f, 360f));
        vx_MapPointerBase second = Assert.Single(kit.Map.Marks);
        // One more frame lets the removal of the first mark finish. The C# reference stays
        // non-null after that, so the test asks IsAlive.
        kit.Step();
        Assert.False(first.IsAlive());
        // Checks for life before it reads the target, so a destroyed item that is still listed
        // neither counts nor is read.
        Assert.DoesNotContain(kit.Map.Items, i => i.IsAlive() && i.GetTarget == first.Transform);
        Assert.Equal(Vector3.Zero, second.Transform.Position, new Vector3Comparer(0.3f));

        // A drag that ends on the map moves it and marks nothing.
        kit.Drag(new Vector2(640f, 360f), new Vector2(740f, 360f));
        // The surviving mark must be the same object, not a fresh one set at the drag's end. The
        // drag of 100 pixels shows up as 100 / 17.5, about 5.7 m to the west.
        Assert.Same(second, Assert.Single(kit.Map.Marks));
        Assert.Equal(-100f / metrePixels, kit.Map.DragOffset.X, 1);

        // With several marks allowed a new one joins the old. Once marks are switched off,
        // SetPointMark returns null, so callers must expect that.
        kit.Map.AllowMultipleMarks = true;
        kit.Map.SetPointMark(new Vector3(-5f, 0f, 0f));
        Assert.Equal(2, kit.Map.Marks.Count);
        kit.Map.AllowMapMarks = false;
        Assert.Null(kit.Map.SetPointMark(Vector3.Zero));
    }

    [Fact]
    public void A_waiter_for_a_point_gets_the_click_instead_of_a_mark_and_a_cancelled_one_gets_nothing()
    {
        using var kit = new Kit();
        Vector3? chosen = null;
        // This opens the full screen by itself; no toggle is needed first.
        kit.Map.OpenFullScreenAndWaitForIndication(p => chosen = p);
        kit.Settle();
        Assert.True(kit.Map.isFullScreen);
        kit.Click(new Vector2(640f, 360f));
        Assert.Equal(Vector3.Zero, chosen!.Value, new Vector3Comparer(0.3f));
        // The click was used up by the waiter, and giving the answer also closes the map, as the
        // next lines check.
        Assert.Empty(kit.Map.Marks);
        kit.Settle();
        Assert.False(kit.Map.isFullScreen);

        chosen = null;
        kit.Map.OpenFullScreenAndWaitForIndication(p => chosen = p);
        // Cancelling drops the callback but leaves the map open, so the click that follows is an
        // ordinary one.
        kit.Map.CancelWaiterForIndication();
        kit.Settle();
        kit.Click(new Vector2(640f, 360f));
        Assert.Null(chosen);
        // The mark proves that the click did reach the map, so the null above is not the result of
        // a click that missed.
        Assert.Single(kit.Map.Marks);
    }

    [Fact]
    public void A_mark_goes_once_the_player_walks_into_it_and_takes_its_map_item_along()
    {
        using var kit = new Kit();
        vx_MapPointerBase mark = kit.Map.SetPointMark(new Vector3(0f, 0f, 10f))!;
        // An untagged body of the same build as the player's stands right in the mark, so the tag
        // is the one thing that can spare the mark. Kinematic bodies stay where the test puts
        // them.
        var stranger = new SceneObject("Stranger") { Tag = "Untagged" };
        stranger.Transform.Position = new Vector3(0f, 1f, 10f);
        stranger.AddComponent<SphereCollider>().Radius = 0.4f;
        stranger.AddComponent<RigidBody>().IsKinematic = true;
        kit.Step(5);
        Assert.True(mark.IsAlive(), "only the player takes a mark away");

        var player = new SceneObject("Player") { Tag = vx_MapPointer.PlayerTag };
        // The player starts 10 m beyond the mark, which shows that the tag without contact removes
        // nothing.
        player.Transform.Position = new Vector3(0f, 1f, 20f);
        player.AddComponent<SphereCollider>().Radius = 0.4f;
        player.AddComponent<RigidBody>().IsKinematic = true;
        kit.Step(5);
        Assert.True(mark.IsAlive());
        // Half a metre off the mark's middle: overlapping is enough, an exact hit is not needed.
        player.Transform.Position = new Vector3(0.5f, 1f, 10f);
        kit.Step(5);
        Assert.False(mark.IsAlive());
        Assert.DoesNotContain(kit.Map.Items, i => i.IsAlive() && i.GetTarget == mark.Transform);
    }

    [Fact]
    public void The_full_screen_map_with_its_pointer_takes_the_pointer_from_gameplay_until_it_closes()
    {
        using var kit = new Kit();
        Assert.False(vx_MiniMap.HoldsPointer);
        kit.Full(true);
        Assert.True(vx_MiniMap.HoldsPointer);
        Assert.True(kit.Rig.Device.CursorVisible);
        kit.Full(false);
        Assert.False(vx_MiniMap.HoldsPointer);
        Assert.False(kit.Rig.Device.CursorVisible);

        // A menu that hid the pointer while the map held it does not leave the map without one.
        kit.Full(true);
        // Hides the cursor while the map is still open; the two frames after it give the map time
        // to show the cursor again.
        vx_UtilityHelper.LockCursor(true);
        kit.Step(2);
        Assert.True(kit.Rig.Device.CursorVisible);
        // The followed player dies: the map goes back to its corner and gameplay gets the pointer for the next life.
        EngineObject.Destroy(kit.Target.SceneObject);
        kit.Settle();
        Assert.False(kit.Map.isFullScreen);
        Assert.False(vx_MiniMap.HoldsPointer);

        // The old target is destroyed, so the map gets a new one before it opens again. With its
        // cursor option off, a full-screen map leaves the pointer to gameplay.
        kit.Map.SetTarget(new SceneObject("Next Life").Transform);
        kit.Map.showCursorOnFullscreen = false;
        kit.Full(true);
        Assert.False(vx_MiniMap.HoldsPointer);
    }

    /// <summary>
    /// The strip spans 180 degrees, so a point sits at its signed angle from the heading times 175
    /// / 180. At heading 225, South is 45 degrees to the left, -43.75, and West 45 to the right,
    /// while North and East lie 135 away and are hidden. Exactly 90 degrees still shows, at the
    /// strip's end.
    /// </summary>
    public static TheoryData<float, float?, float?, float?, float?> Headings() => new()
    {
        // Heading, then where North, East, South and West sit on the 175-unit strip (none: off it).
        { 0f, 0f, 87.5f, null, -87.5f },
        { 90f, -87.5f, 0f, 87.5f, null },
        { 225f, null, null, -43.75f, 43.75f },
        { -45f, 43.75f, null, null, -43.75f },
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_compass_slides_its_four_points_with_the_heading(float heading, float? north, float? east, float? south, float? west)
    {
        using var kit = new Kit();
        kit.Target.Rotation = Quat.Euler(0f, heading, 0f);
        kit.Step();
        vx_MiniMapCompass compass = kit.Map.Compass!;
        // Folds the heading into 0 to 360: -45 becomes 315. A plain remainder would stay negative.
        Assert.Equal((heading % 360f + 360f) % 360f, compass.Heading, 2);
        float?[] expected = [north, east, south, west];
        for (int i = 0; i < 4; i++)
        {
            RectTransform marker = compass.markers[i]!;
            // A hidden marker counts as off the strip, whatever position it still holds.
            float? at = marker.SceneObject.ActiveSelf ? marker.AnchoredPosition.X : null;
            // The index is part of the compared pair, so a failure tells which compass point is
            // wrong.
            Assert.Equal((i, expected[i].HasValue), (i, at.HasValue));
            if (expected[i] is { } x)
                Assert.Equal(x, at!.Value, 1);
        }
    }

    [Fact]
    public void Bounds_place_world_points_in_their_turned_rectangle_and_back()
    {
        using var kit = new Kit();
        kit.Bounds.Transform.SetPositionAndRotation(new Vector3(100f, 2f, 50f), Quat.Euler(0f, 90f, 0f));
        // Half extents are 20 m along the right and 10 m along the front, so 20 m south is the
        // right edge and 10 m east the front edge. The height differs from the points' and plays
        // no part.
        kit.Bounds.Size = new Vector2(40f, 20f);
        // Turned a quarter to the east, the rectangle's right runs south and its front east.
        Assert.Equal(new Vector2(1f, 0.5f), kit.Bounds.ToNormalized(new Vector3(100f, 0f, 30f)), new Vector2Comparer(1e-3f));
        Assert.Equal(new Vector2(0.5f, 1f), kit.Bounds.ToNormalized(new Vector3(110f, 0f, 50f)), new Vector2Comparer(1e-3f));
        // Both corners and an uneven point go there and back; the uneven one would expose swapped
        // axes.
        foreach (Vector2 at in new[] { Vector2.Zero, new Vector2(0.25f, 0.9f), Vector2.One })
            Assert.Equal(at, kit.Bounds.ToNormalized(kit.Bounds.FromNormalized(at)), new Vector2Comparer(1e-3f));
        // 9 m east and 19 m south is inside the turned rectangle, and 11 m east is outside. A test
        // that ignored the turn would answer both the other way round.
        Assert.True(kit.Bounds.Contains(new Vector3(109f, 0f, 31f)));
        Assert.False(kit.Bounds.Contains(new Vector3(111f, 0f, 50f)));
    }

    [Fact]
    public void Picture_mode_lays_the_pre_rendered_pictures_over_the_bounds_for_the_map_camera_alone()
    {
        using var kit = new Kit();
        // Exists before the pictures are laid, while a second camera is made afterwards; the map's
        // layer has to vanish from both.
        var world = new SceneObject("World Camera").AddComponent<Camera>();
        kit.Map.UsePictures(kit.Bounds, MiniMapRenderDivisions.TwoByTwo, 64, ~0);

        vx_MapRender render = kit.Map.mapRender!;
        Assert.Equal((false, 2, 4), (render.IsSingle(), render.GetNumberOfDivisions(), render.snapshots.Count));
        // Indices run from 0 to 3; one past the end gives null instead of throwing.
        Assert.Null(render.GetSnapshot(4));
        // The camera that takes the pictures must not live on after the render.
        Assert.DoesNotContain(Camera.AllCameras, c => c.SceneObject.Name == "MapRenderCamera" && c.IsAlive());
        vx_MiniMapPlane plane = kit.Map.Plane!;
        Assert.Equal(4, plane.Pieces.Count);
        for (int i = 0; i < 4; i++)
        {
            MeshRenderer piece = plane.Pieces[i];
            // Row by row from the back edge, each from the left: the pictures tile the 40 m square.
            var centre = new Vector3((i % 2 == 0 ? -1f : 1f) * Yard / 4f, 0f, (i < 2 ? -1f : 1f) * Yard / 4f);
            // Pieces are 20 m wide, so their centres lie 10 m off the middle: piece 0 at (-10, 0,
            // -10), piece 1 at (10, 0, -10), piece 3 at (10, 0, 10).
            Assert.Equal(centre, piece.Transform.Position, new Vector3Comparer(1e-3f));
            Assert.Equal(new Vector3(Yard / 2f, 1f, Yard / 2f), piece.Transform.LocalScale, new Vector3Comparer(1e-3f));
            // Piece and snapshot share an index, so a change to either order would scramble the
            // map.
            Assert.Same(render.GetSnapshot(i), piece.SharedMaterial!.MainTexture);
            Assert.Equal(kit.Map.MiniMapLayer, piece.SceneObject.Layer);
        }

        // Two divisions a side have three borders, two outer and one between, in two directions:
        // six lines.
        Assert.Equal(3 * 2, plane.GridLines.Count);
        Assert.Equal(1 << kit.Map.MiniMapLayer, kit.Map.MapCamera!.CullingMask);
        var later = new SceneObject("Later Camera").AddComponent<Camera>();
        // The later camera loses the layer while frames run, not when it is created, so the steps
        // are needed before its mask is read.
        kit.Step(2);
        Assert.Equal(0, world.CullingMask & (1 << kit.Map.MiniMapLayer));
        Assert.Equal(0, later.CullingMask & (1 << kit.Map.MiniMapLayer));
    }

    [Fact]
    public void A_picture_map_without_its_render_says_so_and_lays_no_plane()
    {
        // Capture starts before the kit exists, so errors from the build would be recorded too,
        // and it ends after the kit is disposed.
        using var log = Log.Capture();
        using var kit = new Kit();
        kit.Map.renderType = MiniMapRenderType.Picture;
        kit.Map.SetUpCamera();
        Assert.Null(kit.Map.Plane);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == vx_MiniMap.NoMapRenderError);
    }

    /// <summary>
    /// The tolerance bounds the length of the difference, not the single components. Near-equality
    /// gives no usable hash, so a constant one keeps the rule that equal values hash alike.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 obj) => 0;
    }

    /// <summary>
    /// The same for points in space; height counts as well, so a mark off the ground by more than
    /// the tolerance fails.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
