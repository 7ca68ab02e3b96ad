/*
 * Turns the frame's input samples into events on scene objects. Process first lets the selected
 * object handle its update event, then runs the pointers, then navigation, which is skipped once
 * an earlier step has used its event. Each pointer keeps one PointerEventData in _pointers across
 * frames; ProcessPointer raycasts it and passes it to Press, ProcessDrag or Release, which rely on
 * the press, drag and click state that the earlier ones left there. Pointers that stop being
 * reported are released as canceled and forgotten.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// The standard input module: every mouse button and every touch is its own pointer, each raycast, pressed,
/// clicked, dragged and hovered independently; navigation moves, submit and cancel go to the selected object.
/// </summary>
public class PointerInputModule : BaseInputModule
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Ids reported in the current frame; tracked ids missing from it are moved to _gone and
    /// dropped.
    /// </summary>
    private readonly HashSet<int> _seen = new();
    [NonSerialized] private readonly List<int> _gone = new();
    [NonSerialized] private Vector2 _lastMove;
    /// <summary>
    /// Moves sent in a row in roughly the same direction; 0 means navigation is at rest, 1 selects
    /// the longer RepeatDelay before the next move.
    /// </summary>
    [NonSerialized] private int _consecutiveMoves;
    [NonSerialized] private float _lastMoveTime;

    /// <summary>Where input comes from; none takes the engine's default input (see <see cref="UiSystem.Input"/>).</summary>
    public IUiInput? Input { get; set; }

    /// <summary>A second press within this many seconds on the same object counts as a repeated click.</summary>
    public float MultipleClickTime { get; set; } = 0.3f;

    public float RepeatDelay { get; set; } = 0.5f;
    public float InputActionsPerSecond { get; set; } = 10f;
    public float MoveDeadZone { get; set; } = 0.6f;

    /// <summary>
    /// Looked up on each Process, so the input can be replaced while the module is running.
    /// </summary>
    private IUiInput? Source => Input ?? UiContext.Current.DefaultInput;

    public override bool IsPointerOverGameObject(int pointerId) =>
        _pointers.TryGetValue(pointerId, out var d) && d.PointerEnter is not null && d.PointerEnter.IsAlive();

    /// <summary>The event data of a pointer that is being tracked, or none.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.TryGetValue(pointerId, out var d) ? d : null;

    public override void DeactivateModule()
    {
        // Canceling still sends pointer-up and end-drag, so handlers leave their pressed or
        // dragging state, but no click or drop follows.
        foreach (var d in _pointers.Values) Release(d, canceled: true);
        _pointers.Clear();
        EventSystem?.SetSelectedGameObject(null, GetBaseEventData());
    }

    public override void Process()
    {
        var input = Source;
        var es = EventSystem;
        if (input is null || es is null) return;
        bool used = SendUpdateEventToSelectedObject(es);
        ProcessPointers(input, es);
        if (es.SendNavigationEvents)
        {
            // A selected object that uses its update event, or a move that gets used, keeps the
            // later navigation events of this frame from being sent.
            if (!used) used |= SendMoveEventToSelectedObject(input, es);
            if (!used) SendSubmitEventToSelectedObject(input, es);
        }
    }

    private bool SendUpdateEventToSelectedObject(EventSystem es)
    {
        var selected = es.CurrentSelectedGameObject;
        if (selected is null) return false;
        var data = GetBaseEventData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelectedHandler);
        return data.Used;
    }

    private void SendSubmitEventToSelectedObject(IUiInput input, EventSystem es)
    {
        var selected = es.CurrentSelectedGameObject;
        if (selected is null) return;
        var data = GetBaseEventData();
        if (input.SubmitPressed) ExecuteEvents.Execute(selected, data, ExecuteEvents.SubmitHandler);
        if (input.CancelPressed) ExecuteEvents.Execute(selected, data, ExecuteEvents.CancelHandler);
    }

    private bool SendMoveEventToSelectedObject(IUiInput input, EventSystem es)
    {
        float now = Engine.Current.Time.UnscaledTime;
        var move = input.NavigationAxis;
        // Both sides are squared to avoid a root: with a dead zone of 0.6, an input of (0.5, 0.3)
        // has 0.34 against 0.36 and counts as rest. Rest clears the repeat state, so the next push
        // moves at once.
        if (move.LengthSquared() < MoveDeadZone * MoveDeadZone)
        {
            _consecutiveMoves = 0;
            _lastMove = Vector2.Zero;
            return false;
        }
        // Similar means less than 90 degrees from the last move. The first push compares with zero
        // and is not similar, so it passes at once, as does a turn or reversal.
        bool similar = Vector2.Dot(move, _lastMove) > 0;
        // Held in one direction with the defaults, moves go out at 0 s, just after 0.5 s, and then
        // about every 0.1 s. The lower bound on the rate keeps a zero or negative setting from
        // giving an infinite or negative interval.
        bool allow = !similar
            || (_consecutiveMoves == 1 ? now > _lastMoveTime + RepeatDelay : now > _lastMoveTime + 1f / MathF.Max(InputActionsPerSecond, 0.01f));
        if (!allow) return false;
        var data = GetAxisEventData(move.X, move.Y, MoveDeadZone);
        if (data.MoveDir == MoveDirection.None) return false;
        var selected = es.CurrentSelectedGameObject;
        if (selected is null)
        {
            // With nothing selected, the first move just picks a starting object; it does not also
            // move on from it.
            var first = es.FirstSelectedGameObject.IsAlive() ? es.FirstSelectedGameObject : FirstInteractableSelectable();
            if (first is not null) es.SetSelectedGameObject(first, data);
        }
        else
        {
            ExecuteEvents.Execute(selected, data, ExecuteEvents.MoveHandler);
        }
        _consecutiveMoves = similar ? _consecutiveMoves + 1 : 1;
        _lastMoveTime = now;
        _lastMove = move;
        return data.Used;
    }

    private static SceneObject? FirstInteractableSelectable()
    {
        foreach (var s in UiContext.Current.Selectables)
            if (s.IsActiveAndEnabled && s.IsInteractable() && s.Navigation.Mode != Navigation.NavigationMode.None) return s.SceneObject;
        return null;
    }

    private void ProcessPointers(IUiInput input, EventSystem es)
    {
        _seen.Clear();
        int count = input.PointerCount;
        for (int i = 0; i < count; i++)
        {
            var s = input.GetPointer(i);
            _seen.Add(s.Id);
            ProcessPointer(s, es);
        }
        _gone.Clear();
        foreach (var id in _pointers.Keys)
            if (!_seen.Contains(id)) _gone.Add(id);
        // The ids were gathered first so that the enumeration is over before handlers run and
        // entries are removed.
        foreach (var id in _gone)
        {
            Release(_pointers[id], canceled: true);
            _pointers.Remove(id);
        }
    }

    private void ProcessPointer(in PointerSample s, EventSystem es)
    {
        if (!_pointers.TryGetValue(s.Id, out var data))
        {
            data = new PointerEventData(es) { PointerId = s.Id, Position = s.Position };
            _pointers[s.Id] = data;
        }
        data.Reset();
        data.IsTouch = s.IsTouch;
        data.Button = s.Button;
        bool began = s.Phase == PointerPhase.Began;
        // A press counts as no movement, so the ProcessDrag call later in the same frame does not
        // begin a drag from a jump to the press position.
        data.Delta = began ? Vector2.Zero : s.Position - data.Position;
        data.Position = s.Position;
        data.ScrollDelta = s.ScrollDelta;
        es.RaycastAll(data, RaycastResultCache);
        var hit = FindFirstRaycast(RaycastResultCache);
        data.PointerCurrentRaycast = hit;
        RaycastResultCache.Clear();
        var over = hit.GameObject;

        // Of the mouse pointers, just the left one drives hover and scroll. The others share its
        // position and would send the same enter and exit events again.
        bool hovers = !s.IsTouch && s.Button == PointerEventData.InputButton.Left;
        if (began)
        {
            // A finger does not hover before it lands, so enter is sent here to reach handlers
            // ahead of pointer-down.
            if (s.IsTouch) HandlePointerExitAndEnter(data, over);
            Press(data, over, es);
        }
        if (s.Phase is PointerPhase.Ended or PointerPhase.Canceled)
        {
            Release(data, s.Phase == PointerPhase.Canceled);
            if (s.IsTouch)
            {
                // A lifted finger is over nothing any more. Dropping its data lets a later touch
                // with the same id start fresh.
                HandlePointerExitAndEnter(data, null);
                _pointers.Remove(s.Id);
            }
            else if (hovers)
            {
                HandlePointerExitAndEnter(data, over);
            }
            return;
        }
        if (hovers || (s.IsTouch && s.Phase != PointerPhase.Hover)) HandlePointerExitAndEnter(data, over);
        ProcessDrag(data, es);
        if (hovers && data.IsScrolling)
        {
            var scrollHandler = ExecuteEvents.GetEventHandler<IScrollHandler>(over);
            ExecuteEvents.ExecuteHierarchy(scrollHandler, data, ExecuteEvents.ScrollHandler);
        }
    }

    private void Press(PointerEventData data, SceneObject? over, EventSystem es)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;
        // The pattern also matches null, so pressing empty space clears the selection too.
        // Selecting the pressed object is not done here.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) is var selectHandler && !ReferenceEquals(selectHandler, es.CurrentSelectedGameObject))
            es.SetSelectedGameObject(null, data);
        // An object that handles clicks but not pointer-down still becomes the press target
        // through the fallback.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler) ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Engine.Current.Time.UnscaledTime;
        // Must run before PointerPress is assigned, because that setter overwrites LastPress. Left
        // presses on one object at 1.0, 1.2 and 1.4 s count 1, 2 and 3: the window is measured
        // from the previous press, not the first.
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < MultipleClickTime)
            data.ClickCount++;
        else
            data.ClickCount = 1;
        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        // UseDragThreshold was restored above, so a handler that turns it off here does so for
        // this press alone.
        if (data.PointerDrag is not null) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
    }

    private static void Release(PointerEventData data, bool canceled)
    {
        if (data.PointerPress is not null) ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var over = data.PointerCurrentRaycast.GameObject;
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the release to be over the object that was pressed. Drop is tried when the
        // click conditions fail, and goes out while PointerDrag is still set, so the receiver can
        // read what was dragged.
        if (!canceled && data.PointerPress is not null && ReferenceEquals(data.PointerPress, clickHandler) && data.EligibleForClick)
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        else if (!canceled && data.PointerDrag is not null && data.Dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        // End-drag comes after drop and before PointerDrag is cleared; Dragging is still true
        // while its handler runs.
        if (data.PointerDrag is not null && data.Dragging) ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private static void ProcessDrag(PointerEventData data, EventSystem es)
    {
        if (data.PointerDrag is null || !data.PointerDrag.IsAlive()) return;
        if (!data.Dragging)
        {
            if (!data.IsPointerMoving) return;
            float threshold = es.PixelDragThreshold;
            // Distance is measured from the press position, so slow movement adds up. With a
            // threshold of 10, an offset of (6, 7) gives 85 against 100 and waits; (8, 7) gives
            // 113 and begins the drag.
            if (data.UseDragThreshold && (data.Position - data.PressPosition).LengthSquared() < threshold * threshold) return;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }
        if (!data.IsPointerMoving && data.Dragging) return;
        // Once a different object is dragged, the pressed one gets its pointer-up early and loses
        // its click, so dragging a list by a button in it does not click the button.
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
    }
}
