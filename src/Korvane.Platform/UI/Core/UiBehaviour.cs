namespace Korvane.Platform.UI;

/// <summary>Base of the toolkit's components: every one lives on an object with a rectangle.</summary>
public abstract class UiBehaviour : Component
{
    [NonSerialized] private RectTransform? _rect;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed)
                _rect = SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    protected internal override void OnCreated() => _ = RectTransform;

    /// <summary>Called when the interface pass sees that the rectangle's size changed.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>Called when the interface pass sees that the object's direct children changed.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }
}
