/*
 * Answers what size an object asks for by going through its enabled layout elements. The methods
 * that take an axis choose width for 0 and height for any other value, and the width and height
 * methods pass a property selector to GetLayoutProperty, where priorities are settled. Elements
 * are read as they stand and not recalculated, so the results are as fresh as the last calculation
 * pass.
 */
namespace Korvane.Platform.UI;

/// <summary>The sizes the layout elements on an object ask for, combined by priority.</summary>
public static class LayoutUtility
{
    private static readonly Func<ILayoutElement, float> MinW = e => e.MinWidth;
    private static readonly Func<ILayoutElement, float> MinH = e => e.MinHeight;
    private static readonly Func<ILayoutElement, float> PrefW = e => e.PreferredWidth;
    private static readonly Func<ILayoutElement, float> PrefH = e => e.PreferredHeight;
    private static readonly Func<ILayoutElement, float> FlexW = e => e.FlexibleWidth;
    private static readonly Func<ILayoutElement, float> FlexH = e => e.FlexibleHeight;

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, MinW, 0);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, MinH, 0);

    /// <summary>Never below the minimum.</summary>
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, MinW, 0), GetLayoutProperty(rect, PrefW, 0));

    /// <summary>
    /// Minimum and preferred are looked up separately and can come from different elements: a
    /// minimum of 50 and a preferred height of 30 give 50.
    /// </summary>
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetLayoutProperty(rect, MinH, 0), GetLayoutProperty(rect, PrefH, 0));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, FlexW, 0);

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, FlexH, 0);

    /// <summary>
    /// The value of the highest-priority enabled element that sets the property (is not negative); among elements of
    /// that priority the largest value.
    /// </summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        // A null or destroyed rectangle gives 0, whatever default was passed.
        if (rect is null || rect.IsDestroyed) return 0;
        var ctx = UiContext.Current;
        var elements = ctx.Lists.Rent<ILayoutElement>();
        try
        {
            rect.SceneObject.GetComponents(elements);
            float value = defaultValue;
            int best = int.MinValue;
            foreach (var e in elements)
            {
                if (e is Component c && !c.IsActiveAndEnabled) continue;
                int priority = e.LayoutPriority;
                // An element below the best priority that has answered so far is skipped before
                // its property is read.
                if (priority < best) continue;
                float v = property(e);
                // Tested before the best priority is raised, so an unset value does not hide lower
                // elements: -1 at priority 1 and 120 at priority 0 give 120.
                if (v < 0) continue;
                if (priority > best)
                {
                    value = v;
                    best = priority;
                }
                else if (v > value)
                {
                    // At equal priority the larger value wins whatever the order: 40 and 60 give
                    // 60.
                    value = v;
                }
            }
            return value;
        }
        finally { ctx.Lists.Return(elements); }
    }
}
