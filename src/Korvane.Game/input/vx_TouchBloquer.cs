using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>A touch area that keeps the finger pressing it from driving the look pad.</summary>
public class vx_TouchBloquer : Component, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData)
    {
        var reserved = vx_MobileUtility.ActiveIgnoreTouches;
        if (!reserved.Contains(eventData.PointerId))
            reserved.Add(eventData.PointerId);
    }

    public void OnPointerUp(PointerEventData eventData) => vx_MobileUtility.ActiveIgnoreTouches.Remove(eventData.PointerId);
}
