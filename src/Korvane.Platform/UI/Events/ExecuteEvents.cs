/*
 * Sends an event by pairing a handler interface with a function that calls its one method. Execute
 * collects the enabled handlers of an object into a rented list and runs the function on each,
 * while ExecuteHierarchy repeats that up the parents until an object has a handler.
 * GetEventHandler and CanHandleEvent use the same collection step without calling anything, so a
 * query and a send agree on who counts as a handler. The ready-made functions also convert the
 * general event data to the pointer or axis type that their handlers expect.
 */
namespace Korvane.Platform.UI;

/// <summary>
/// The data is typed as the base class so that one delegate shape fits every kind of event;
/// functions that need more convert it themselves.
/// </summary>
public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

/// <summary>
/// Delivers interface events to the enabled components of an object that implement the handler interface, or to
/// the first object up the hierarchy that has one. A handler that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Held in static fields so that sending an event creates no delegate. Pointer(d) runs inside
    /// the function, so wrong data passed through Execute is logged once per handler and does not
    /// reach the caller as an exception.
    /// </summary>
    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, d) => h.OnPointerEnter(Pointer(d));
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, d) => h.OnPointerExit(Pointer(d));
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, d) => h.OnPointerDown(Pointer(d));
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, d) => h.OnPointerUp(Pointer(d));
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, d) => h.OnPointerClick(Pointer(d));
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(Pointer(d));
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, d) => h.OnBeginDrag(Pointer(d));
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, d) => h.OnDrag(Pointer(d));
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, d) => h.OnEndDrag(Pointer(d));
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, d) => h.OnDrop(Pointer(d));
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, d) => h.OnScroll(Pointer(d));
    /// <summary>
    /// Selection, submit and cancel handlers take the base data, so whatever the sender supplied is
    /// passed on unconverted.
    /// </summary>
    public static readonly EventFunction<IUpdateSelectedHandler> UpdateSelectedHandler = static (h, d) => h.OnUpdateSelected(d);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, d) => h.OnSelect(d);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, d) => h.OnDeselect(d);
    public static readonly EventFunction<IMoveHandler> MoveHandler = static (h, d) => h.OnMove(Axis(d));
    public static readonly EventFunction<ISubmitHandler> SubmitHandler = static (h, d) => h.OnSubmit(d);
    public static readonly EventFunction<ICancelHandler> CancelHandler = static (h, d) => h.OnCancel(d);

    /// <summary>Sends the event to every enabled handler on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class
    {
        if (target is null || !target.IsAlive()) return false;
        var ctx = UiContext.Current;
        // The list is rented per call and not kept in a shared field because a handler may send
        // further events while this loop is still running.
        var handlers = ctx.Lists.Rent<T>();
        try
        {
            // Enabled state is checked only here, before the first call. A handler that disables a
            // sibling does not stop that sibling from receiving the same event.
            Collect(target, handlers);
            foreach (var h in handlers)
            {
                try
                {
                    functor(h, eventData);
                }
                catch (Exception ex)
                {
                    Log.Error(ex, LogCategory.Interface, $"Interface event handler {h.GetType().Name} on \"{target.Name}\" failed", target);
                }
            }
            // Counts the handlers found, not those that succeeded, so the result is true even if
            // each one threw. ExecuteHierarchy therefore stops at this object instead of passing
            // the event to its parent.
            return handlers.Count > 0;
        }
        finally { ctx.Lists.Return(handlers); }
    }

    /// <summary>Sends the event to the first object from <paramref name="root"/> upwards that handles it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class
    {
        // Moving on to the parent happens only after Execute returned false, which means no
        // handler ran at this level. For a label without a handler inside a button that has one,
        // the button is returned.
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (Execute(t.SceneObject, eventData, functor)) return t.SceneObject;
        return null;
    }

    /// <summary>The first object from <paramref name="root"/> upwards with an enabled handler of the kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class
    {
        // Starts with the root itself, and gives null when root is null or no object on the way up
        // qualifies.
        for (var t = root?.Transform; t is not null; t = t.Parent)
            if (CanHandleEvent<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>
    /// The target must not be null, as Collect reads its active state straight away.
    /// </summary>
    public static bool CanHandleEvent<T>(SceneObject target) where T : class
    {
        var ctx = UiContext.Current;
        var handlers = ctx.Lists.Rent<T>();
        try
        {
            Collect(target, handlers);
            return handlers.Count > 0;
        }
        finally { ctx.Lists.Return(handlers); }
    }

    private static void Collect<T>(SceneObject target, List<T> into) where T : class
    {
        // An object that is inactive, itself or through a parent, has no handlers; the list is
        // emptied so that callers see a count of zero.
        if (!target.ActiveInHierarchy)
        {
            into.Clear();
            return;
        }
        target.GetComponents(into);
        // The enabled test applies to components only; a match that is not a Component would stay
        // in the list.
        into.RemoveAll(static h => h is Component c && !c.IsActiveAndEnabled);
    }

    /// <summary>
    /// The cast yields null both for data of another type and for null itself, so either case ends
    /// in the ArgumentException.
    /// </summary>
    private static PointerEventData Pointer(BaseEventData d) =>
        d as PointerEventData ?? throw new ArgumentException("A pointer event needs pointer event data.", nameof(d));

    private static AxisEventData Axis(BaseEventData d) =>
        d as AxisEventData ?? throw new ArgumentException("A move event needs axis event data.", nameof(d));
}
