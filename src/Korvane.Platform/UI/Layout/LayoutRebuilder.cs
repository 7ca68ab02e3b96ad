/*
 * Finds which rectangle has to be laid out again after a change, and does the laying out.
 * MarkLayoutForRebuild only adds a root to the context's queue, and LayoutQueue later passes it to
 * Rebuild; ForceRebuildLayoutImmediate goes there directly. Rebuild walks the subtree four times,
 * with Calculate gathering sizes and Control applying them. Disabled components are passed over in
 * both walks and in the search for a root.
 */
namespace Korvane.Platform.UI;

/// <summary>
/// Runs layout: the layout sizes of every element bottom-up, then the controllers top-down, horizontally and then
/// vertically. A change marks the outermost enclosing layout group (or the object's own controller) for the frame's
/// interface pass; <see cref="ForceRebuildLayoutImmediate"/> does it at once.
/// </summary>
public static class LayoutRebuilder
{
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (rect is null || rect.IsDestroyed || Engine.CurrentOrNull is null) return;
        var root = rect;
        while (true)
        {
            // Climbs while the parent has an enabled group, since a child's size can change each
            // group above it. With groups on A and B and a text C inside B inside A, a change to C
            // marks A.
            var parent = root.Parent;
            if (parent is null || !HasEnabled<ILayoutGroup>(parent)) break;
            root = parent;
        }
        // Without a group above or a controller of its own, a rebuild would set nothing here.
        if (root == rect && !HasEnabled<ILayoutController>(root)) return;
        UiContext.Current.Layout.Add(root);
    }

    /// <summary>Lays out the subtree at <paramref name="rect"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        var ctx = UiContext.Current;
        // The earlier value is put back, so a call made during a queued rebuild does not clear the
        // flag too soon.
        bool was = ctx.RebuildingLayout;
        ctx.RebuildingLayout = true;
        try { Rebuild(rect); }
        finally { ctx.RebuildingLayout = was; }
    }

    internal static void Rebuild(RectTransform rect)
    {
        // The order matters: widths are applied before heights are calculated, because a height
        // can depend on the width, as the row count of a flexible grid does.
        Calculate(rect, horizontal: true);
        Control(rect, horizontal: true);
        Calculate(rect, horizontal: false);
        Control(rect, horizontal: false);
    }

    private static void Calculate(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var ctx = UiContext.Current;
        var elements = ctx.Lists.Rent<ILayoutElement>();
        try
        {
            // Children go first because a group adds up their sizes. Without an enabled group the
            // walk does not go deeper, though the object's own elements are still asked.
            if (HasEnabled<ILayoutGroup>(rect))
            {
                var t = rect.Transform;
                for (int i = 0; i < t.ChildCount; i++)
                {
                    var child = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
                    if (child is not null) Calculate(child, horizontal);
                }
            }
            rect.SceneObject.GetComponents(elements);
            foreach (var e in elements)
            {
                if (e is Component c && !c.IsActiveAndEnabled) continue;
                if (horizontal) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
        }
        finally { ctx.Lists.Return(elements); }
    }

    private static void Control(RectTransform rect, bool horizontal)
    {
        if (!rect.SceneObject.ActiveInHierarchy) return;
        var ctx = UiContext.Current;
        var controllers = ctx.Lists.Rent<ILayoutController>();
        try
        {
            rect.SceneObject.GetComponents(controllers);
            controllers.RemoveAll(static c => c is Component comp && !comp.IsActiveAndEnabled);
            // The walk ends at an object without an enabled controller, so a group beneath it is
            // not reached from here.
            if (controllers.Count == 0) return;
            // Self-sizing controllers run first, so the groups on the same object place children
            // in the final rectangle.
            foreach (var c in controllers)
                if (c is ILayoutSelfController) Apply(c, horizontal);
            foreach (var c in controllers)
                if (c is not ILayoutSelfController) Apply(c, horizontal);
            // Children follow once this object's controllers have set their rectangles, which
            // their own controllers then read.
            var t = rect.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i).SceneObject.GetComponent<RectTransform>();
                if (child is not null) Control(child, horizontal);
            }
        }
        finally { ctx.Lists.Return(controllers); }
    }

    private static void Apply(ILayoutController c, bool horizontal)
    {
        if (horizontal) c.SetLayoutHorizontal();
        else c.SetLayoutVertical();
    }

    private static bool HasEnabled<T>(RectTransform rect) where T : class
    {
        var ctx = UiContext.Current;
        var list = ctx.Lists.Rent<T>();
        try
        {
            rect.SceneObject.GetComponents(list);
            foreach (var x in list)
                if (x is not Component c || c.IsActiveAndEnabled) return true;
            // The rented list goes back in the finally block, also when the loop returns early.
            return false;
        }
        finally { ctx.Lists.Return(list); }
    }
}
