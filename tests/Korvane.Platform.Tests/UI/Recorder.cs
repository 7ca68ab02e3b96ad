/*
 * Turns pointer callbacks into text lines that a test can compare in order. The callbacks all go
 * through Write; a click also stores its click count first.
 */
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

/// <summary>Writes every pointer event it receives as "name event pointer" into a shared log.</summary>
internal sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Can be replaced, so several recorders can be given one list, and its order then shows which
    /// object received an event first.
    /// </summary>
    public List<string> Log = new();
    public int LastClickCount;

    private void Write(string what, PointerEventData e) => Log.Add($"{Name} {what} {e.PointerId}");

    public void OnPointerEnter(PointerEventData e) => Write("enter", e);
    public void OnPointerExit(PointerEventData e) => Write("exit", e);
    public void OnPointerDown(PointerEventData e) => Write("down", e);
    public void OnPointerUp(PointerEventData e) => Write("up", e);

    public void OnPointerClick(PointerEventData e)
    {
        // Kept apart from the log line, which has no room for the count; a later click overwrites
        // it.
        LastClickCount = e.ClickCount;
        Write("click", e);
    }

    public void OnBeginDrag(PointerEventData e) => Write("begin", e);
    public void OnDrag(PointerEventData e) => Write("drag", e);
    public void OnEndDrag(PointerEventData e) => Write("end", e);
    public void OnScroll(PointerEventData e) => Write("scroll", e);
}
