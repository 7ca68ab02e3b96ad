using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// Dragging and scrolling on the map's picture: a drag with a mouse button (any finger on a touch screen) moves the
/// map under the pointer, when the map lets it be dragged; the wheel zooms.
/// </summary>
public class vx_MiniMapDragArea : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public vx_MiniMap? map;

    private bool _dragging;

    /// <summary>A drag is under way.</summary>
    public bool Dragging => _dragging;

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _dragging = map is not null && map.CanDrag && (eventData.IsTouch || eventData.Button == PointerEventData.InputButton.Left);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_dragging && map is not null)
            map.SetDragPosition(eventData.Delta * UnitsPerPixel());
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (map is null || eventData.ScrollDelta.Y == 0f)
            return;
        map.ChangeZoom(eventData.ScrollDelta.Y < 0f);
    }

    /// <summary>Interface units of the frame per screen pixel.</summary>
    private float UnitsPerPixel()
    {
        if (SceneObject.GetComponent<RectTransform>() is not { } rect)
            return 1f;
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        float pixels = corners[2].X - corners[0].X;
        return pixels > 0f ? rect.Rect.Width / pixels : 1f;
    }
}
