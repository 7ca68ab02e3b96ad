/*
 * Checks where layout groups put their children and how large they make them. Children creates
 * rectangles with a LayoutElement, a frame or an immediate rebuild runs the layout, and Placed
 * reads the result relative to the container. The horizontal and grid tests take their cases from
 * tables of expected positions, while the others work through one scene and change it between
 * passes. Expected numbers come from padding, spacing and the sizes that the elements ask for.
 */
using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Corner 0 is the lower left and corner 2 the upper right. World y grows upwards, so the top
    /// distance is the container's top minus the child's, which makes it positive downwards like
    /// the padding.
    /// </summary>
    private static (float Left, float Top, float Width, float Height) Placed(RectTransform child, RectTransform container)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        Span<Vector3> p = stackalloc Vector3[4];
        child.GetWorldCorners(c);
        container.GetWorldCorners(p);
        return (c[0].X - p[0].X, p[2].Y - c[2].Y, c[2].X - c[0].X, c[2].Y - c[0].Y);
    }

    /// <summary>
    /// Children start at 30 by 30, a size that shows through only where the group does not control
    /// it. The setup action runs before any layout pass and gets the child's index, so sizes can
    /// differ per child.
    /// </summary>
    private static RectTransform[] Children(UiFixture f, RectTransform parent, int n, Action<LayoutElement, int>? setup = null)
    {
        var list = new RectTransform[n];
        for (int i = 0; i < n; i++)
        {
            list[i] = f.Rect($"Child {i}", parent, 0, 0, 30, 30);
            var e = list[i].SceneObject.AddComponent<LayoutElement>();
            setup?.Invoke(e, i);
        }
        return list;
    }

    /// <summary>
    /// A size of -1 means not set. Padding and spacing take 40 of the width, so 400 leaves 360.
    /// With flexible widths 1, 1, 2 the preferred 150 leaves 210 to share, 52.5 per unit, giving
    /// 102.5, 102.5 and 155. At width 150 only 110 is left, between the minimum total of 60 and the
    /// preferred 300, so each child gets 36.67. Centring puts half of the spare 210 in front: 10 +
    /// 105 = 115. Without width control the children keep 30, and right alignment starts them at
    /// 390 - 110 = 280.
    /// </summary>
    public static TheoryData<float, float[], float, float, bool, TextAnchor, bool, float[], float[]> HorizontalCases => new()
    {
        // container width, flexible widths, min, preferred, force expand, alignment, control width -> lefts, widths
        { 400, new float[] { -1, -1, -1 }, -1, 50, false, TextAnchor.UpperLeft, true, new float[] { 10, 70, 130 }, new float[] { 50, 50, 50 } },
        { 400, new float[] { 1, 1, 2 }, -1, 50, false, TextAnchor.UpperLeft, true, new float[] { 10, 122.5f, 235 }, new float[] { 102.5f, 102.5f, 155 } },
        { 150, new float[] { -1, -1, -1 }, 20, 100, false, TextAnchor.UpperLeft, true, new float[] { 10, 56.6667f, 103.3333f }, new float[] { 36.6667f, 36.6667f, 36.6667f } },
        { 400, new float[] { -1, -1, -1 }, -1, 50, true, TextAnchor.UpperLeft, true, new float[] { 10, 140, 270 }, new float[] { 120, 120, 120 } },
        { 400, new float[] { -1, -1, -1 }, -1, 50, false, TextAnchor.MiddleCenter, true, new float[] { 115, 175, 235 }, new float[] { 50, 50, 50 } },
        { 400, new float[] { -1, -1, -1 }, -1, 50, false, TextAnchor.UpperRight, false, new float[] { 280, 320, 360 }, new float[] { 30, 30, 30 } },
    };

    [Theory]
    [MemberData(nameof(HorizontalCases))]
    public void Horizontal_group_shares_space_by_minimum_preferred_and_flexible_sizes(float width, float[] flexible, float min,
        float preferred, bool forceExpand, TextAnchor alignment, bool controlWidth, float[] lefts, float[] widths)
    {
        using var f = new UiFixture();
        var container = f.Rect("Row", f.Root, 0, 0, width, 100);
        var group = container.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 5, 5);
        group.Spacing = 10;
        group.ChildForceExpandWidth = forceExpand;
        group.ChildControlWidth = controlWidth;
        group.ChildAlignment = alignment;
        var kids = Children(f, container, 3, (e, i) =>
        {
            e.MinWidth = min;
            e.PreferredWidth = preferred;
            e.FlexibleWidth = flexible[i];
        });
        f.Frame();

        for (int i = 0; i < 3; i++)
        {
            var (left, top, w, h) = Placed(kids[i], container);
            Assert.Equal(lefts[i], left, 3);
            Assert.Equal(widths[i], w, 3);
            // The children fill the height between the paddings, 100 - 5 - 5 = 90, so their top is
            // 5 in every case, even with middle alignment.
            Assert.Equal(5, top, 3);
            Assert.Equal(90, h, 3);
        }
    }

    [Fact]
    public void Vertical_group_skips_ignored_and_inactive_children_and_can_reverse()
    {
        using var f = new UiFixture();
        var container = f.Rect("Column", f.Root, 0, 0, 200, 300);
        var group = container.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        // Preferred heights are 20, 30, 40 and 50, so each child can be told apart by its size.
        var kids = Children(f, container, 4, (e, i) => e.PreferredHeight = 20 + 10 * i);
        kids[1].SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        kids[2].SceneObject.SetActive(false);
        f.Frame();

        Assert.Equal(0, Placed(kids[0], container).Top, 3);
        // Children 1 and 2 take neither space nor spacing, so child 3 follows child 0 directly at
        // 20 + 4 = 24.
        Assert.Equal(24, Placed(kids[3], container).Top, 3);
        Assert.Equal(50, Placed(kids[3], container).Height, 3);
        Assert.Equal(200, Placed(kids[3], container).Width, 3);

        group.ReverseArrangement = true;
        kids[2].SceneObject.SetActive(true);
        f.Frame();
        Assert.Equal(0, Placed(kids[3], container).Top, 3);
        // Reversed, the order is 3, 2, 0: child 2 starts at 50 + 4 = 54 and child 0 at 54 + 40 + 4
        // = 98. Child 1 is still ignored.
        Assert.Equal(54, Placed(kids[2], container).Top, 3);
        Assert.Equal(98, Placed(kids[0], container).Top, 3);
    }

    /// <summary>
    /// Columns and rows are counted from the upper left of the block, whatever the start corner. In
    /// the second case five cells in two columns need three rows, so the first cell, from the lower
    /// right, is at column 1, row 2. The flexible cases get their column count from the width: 190
    /// inside the padding holds three cells of 50 with gaps of 10, since a fourth would need 230.
    /// </summary>
    public static TheoryData<GridLayoutGroup.Constraint, int, GridLayoutGroup.Corner, GridLayoutGroup.Axis, int[], int[]> GridCases => new()
    {
        // constraint, count, start corner, start axis -> column and row of each of 5 cells
        { GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, new[] { 0, 1, 0, 1, 0 }, new[] { 0, 0, 1, 1, 2 } },
        { GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, new[] { 1, 0, 1, 0, 1 }, new[] { 2, 2, 1, 1, 0 } },
        { GridLayoutGroup.Constraint.FixedRowCount, 2, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, new[] { 0, 0, 1, 1, 2 }, new[] { 0, 1, 0, 1, 0 } },
        { GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, new[] { 0, 1, 2, 0, 1 }, new[] { 0, 0, 0, 1, 1 } },
        { GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, new[] { 2, 1, 0, 2, 1 }, new[] { 0, 0, 0, 1, 1 } },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void Grid_fills_cells_from_the_start_corner_along_the_start_axis(GridLayoutGroup.Constraint constraint, int count,
        GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, int[] columns, int[] rows)
    {
        using var f = new UiFixture();
        var container = f.Rect("Grid", f.Root, 0, 0, 200, 200);
        var grid = container.SceneObject.AddComponent<GridLayoutGroup>();
        grid.Padding = new RectOffset(5, 5, 5, 5);
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        grid.ConstraintMode = constraint;
        // The flexible cases pass 0, and the constraint count is then left as it is.
        if (count > 0) grid.ConstraintCount = count;
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        var kids = Children(f, container, 5);
        f.Frame();

        // The block sits at the child alignment (upper left); the start corner only orders the cells inside it.
        const float x0 = 5, y0 = 5;
        for (int i = 0; i < 5; i++)
        {
            var (left, top, w, h) = Placed(kids[i], container);
            Assert.Equal((50f, 40f), (w, h));
            // One step is a cell plus its gap: 50 + 10 across and 40 + 5 down.
            Assert.Equal(x0 + 60 * columns[i], left, 3);
            Assert.Equal(y0 + 45 * rows[i], top, 3);
        }
    }

    [Fact]
    public void Content_size_fitter_takes_the_groups_preferred_size_and_an_immediate_rebuild_applies_at_once()
    {
        using var f = new UiFixture();
        var content = f.Rect("Content", f.Root, 0, 0, 100, 10);
        var group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(0, 0, 8, 2);
        group.Spacing = 5;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var kids = Children(f, content, 3, (e, _) => e.PreferredHeight = 30);

        // Applies the layout without a frame. The height of 10 is replaced by padding, three
        // children of 30 and two gaps of 5, 110 in total.
        LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        Assert.Equal(8 + 90 + 10 + 2, content.Rect.Height, 3);
        Assert.Equal(8 + 35, Placed(kids[1], content).Top, 3);

        // Here the change is picked up by an ordinary frame instead. The 20 extra pixels raise the
        // height to 130 and move child 1 from 43 to 63.
        kids[0].SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 50;
        f.Frame();
        Assert.Equal(130, content.Rect.Height, 3);
        Assert.Equal(63, Placed(kids[1], content).Top, 3);
    }

    [Fact]
    public void Highest_priority_element_that_sets_a_size_wins_and_text_reports_its_measured_size()
    {
        using var f = new UiFixture();
        var row = f.Rect("Row", f.Root, 0, 0, 500, 50);
        var group = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var label = f.Add<Text>("Label", row, 0, 0, 10, 10);
        label.FontSize = 20;
        label.Value = "twelve chars";
        var icon = f.Add<Image>("Icon", row, 0, 0, 10, 10);
        icon.Sprite = new Sprite(null, new Rect(0, 0, 64, 32));
        var element = icon.SceneObject.AddComponent<LayoutElement>();
        element.PreferredWidth = 40;
        f.Frame();

        // Twelve characters at 10 pixels each give 120.
        Assert.Equal(120, label.RectTransform.Rect.Width, 3);
        Assert.Equal(40, icon.RectTransform.Rect.Width, 3);
        // While set, the element's 40 beats the sprite's own width of 64. Setting -1 withdraws it,
        // so the image's width counts again. The icon starts at 120, right after the label, as no
        // spacing is set.
        element.PreferredWidth = -1;
        f.Frame();
        Assert.Equal(64, icon.RectTransform.Rect.Width, 3);
        Assert.Equal(120, Placed(icon.RectTransform, row).Left, 3);
    }
}
