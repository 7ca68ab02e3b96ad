/*
 * Adapts the shared vector tween to a RectTransform by carrying its two anchored coordinates in a
 * Vector3 whose Z stays unused.
 */
using System.Numerics;
using Korvane.Platform.UI;

/// <summary>Moves an interface rectangle's anchored position; the default is cached when the component is created.</summary>
public class vx_TweenAnchorPosition : vx_TweenVectorBase
{
    public bool relativePosition = true;
    public Vector2 vector;

    private RectTransform? m_rect;

    protected override Vector3 TweenValue => new(vector, 0f);
    protected override bool Relative => relativePosition;

    protected override Vector3 Property
    {
        get => new(Rect.AnchoredPosition, 0f);
        set => Rect.AnchoredPosition = new Vector2(value.X, value.Y);
    }

    /// <summary>
    /// Looks the rectangle up again once the cached one is destroyed, and adds one if the object
    /// has none.
    /// </summary>
    private RectTransform Rect =>
        m_rect is { IsDestroyed: false } ? m_rect : m_rect = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>
    /// Caching here makes the base class skip its own caching at the first start.
    /// </summary>
    protected override void OnCreated() => CacheDefaults();
}
