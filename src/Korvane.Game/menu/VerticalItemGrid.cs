/*
 * Fits a grid of tiles to the width and height of its own rectangle and sizes the scrolled content
 * to match. Configure takes the viewport and content and lays out at once. After that, OnFrame
 * compares the current size and child count with those Apply stored last time, and calls Apply
 * again on a difference or a pending mark. Apply derives the cell size, counts the active tiles,
 * and sets up the grid and scroll components where they are present. The object needs a
 * RectTransform of its own.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// Lays item tiles out in a vertically scrolling view: <see cref="Columns"/> tiles a row, rows sized so that
/// <see cref="VisibleRows"/> fill the view, the content as tall as its rows of active tiles. It lays out again when
/// marked, resized or when the content's child count changes.
/// </summary>
public sealed class VerticalItemGrid : Component
{
    private bool _applyPending = true;
    /// <summary>
    /// Counts inactive children too, as it is compared with ChildCount; -1 matches no real count.
    /// </summary>
    private int _lastItemCount = -1;
    private Vector2 _lastSize;

    public int Columns { get; set; } = 3;

    public float VisibleRows { get; set; } = 3.5f;

    public Vector2 Spacing { get; set; } = new(20f, 20f);

    public RectTransform? Viewport { get; private set; }

    public RectTransform? Content { get; private set; }

    public void Configure(RectTransform viewport, RectTransform content)
    {
        Viewport = viewport;
        Content = content;
        Apply();
    }

    /// <summary>The number of rows <paramref name="activeItems"/> tiles take: at least one.</summary>
    public static int Rows(int activeItems, int columns) =>
        Math.Max(1, (activeItems + Math.Max(1, columns) - 1) / Math.Max(1, columns));

    public void Apply()
    {
        _applyPending = false;
        if (Viewport is null || Content is null)
            return;
        Columns = Math.Max(1, Columns);
        VisibleRows = Math.Max(1f, VisibleRows);
        Spacing = Vector2.Max(Spacing, Vector2.Zero);
        RectTransform own = SceneObject.GetComponent<RectTransform>()!;
        Rect area = own.Rect;
        _lastSize = new Vector2(area.Width, area.Height);
        // The gaps between the visible rows come off first and the rest is shared out: a height of
        // 800 with 3.5 rows and a gap of 20 has 3 gaps, so a cell is (800 - 60) / 3.5, about 211
        // high.
        float cellHeight = Math.Max(1f, (area.Height - Math.Max(0f, MathF.Ceiling(VisibleRows) - 1f) * Spacing.Y) / VisibleRows);
        if (Content.SceneObject.GetComponent<GridLayoutGroup>() is { } grid)
        {
            grid.Padding = new RectOffset(0f, 0f, 0f, 0f);
            float cellWidth = Math.Max(1f, (area.Width - Spacing.X * (Columns - 1)) / Columns);
            grid.CellSize = new Vector2(cellWidth, cellHeight);
            grid.Spacing = Spacing;
            grid.StartCorner = GridLayoutGroup.Corner.UpperLeft;
            grid.StartAxis = GridLayoutGroup.Axis.Horizontal;
            grid.ChildAlignment = TextAnchor.UpperLeft;
            grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            grid.ConstraintCount = Columns;
        }
        int active = 0;
        for (int i = 0; i < Content.Transform.ChildCount; i++)
        {
            if (Content.Transform.GetChild(i).SceneObject.ActiveSelf)
                active++;
        }
        int rows = Rows(active, Columns);
        // Hangs the content from the viewport's top edge, so further rows extend it downwards;
        // each layout also puts the scroll back at the top.
        Content.AnchorMin = new Vector2(0f, 1f);
        Content.AnchorMax = new Vector2(1f, 1f);
        Content.Pivot = new Vector2(0.5f, 1f);
        Content.AnchoredPosition = Vector2.Zero;
        // Seven active tiles in three columns make 3 rows with 2 gaps. The zero width adds nothing
        // to what the anchors already stretch across.
        Content.SizeDelta = new Vector2(0f, cellHeight * rows + Spacing.Y * (rows - 1));
        if (SceneObject.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.Viewport = Viewport;
            scroll.Content = Content;
            scroll.Horizontal = false;
            scroll.Vertical = true;
            scroll.Movement = ScrollRect.MovementType.Clamped;
            scroll.ScrollSensitivity = 25f;
        }
        _lastItemCount = Content.Transform.ChildCount;
    }

    protected override void OnEnabled() => _applyPending = true;

    protected override void OnFrame()
    {
        if (Content is null)
            return;
        Rect area = SceneObject.GetComponent<RectTransform>()!.Rect;
        if (_applyPending || Content.Transform.ChildCount != _lastItemCount || area.Width != _lastSize.X || area.Height != _lastSize.Y)
            Apply();
    }
}
