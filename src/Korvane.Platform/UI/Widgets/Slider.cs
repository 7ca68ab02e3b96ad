/*
 * Keeps a number within a range and maps it to anchors on a fill and a handle, and maps pointer
 * positions and navigation moves back to the number. Changes from the Value and NormalizedValue
 * setters, dragging and OnMove go through Set, which clamps, stores, redraws and then notifies. A
 * press must come before a drag, because OnPointerDown sets the grab offset that UpdateDrag
 * subtracts. Selection, tinting and moves across the slider's axis are left to the base class.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// A value between a minimum and a maximum (whole numbers optionally), set by dragging the handle or pressing on
/// the track, and by navigation along its axis. The fill and the handle follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }

    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private float _value;
    private SliderDirection _direction;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    /// <summary>
    /// Distance from the handle's centre to the point where it was grabbed, in the handle's local
    /// space; zero after a press on the track.
    /// </summary>
    [NonSerialized] private Vector2 _offset;

    [field: NonSerialized] public UiEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>
    /// Set raises OnValueChanged if the new bound forces the value to move. The extra UpdateVisuals
    /// covers the case where it does not: raising the maximum from 10 to 20 leaves a value of 5
    /// alone, yet its position goes from 0.5 to 0.25.
    /// </summary>
    public float MinValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value) || _min == value) return;
            _min = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value) || _max == value) return;
            _max = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (_wholeNumbers == value) return;
            _wholeNumbers = value;
            Set(_value, true);
            UpdateVisuals();
        }
    }

    /// <summary>Clamped to the range and rounded when whole numbers are on; a value that is not a number is ignored.</summary>
    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>
    /// Reads 0 when both bounds are equal, where no proportion exists. Writing goes through Value,
    /// so it is rounded too: 0.4 on a whole-number range of 0 to 3 gives 1.2, is stored as 1 and
    /// reads back as about 0.33.
    /// </summary>
    public float NormalizedValue
    {
        get => _min == _max ? 0 : GameMath.InverseLerp(_min, _max, Value);
        set => Value = GameMath.Lerp(_min, _max, value);
    }

    public RectTransform? FillRect
    {
        get => _fillRect;
        set
        {
            _fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateVisuals();
        }
    }

    /// <summary>
    /// Still clamps and moves the fill and handle; only the event is left out.
    /// </summary>
    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>
    /// Accepts bounds in either order. MathF.Round sends midpoints to the even neighbour, so 2.5
    /// becomes 2 and 3.5 becomes 4.
    /// </summary>
    private float ClampValue(float input)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = GameMath.Clamp(input, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        // NaN is unequal to everything, itself included, so the equality check below could not
        // stop it.
        if (float.IsNaN(input)) return;
        float v = ClampValue(input);
        if (_value == v) return;
        _value = v;
        // Runs before the event, so listeners see the new value and the matching visuals.
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Only the anchors along the axis follow the value; across it they span 0 to 1. At 0.3 the
    /// fill covers 0 to 0.3 and the handle sits at 0.3; reversed, the fill covers 0.7 to 1 and the
    /// handle sits at 0.7.
    /// </summary>
    private void UpdateVisuals()
    {
        int axis = Axis;
        float n = NormalizedValue;
        if (_fillRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) RectTransform.Set(ref min, axis, 1 - n);
            else RectTransform.Set(ref max, axis, n);
            _fillRect!.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect.IsAlive())
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1 - n : n;
            RectTransform.Set(ref min, axis, at);
            RectTransform.Set(ref max, axis, at);
            _handleRect!.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    /// <summary>The area pointer positions are measured in: the handle's parent, else the fill's parent.</summary>
    private RectTransform? ClickRect =>
        _handleRect.IsAlive() && _handleRect!.Parent is { } hp ? hp : _fillRect.IsAlive() ? _fillRect!.Parent : null;

    private bool CanDrag(PointerEventData e) =>
        IsActiveAndEnabled && IsInteractable() && e.Button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!CanDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        var cam = eventData.PressEventCamera;
        // Grabbing the handle leaves the value alone and only records the offset, so the handle
        // does not jump to centre itself under the pointer. A press elsewhere moves the value
        // there at once.
        if (_handleRect.IsAlive() && RectTransformUtility.RectangleContainsScreenPoint(_handleRect!, eventData.Position, cam))
        {
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect!, eventData.Position, cam, out var local))
                _offset = local - _handleRect!.Rect.Center;
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!CanDrag(eventData)) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// Lets a drag begin without first crossing the movement threshold, so small adjustments
    /// register.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private void UpdateDrag(PointerEventData eventData)
    {
        var clickRect = ClickRect;
        if (clickRect is null) return;
        int axis = Axis;
        var r = clickRect.Rect;
        float size = RectTransform.Get(r.Size, axis);
        // A collapsed track has no length to divide by, so the value stays as it is.
        if (size <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(clickRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        // Makes the position relative to the rect's own origin corner. On a track with X = -100
        // and width 200, local 50 becomes 150; a grab offset of 10 leaves 140, and 140 / 200 =
        // 0.7, or 0.3 when reversed.
        local -= new Vector2(r.X, r.Y);
        float v = GameMath.Clamp01((RectTransform.Get(local - _offset, axis)) / size);
        NormalizedValue = Reversed ? 1f - v : v;
    }

    /// <summary>
    /// A move along the axis changes the value and uses the event even at the end of the range, so
    /// focus does not slip to a neighbour. Up or Down on a horizontal slider falls through to the
    /// base navigation.
    /// </summary>
    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }
        // One unit for whole numbers, otherwise a tenth of the range: 0.1 for 0 to 1.
        float step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        bool horizontal = Axis == 0;
        switch (eventData.MoveDir)
        {
            case MoveDirection.Left when horizontal && Navigation.Mode != Navigation.NavigationMode.Vertical:
                // The sign follows the screen direction, so the handle moves the way that was
                // pressed: in RightToLeft, Left raises the value.
                Value += Reversed ? step : -step;
                eventData.Use();
                break;
            case MoveDirection.Right when horizontal && Navigation.Mode != Navigation.NavigationMode.Vertical:
                Value += Reversed ? -step : step;
                eventData.Use();
                break;
            case MoveDirection.Down when !horizontal && Navigation.Mode != Navigation.NavigationMode.Horizontal:
                Value += Reversed ? step : -step;
                eventData.Use();
                break;
            case MoveDirection.Up when !horizontal && Navigation.Mode != Navigation.NavigationMode.Horizontal:
                Value += Reversed ? -step : step;
                eventData.Use();
                break;
            default:
                base.OnMove(eventData);
                break;
        }
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        // Brings the stored value into range directly, without raising OnValueChanged.
        _value = ClampValue(_value);
        UpdateVisuals();
    }
}
