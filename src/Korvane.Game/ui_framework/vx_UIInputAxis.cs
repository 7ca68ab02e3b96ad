using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// A drag area that reports a direction: <see cref="isDown"/> from the start of a drag to its end, and during a drag
/// <see cref="Direction"/>, the normalised change of the pointer since the previous drag event, which goes back to
/// zero at the end of the drag and at the end of every frame after a drag event.
/// </summary>
public class vx_UIInputAxis : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private Vector2 _last;
    private bool _moved;

    public bool isDown { get; private set; }

    public Vector2 Direction { get; private set; }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        isDown = true;
        _last = eventData.Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        Vector2 delta = eventData.Position - _last;
        _last = eventData.Position;
        Direction = delta.LengthSquared() > 0f ? Vector2.Normalize(delta) : Vector2.Zero;
        _moved = true;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        isDown = false;
        Direction = Vector2.Zero;
    }

    protected override void OnLateFrame()
    {
        if (!_moved)
            return;
        _moved = false;
        Direction = Vector2.Zero;
    }
}
