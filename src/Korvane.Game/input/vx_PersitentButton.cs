using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>A button that follows the finger dragging it, within <see cref="ClampArea"/> of its rest place, and returns on release.</summary>
public class vx_PersitentButton : UiBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public bool Clamped = true;
    public float ClampArea = 100f;

    private Vector2 defaultAnchoredPosition;
    private Vector3 defaultPosition;
    private Vector2 halfSize;
    private int touchId;
    private bool initialised;

    /// <summary>The pointer that pressed the button last.</summary>
    public int TouchId => touchId;

    public void OnPointerDown(PointerEventData eventData) => touchId = eventData.PointerId;

    public void OnDrag(PointerEventData eventData)
    {
        if (!initialised)
            Initialise();
        var pivot = RectTransform.Pivot;
        var target = new Vector2(
            eventData.Position.X + halfSize.X * pivot.X,
            eventData.Position.Y - (halfSize.Y + halfSize.Y * pivot.Y));
        if (Clamped)
        {
            var rest = new Vector2(defaultPosition.X, defaultPosition.Y);
            var offset = target - rest;
            if (offset.Length() > ClampArea)
                offset = Vector2.Normalize(offset) * ClampArea;
            target = rest + offset;
        }

        Transform.Position = new Vector3(target, 0f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (initialised)
            RectTransform.AnchoredPosition = defaultAnchoredPosition;
    }

    protected override void OnStarted()
    {
        if (!initialised)
            Initialise();
    }

    private void Initialise()
    {
        initialised = true;
        defaultAnchoredPosition = RectTransform.AnchoredPosition;
        defaultPosition = Transform.Position;
        halfSize = RectTransform.Rect.Size * 0.5f;
    }
}
