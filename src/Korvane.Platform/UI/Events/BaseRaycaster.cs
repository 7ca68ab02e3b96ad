
namespace Korvane.Platform.UI;

/// <summary>Finds what a pointer ray hits for the event system; every enabled raycaster is asked each time.</summary>
public abstract class BaseRaycaster : Component
{
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera screen points go through; none for an overlay.</summary>
    public abstract Camera? EventCamera { get; }

    protected internal override void OnEnabled()
    {
        var list = UiContext.Current.Raycasters;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => UiContext.Current.Raycasters.Remove(this);
}
