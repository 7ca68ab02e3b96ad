/*
 * Turns pointer, selection and interactability changes into one visual state and finds the
 * neighbour that a navigation move should go to. The event handlers only adjust the pointer
 * counters or HasSelection and then call Evaluate, which recomputes CurrentSelectionState and
 * passes a changed state to DoStateTransition for tinting. Enabled widgets register themselves in
 * the UiContext list, and FindSelectable scans that list for navigation targets. OnEnabled and
 * OnDisabled keep the list, the counters and the last applied state in step, so an override must
 * call the base version.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Base of the widgets a pointer or navigation can act on: interactable flag (combined with the canvas groups
/// above), a colour tint per state on the target graphic, selection and keyboard or gamepad navigation.
/// </summary>
public class Selectable : UiBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None = 0, ColorTint = 1 }

    public enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.DefaultColorBlock;
    private Graphic? _targetGraphic;
    /// <summary>
    /// The state last handed to DoStateTransition. The value -1 matches no enum member, so the next
    /// Evaluate on an active widget cannot be skipped as unchanged.
    /// </summary>
    [NonSerialized] private SelectionState _applied = (SelectionState)(-1);

    /// <summary>
    /// Turning this off while the object holds the event system's selection also clears that
    /// selection, so navigation input does not stay on a disabled widget.
    /// </summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, SceneObject))
                es.SetSelectedGameObject(null);
            Evaluate(false);
        }
    }

    public Transition TransitionMode { get; set; } = Transition.ColorTint;

    /// <summary>
    /// Evaluates with instant set because the state itself has not changed; without it the
    /// unchanged-state check would return early and the old tint would stay.
    /// </summary>
    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            Evaluate(true);
        }
    }

    /// <summary>The graphic the colour tint applies to; the graphic on the same object when not set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            _targetGraphic = value;
            Evaluate(true);
        }
    }

    /// <summary>
    /// Mode None has three effects: moves from here find nothing, searches from other widgets skip
    /// this one, and a pointer press does not select it. An Explicit link from another widget can
    /// still lead here.
    /// </summary>
    public Navigation Navigation { get; set; } = Navigation.DefaultNavigation;

    /// <summary>
    /// Counters rather than flags, because several pointers can act at once: with a mouse and a
    /// finger inside the count is 2, and when one leaves it is 1 and the widget still counts as
    /// hovered.
    /// </summary>
    [NonSerialized] private int _pointersInside;
    [NonSerialized] private int _pointersDown;

    /// <summary>Some pointer (of several, a mouse and fingers) is over it.</summary>
    public bool IsPointerInside => _pointersInside > 0;

    /// <summary>Some pointer is pressing it.</summary>
    public bool IsPointerDown => _pointersDown > 0;

    /// <summary>
    /// Follows the select and deselect events, is cleared on disable, and is picked up again from
    /// the event system on enable.
    /// </summary>
    [field: NonSerialized] public bool HasSelection { get; private set; }

    /// <summary>Every enabled selectable of this engine.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => UiContext.Current.Selectables;

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(Transform);

    /// <summary>
    /// The order of the checks is the priority. A selected widget that is being held reports
    /// Pressed, one that is selected and hovered reports Selected, and loss of interaction
    /// overrides them all.
    /// </summary>
    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>
    /// Does nothing without an event system or while one is already changing its selection, which
    /// keeps a selection handler from starting a nested change.
    /// </summary>
    public virtual void Select()
    {
        var es = EventSystem.Current;
        if (es is null || es.AlreadySelecting) return;
        es.SetSelectedGameObject(SceneObject);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        // Keeps a graphic that was assigned earlier.
        _targetGraphic ??= SceneObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnabled()
    {
        var list = UiContext.Current.Selectables;
        if (!list.Contains(this)) list.Add(this);
        if (EventSystem.Current is { } es && ReferenceEquals(es.CurrentSelectedGameObject, SceneObject)) HasSelection = true;
        _applied = (SelectionState)(-1);
        Evaluate(true);
    }

    protected internal override void OnDisabled()
    {
        UiContext.Current.Selectables.Remove(this);
        // The matching up and exit events may arrive after this reset or not at all, so the counts
        // start again from zero.
        _pointersInside = _pointersDown = 0;
        HasSelection = false;
        _applied = (SelectionState)(-1);
        if (TransitionMode == Transition.ColorTint && _targetGraphic.IsAlive()) _targetGraphic!.CrossFadeColor(Color.White, 0, true, true);
    }

    /// <summary>Re-applies the state's look when it changed (for example a canvas group above stopped interaction).</summary>
    internal void Refresh() => Evaluate(false);

    /// <summary>
    /// Skips an unchanged state unless instant is set; instant therefore means both "no fade" and
    /// "apply again even if nothing changed".
    /// </summary>
    private void Evaluate(bool instant)
    {
        if (!IsActiveAndEnabled) return;
        var state = CurrentSelectionState;
        if (state == _applied && !instant) return;
        _applied = state;
        DoStateTransition(state, instant);
    }

    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (TransitionMode != Transition.ColorTint || !_targetGraphic.IsAlive()) return;
        var c = state switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        _targetGraphic!.CrossFadeColor(c * _colors.ColorMultiplier, instant ? 0f : _colors.FadeDuration, true, true);
    }

    public Selectable? FindSelectableOnLeft() => Find(NavigationDirection.Left);

    public Selectable? FindSelectableOnRight() => Find(NavigationDirection.Right);

    public Selectable? FindSelectableOnUp() => Find(NavigationDirection.Up);

    public Selectable? FindSelectableOnDown() => Find(NavigationDirection.Down);

    private enum NavigationDirection { Left, Right, Up, Down }

    /// <summary>
    /// Explicit mode returns the assigned neighbour as it is, even null, with no fallback to a
    /// search. The other modes first reject directions off their axis and then search by geometry.
    /// </summary>
    private Selectable? Find(NavigationDirection d)
    {
        var nav = Navigation;
        if (nav.Mode == Navigation.NavigationMode.Explicit)
        {
            return d switch
            {
                NavigationDirection.Left => nav.SelectOnLeft,
                NavigationDirection.Right => nav.SelectOnRight,
                NavigationDirection.Up => nav.SelectOnUp,
                _ => nav.SelectOnDown,
            };
        }
        bool horizontal = d is NavigationDirection.Left or NavigationDirection.Right;
        if (nav.Mode == Navigation.NavigationMode.None) return null;
        if (nav.Mode == Navigation.NavigationMode.Horizontal && !horizontal) return null;
        if (nav.Mode == Navigation.NavigationMode.Vertical && horizontal) return null;
        var dir = d switch
        {
            NavigationDirection.Left => -Vector3.UnitX,
            NavigationDirection.Right => Vector3.UnitX,
            NavigationDirection.Up => Vector3.UnitY,
            _ => -Vector3.UnitY,
        };
        // Directions are relative to the widget's own rotation: turned 90 degrees
        // counterclockwise, its Right searches upwards in the world.
        return FindSelectable(Vector3.Transform(dir, Transform.Rotation));
    }

    /// <summary>The interactable selectable that lies most directly and nearest in a world direction.</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        var localDir = Vector3.Transform(dir, Quaternion.Inverse(Transform.Rotation));
        RectTransform.SyncChain();
        // Distances are measured from the point where the direction leaves this rect, not from its
        // centre, so a wide widget does not favour neighbours that are merely close to its middle.
        var pos = Transform.TransformPoint(EdgePoint(RectTransform.Rect, new Vector2(localDir.X, localDir.Y)));
        float best = float.NegativeInfinity;
        Selectable? found = null;
        foreach (var sel in UiContext.Current.Selectables)
        {
            if (ReferenceEquals(sel, this) || !sel.IsActiveAndEnabled || !sel.IsInteractable()) continue;
            if (sel.Navigation.Mode == Navigation.NavigationMode.None) continue;
            sel.RectTransform.SyncChain();
            var c = sel.RectTransform.Rect.Center;
            var v = sel.Transform.TransformPoint(new Vector3(c, 0)) - pos;
            float dot = Vector3.Dot(dir, v);
            // Drops candidates behind or exactly sideways. It also drops one whose centre
            // coincides with the start point, so the division below never has a zero divisor.
            if (dot <= 0) continue;
            // Equals the cosine of the angle divided by the distance. A centre 100 straight ahead
            // scores 100 / 10000 = 0.01, and one at (50, 50) scores 50 / 5000 = 0.01 too; on such
            // a tie the one earlier in the list wins.
            float score = dot / v.LengthSquared();
            if (score > best)
            {
                best = score;
                found = sel;
            }
        }
        return found;
    }

    /// <summary>
    /// Scales the direction until its larger component is 1, which puts the point on the border.
    /// For a 100 by 40 rect centred on zero, (0.5, 0.25) becomes (1, 0.5) and gives (50, 10).
    /// </summary>
    private static Vector3 EdgePoint(Rect rect, Vector2 dir)
    {
        if (dir == Vector2.Zero) return Vector3.Zero;
        dir /= MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Y));
        var p = rect.Center + rect.Size * dir * 0.5f;
        return new Vector3(p, 0);
    }

    /// <summary>
    /// Leaves the event unused and the selection alone when there is no active target.
    /// </summary>
    private void Navigate(AxisEventData eventData, Selectable? sel)
    {
        if (sel is not null && sel.IsActiveAndEnabled)
        {
            eventData.SelectedObject = sel.SceneObject;
            eventData.Use();
        }
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        switch (eventData.MoveDir)
        {
            case MoveDirection.Right: Navigate(eventData, FindSelectableOnRight()); break;
            case MoveDirection.Up: Navigate(eventData, FindSelectableOnUp()); break;
            case MoveDirection.Left: Navigate(eventData, FindSelectableOnLeft()); break;
            case MoveDirection.Down: Navigate(eventData, FindSelectableOnDown()); break;
        }
    }

    /// <summary>
    /// The press is counted even when the widget is not interactable; CurrentSelectionState reports
    /// Disabled first, so the count shows only if interaction returns while the pointer is held.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        if (IsInteractable() && Navigation.Mode != Navigation.NavigationMode.None && eventData.EventSystem is { } es)
            es.SetSelectedGameObject(SceneObject, eventData);
        _pointersDown++;
        Evaluate(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Floored at zero because a release can follow a press that was not counted or was cleared
        // by OnDisabled; a count of -1 would hide the next press.
        _pointersDown = Math.Max(0, _pointersDown - 1);
        Evaluate(false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointersInside++;
        Evaluate(false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointersInside = Math.Max(0, _pointersInside - 1);
        Evaluate(false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        Evaluate(false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        Evaluate(false);
    }
}
