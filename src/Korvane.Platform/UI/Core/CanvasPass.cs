/*
 * Rebuilds the list of batches that canvases draw, reusing the batch objects of the previous run.
 * Run gathers the active root canvases, places each one and walks its tree with Visit, then sorts
 * the batches into drawing order. Visit goes parent first and passes batch, alpha and clip by
 * value, so a change made at one object reaches its descendants but not its siblings. UI callbacks
 * run in the middle of the walk.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// One walk over every interface tree: places root canvases, brings rectangles up to date, reports size and child
/// changes, and collects each canvas's graphics in drawing order with their group alpha and mask clipping.
/// </summary>
internal sealed class CanvasPass
{
    /// <summary>
    /// Filled before any tree is visited, because callbacks during the walk may enable or disable
    /// canvases and so edit ctx.Canvases.
    /// </summary>
    private readonly List<Canvas> _roots = new();
    private readonly Stack<CanvasBatch> _free = new();
    public readonly List<CanvasBatch> Ordered = new();
    private readonly ListPool _lists = new();

    public void Run(UiContext ctx)
    {
        // Batches from the last run are recycled here, so references to them must not be kept
        // across runs.
        foreach (var b in Ordered) _free.Push(b);
        Ordered.Clear();
        _roots.Clear();
        foreach (var c in ctx.Canvases)
        {
            // Cleared for inactive and nested canvases too, so a former root doesn't hold on to
            // recycled batches.
            c.Batches.Clear();
            if (c.IsActiveAndEnabled && c.IsRootCanvas) _roots.Add(c);
        }
        foreach (var root in _roots)
        {
            root.PlaceRoot(ctx.ScreenSize);
            var batch = NewBatch(root, root);
            Visit(root.Transform, root, batch, 1f, false, default, isRoot: true);
        }
        // False sorts before true, so camera canvases come before overlays. List.Sort is not
        // stable; the creation number in Order settles ties and keeps hierarchy order.
        Ordered.Sort(static (a, b) =>
        {
            int c = a.Overlay.CompareTo(b.Overlay);
            if (c != 0) return c;
            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });
    }

    private CanvasBatch NewBatch(Canvas canvas, Canvas root)
    {
        var b = _free.Count > 0 ? _free.Pop() : new CanvasBatch();
        b.Reset(canvas, root, Ordered.Count);
        Ordered.Add(b);
        root.Batches.Add(b);
        return b;
    }

    private void Visit(Transform t, Canvas root, CanvasBatch batch, float alpha, bool clipped, Rect clip, bool isRoot)
    {
        var so = t.SceneObject;
        // The root is exempt because Run has already checked that it is active.
        if (!isRoot && !so.ActiveSelf) return;
        var rt = so.GetComponent<RectTransform>();
        // An object without a RectTransform also ends the walk for everything below it.
        if (rt is null) return;
        rt.Sync();

        var behaviours = _lists.Rent<UiBehaviour>();
        so.GetComponents(behaviours);
        var size = rt.Rect.Size;
        // A NaN observed size means there is nothing to compare with, so no resize is reported.
        // The new size is stored before the callbacks run, so a change they make shows up in the
        // next pass.
        bool resized = size != rt.ObservedSize && !float.IsNaN(rt.ObservedSize.X);
        rt.ObservedSize = size;
        int signature = ChildSignature(t);
        bool childrenChanged = signature != rt.ChildSignature && rt.HasChildSignature;
        rt.ChildSignature = signature;
        rt.HasChildSignature = true;

        Graphic? graphic = null;
        bool masks = false, hideGraphic = false;
        var cam = root.EffectiveCamera;
        foreach (var b in behaviours)
        {
            if (!b.IsActiveAndEnabled) continue;
            if (resized) b.OnRectTransformDimensionsChange();
            if (childrenChanged) b.OnTransformChildrenChanged();
            switch (b)
            {
                // The graphic is added only after this loop, so one on the nested canvas's own
                // object lands in the new batch whatever the component order.
                case Canvas c when !isRoot && c.OverrideSorting:
                    batch = NewBatch(c, root);
                    break;
                case CanvasGroup g:
                    // With inherited alpha 0.5 and group alpha 0.4 the result is 0.2, or 0.4 when
                    // parents are ignored.
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case Graphic gr:
                    // Only the first enabled graphic on an object is collected.
                    graphic ??= gr;
                    break;
                case RectMask2D:
                    masks = true;
                    break;
                case Mask m when m.MaskEnabled:
                    masks = true;
                    hideGraphic |= !m.ShowMaskGraphic;
                    break;
            }
        }
        // Returned before the children are visited, so deep trees don't hold one list per level.
        _lists.Return(behaviours);

        if (graphic is not null)
        {
            // Depth is the index within the batch and starts again at 0 in each new one.
            graphic.Depth = batch.Entries.Count;
            batch.Entries.Add(new BatchEntry
            {
                Graphic = graphic,
                Alpha = alpha,
                Clipped = clipped && graphic.Maskable,
                Clip = clip,
                Visible = !hideGraphic,
                Bounds = ScreenBounds(rt, rt.Rect, cam),
            });
        }
        // Applied after the object's own entry is added, so a mask clips its descendants and not
        // its own graphic. Nested masks narrow the clip to their overlap.
        if (masks)
        {
            var bounds = MaskBounds(so, rt, cam);
            clip = clipped ? RectMath.Intersect(clip, bounds) : bounds;
            clipped = true;
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(t.GetChild(i), root, batch, alpha, clipped, clip, false);
    }

    /// <summary>
    /// Covers the children's count, order, identity and active flags. HashCode is seeded per
    /// process, so the value is only comparable within one run of the program.
    /// </summary>
    private static int ChildSignature(Transform t)
    {
        var h = new HashCode();
        h.Add(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var so = t.GetChild(i).SceneObject;
            h.Add(so.InstanceId);
            h.Add(so.ActiveSelf);
        }
        return h.ToHashCode();
    }

    /// <summary>The screen bounds a mask clips to: the rectangle (less a rect mask's padding) as seen on screen.</summary>
    private static Rect MaskBounds(SceneObject so, RectTransform rt, Camera? cam)
    {
        var rm = so.GetComponent<RectMask2D>();
        var local = rm is not null && rm.IsActiveAndEnabled ? rm.ClipRectLocal : rt.Rect;
        return ScreenBounds(rt, local, cam);
    }

    /// <summary>
    /// Takes the upright box around the four projected corners, so a rotated rectangle gets a
    /// larger one: a 100-pixel square turned by 45 degrees yields about 141 by 141.
    /// </summary>
    private static Rect ScreenBounds(RectTransform rt, Rect local, Camera? cam)
    {
        var m = rt.Transform.LocalToWorld;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector3(i is 0 or 1 ? local.X : local.X + local.Width, i is 0 or 3 ? local.Y : local.Y + local.Height, 0);
            var s = CanvasSpace.WorldToScreenPoint(cam, Vector3.Transform(p, m));
            minX = MathF.Min(minX, s.X);
            minY = MathF.Min(minY, s.Y);
            maxX = MathF.Max(maxX, s.X);
            maxY = MathF.Max(maxY, s.Y);
        }
        return Rect.MinMax(minX, minY, maxX, maxY);
    }
}
