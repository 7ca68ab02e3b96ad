/*
 * Checks how RectTransform turns anchors, pivot, size and position into world corners, and how
 * points convert between screen, local and world space. Most tests hang a child under the
 * rectangle from Panel, which spans (300, 200) to (700, 400), so expected numbers can be worked
 * out from those edges. Each test builds its own UiFixture and disposes it at the end. Corner 0 is
 * read as the bottom-left and corner 2 as the top-right.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Compares by distance, so rounding in the float arithmetic does not fail a test; the
    /// tolerance covers both axes together, not each one separately.
    /// </summary>
    internal static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    /// <summary>A 400 x 200 panel centred on a 1000 x 600 screen: its world bottom-left is (300, 200).</summary>
    private static RectTransform Panel(UiFixture f)
    {
        var panel = f.Rect("Panel", f.Root, 0, 0, 400, 200);
        // Anchors and pivot all sit at the centre, so the panel grows evenly on both sides when
        // its size changes. The position is set to zero afterwards because it is measured from
        // these anchors.
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.AnchoredPosition = Vector2.Zero;
        return panel;
    }

    /// <summary>
    /// Size is the anchor span plus the size delta, and the pivot sits at the same fraction of the
    /// span plus the anchored position. In the last row the span is 200 x 200, so the size is 210 x
    /// 150; the pivot is the top-right corner at (600 + 20, 400), which puts the left edge at 620 -
    /// 210 = 410 and the bottom at 400 - 150 = 250.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector4> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta -> (world left, world bottom, width, height)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(450, 275, 100, 50) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new(310, 205, 380, 190) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(30, 40), new(310, 220, 30, 40) },
        { Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(50, 50), new(645, 345, 50, 50) },
        { new(0, 1), Vector2.One, new(0.5f, 1), new(0, -10), new(0, 30), new(300, 360, 400, 30) },
        { new(0.25f, 0), new(0.75f, 1), Vector2.Zero, Vector2.Zero, Vector2.Zero, new(400, 200, 200, 200) },
        { new(0.25f, 0), new(0.75f, 1), new(1, 1), new(20, 0), new(10, -50), new(400 + 20 - 10 + 10 - 10, 250, 210, 150) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta, Vector4 expected)
    {
        using var f = new UiFixture();
        // The 1 x 1 start size is a throwaway; the lines below overwrite each value that affects
        // placement.
        var child = f.Rect("Child", Panel(f), 0, 0, 1, 1);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
        Canvas.ForceUpdateCanvases();

        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(expected.X, corners[0].X, 3);
        Assert.Equal(expected.Y, corners[0].Y, 3);
        Assert.Equal(expected.Z, child.Rect.Width, 3);
        Assert.Equal(expected.W, child.Rect.Height, 3);
        // The opposite corner proves that position and size agree in world space, not just in the
        // local rectangle.
        Assert.Equal(expected.X + expected.Z, corners[2].X, 3);
        Assert.Equal(expected.Y + expected.W, corners[2].Y, 3);
        // The local rectangle has its origin at the pivot, so its left edge lies pivot.X widths to
        // the left: for a pivot of 0.5 and a width of 100 it is -50.
        Assert.Equal(-pivot.X * expected.Z, child.Rect.X, 3);
    }

    [Fact]
    public void Offsets_move_the_edges_and_keep_the_opposite_corner()
    {
        using var f = new UiFixture();
        var child = f.Rect("Child", Panel(f), 0, 0, 1, 1);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // An off-centre pivot makes the test stricter: an offset setter has to spread the size
        // change unevenly over the position to hold the other corner still.
        child.Pivot = new Vector2(0.3f, 0.7f);
        child.OffsetMin = new Vector2(10, 20);
        child.OffsetMax = new Vector2(-30, -40);

        // Read after OffsetMax was set, so this shows that moving the top-right corner left the
        // bottom-left one alone.
        Near(new Vector2(10, 20), child.OffsetMin);
        Near(new Vector2(-30, -40), child.OffsetMax);
        // The stretched child loses both insets: 400 - 10 - 30 = 360 wide and 200 - 20 - 40 = 140
        // high.
        Assert.Equal(360, child.Rect.Width, 3);
        Assert.Equal(140, child.Rect.Height, 3);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Near(new Vector2(310, 220), new Vector2(corners[0].X, corners[0].Y));
        Near(new Vector2(670, 360), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>
    /// Only the axis of the named edge changes; the other stays stretched over the panel. For
    /// Right, the edge is at 700 - 10 = 690, so the left side is 690 - 50 = 640. For Top, the
    /// bottom is 400 - 10 - 50 = 340.
    /// </summary>
    [Theory]
    [InlineData(RectTransform.Edge.Left, 10, 50, 310, 200, 50, 200)]
    [InlineData(RectTransform.Edge.Right, 10, 50, 640, 200, 50, 200)]
    [InlineData(RectTransform.Edge.Top, 10, 50, 300, 340, 400, 50)]
    [InlineData(RectTransform.Edge.Bottom, 10, 50, 300, 210, 400, 50)]
    public void Inset_from_a_parent_edge(RectTransform.Edge edge, float inset, float size, float left, float bottom, float width, float height)
    {
        using var f = new UiFixture();
        var child = f.Rect("Child", Panel(f), 0, 0, 1, 1);
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.SizeDelta = Vector2.Zero;
        child.Pivot = new Vector2(0.5f, 0.5f);
        child.SetInsetAndSizeFromParentEdge(edge, inset, size);

        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        Assert.Equal(left, corners[0].X, 3);
        Assert.Equal(bottom, corners[0].Y, 3);
        Assert.Equal(width, child.Rect.Width, 3);
        Assert.Equal(height, child.Rect.Height, 3);
    }

    [Fact]
    public void Resizing_the_parent_keeps_the_anchored_position_and_moves_anchored_children()
    {
        using var f = new UiFixture();
        var panel = Panel(f);
        var child = f.Rect("Child", panel, 0, 0, 20, 20);
        child.AnchorMin = child.AnchorMax = Vector2.One;
        child.Pivot = Vector2.One;
        child.AnchoredPosition = new Vector2(-10, -10);
        // The panel grows around its centre at (500, 300), so its top-right corner moves from
        // (700, 400) to (800, 500).
        panel.SizeDelta = new Vector2(600, 400);
        Canvas.ForceUpdateCanvases();

        Assert.Equal(new Vector2(-10, -10), child.AnchoredPosition);
        Span<Vector3> corners = stackalloc Vector3[4];
        child.GetWorldCorners(corners);
        // The child's pivot and anchors are both top-right, so its own top-right corner is 10
        // inside the new one on each axis.
        Assert.Equal(new Vector3(790, 490, 0), corners[2]);
    }

    [Fact]
    public void A_position_set_through_the_transform_becomes_the_anchored_position()
    {
        using var f = new UiFixture();
        var child = f.Rect("Child", Panel(f), 0, 0, 20, 20);
        // The world position is that of the pivot. The panel's bottom-left is (300, 200), which
        // makes the anchored position (100, 100).
        child.Transform.Position = new Vector3(400, 300, 0);

        Near(new Vector2(100, 100), child.AnchoredPosition);
        // Resizing happens around the pivot, so the world position just set must survive it.
        child.SizeDelta = new Vector2(40, 40);
        Assert.Equal(new Vector3(400, 300, 0), child.Transform.Position);
    }

    [Fact]
    public void Screen_local_and_world_points_convert_through_rotation_and_scale()
    {
        using var f = new UiFixture();
        var panel = Panel(f);
        // A quarter turn and a scale of 2 make the 400 x 200 panel cover 400 across and 800 up,
        // still centred on (500, 300).
        panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        Canvas.ForceUpdateCanvases();

        Span<Vector3> corners = stackalloc Vector3[4];
        panel.GetWorldCorners(corners);
        var screenOfCorner = RectTransformUtility.WorldToScreenPoint(null, corners[2]);
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, screenOfCorner, null, out var local));
        // The round trip must undo both rotation and scale, giving the unscaled half size (200,
        // 100) measured from the central pivot.
        Assert.Equal(200, local.X, 2);
        Assert.Equal(100, local.Y, 2);

        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(panel, new Vector2(500, 300), null, out var world));
        Assert.Equal(new Vector3(500, 300, 0), world);
        // The half width on screen is now 200, so 190 is inside and 300 is outside. Without the
        // rotation it would be 400 and the second point would hit; without the scale it would be
        // 100 and the first would miss.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(500 - 190, 300)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(500 - 300, 300)));
        // The half height on screen is 400, so 390 above the centre still hits, although it lies
        // beyond the 600-high screen.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(panel, new Vector2(500, 300 + 390)));
    }
}
