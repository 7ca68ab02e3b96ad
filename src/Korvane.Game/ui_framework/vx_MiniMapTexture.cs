using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>A click on the full-screen map's picture points at the world there: the map marks it, or hands it to
/// whoever waits for a point.</summary>
public class vx_MiniMapTexture : Component, IPointerClickHandler
{
    /// <summary>A press that moved further than this many pixels was a drag, not a click.</summary>
    public const float ClickSlop = 8f;

    public vx_MiniMap? map;

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (map is null || !map.isFullScreen || Vector2.Distance(eventData.PressPosition, eventData.Position) > ClickSlop
            || SceneObject.GetComponent<RectTransform>() is not { } rect
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out Vector2 local))
            return;
        Rect area = rect.Rect;
        if (area.Width <= 0f || area.Height <= 0f)
            return;
        var viewport = new Vector2((local.X - area.XMin) / area.Width, (local.Y - area.YMin) / area.Height);
        if (map.ViewportToWorld(viewport) is { } point)
            map.Indicate(point);
    }
}
