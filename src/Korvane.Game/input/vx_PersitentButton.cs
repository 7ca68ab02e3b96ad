/*
 * Lets a UI button trail the finger and snap back when it is let go. Initialise measures the rest
 * pose and half size once, at start or on the first drag, whichever comes first. OnDrag places the
 * button relative to those values, and OnPointerUp restores the anchored position from them.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>A button that follows the finger dragging it, within <see cref="ClampArea"/> of its rest place, and returns on release.</summary>
public class vx_PersitentButton : UiBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public bool Clamped = true;
    public float ClampArea = 100f;

    private Vector2 _defaultAnchoredPosition;
    private Vector3 _defaultPosition;
    private Vector2 _halfSize;
    private int _touchId;
    private bool _initialised;

    /// <summary>The pointer that pressed the button last.</summary>
    public int TouchId => _touchId;

    public void OnPointerDown(PointerEventData eventData) => _touchId = eventData.PointerId;

    public void OnDrag(PointerEventData eventData)
    {
        if (!_initialised)
            Initialise();
        var pivot = RectTransform.Pivot;
        // Shifts the button relative to the finger by its size and pivot. With a half size of (50,
        // 50) and a pivot of (0.5, 0.5), the target lies 25 to the right of the finger and 75
        // below it.
        var target = new Vector2(
            eventData.Position.X + _halfSize.X * pivot.X,
            eventData.Position.Y - (_halfSize.Y + _halfSize.Y * pivot.Y));
        if (Clamped)
        {
            var rest = new Vector2(_defaultPosition.X, _defaultPosition.Y);
            var offset = target - rest;
            // Shortens a long drag but keeps its direction: an offset of (300, 400) has length 500
            // and becomes (60, 80) with a ClampArea of 100.
            if (offset.Length() > ClampArea)
                offset = Vector2.Normalize(offset) * ClampArea;
            target = rest + offset;
        }

        Transform.Position = new Vector3(target, 0f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        // Before Initialise the saved position is still zero, and restoring it would move the
        // button off its place.
        if (_initialised)
            RectTransform.AnchoredPosition = _defaultAnchoredPosition;
    }

    protected override void OnStarted()
    {
        if (!_initialised)
            Initialise();
    }

    private void Initialise()
    {
        _initialised = true;
        _defaultAnchoredPosition = RectTransform.AnchoredPosition;
        _defaultPosition = Transform.Position;
        _halfSize = RectTransform.Rect.Size * 0.5f;
    }
}
