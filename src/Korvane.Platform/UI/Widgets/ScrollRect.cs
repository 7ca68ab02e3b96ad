/*
 * Moves Content by its anchored position and keeps it in step with the viewport's edges.
 * UpdateBounds measures both rectangles into shared fields, and CalculateOffset reads those to
 * tell how far the content must shift to leave no gap, so the bounds must be fresh before it is
 * called. Drags, the wheel and the normalized positions move the content directly. Once a frame
 * OnLateFrame adds the spring or glide, measures the drag's velocity and raises OnValueChanged if
 * anything moved. Axis 0 is horizontal and axis 1 vertical throughout.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Moves its content inside a viewport by dragging and by the scroll wheel, along one axis or both. Clamped
/// movement never shows past the content's edges; elastic movement lets the content overshoot while dragged and
/// springs it back; inertia keeps it gliding after a drag.
/// </summary>
public class ScrollRect : UiBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    /// <summary>
    /// In anchored units per second: measured while dragging, used up by the glide and the spring
    /// afterwards.
    /// </summary>
    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] private bool _dragging;
    /// <summary>
    /// Set by the wheel and cleared at the end of OnLateFrame; it softens the elastic spring for
    /// that frame.
    /// </summary>
    [NonSerialized] private bool _scrolling;
    /// <summary>
    /// Where the drag began, in the viewport's local space; together with the content's position at
    /// that moment it fixes the whole drag.
    /// </summary>
    [NonSerialized] private Vector2 _pointerStartLocal;
    [NonSerialized] private Vector2 _contentStartPosition;
    /// <summary>
    /// Valid as of the last UpdateBounds, in the viewport's local space.
    /// </summary>
    [NonSerialized] private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    /// <summary>
    /// NaN marks that no frame has been recorded yet, which holds back the velocity measurement and
    /// the first change event.
    /// </summary>
    [NonSerialized] private Vector2 _prevPosition = new(float.NaN);
    [NonSerialized] private Vector2 _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax;
    private float _elasticity = 0.1f;
    private float _decelerationRate = 0.135f;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;

    public float Elasticity
    {
        get => _elasticity;
        // Serves as the smoothing time of the spring, so it is kept above zero.
        set => _elasticity = MathF.Max(0.0001f, value);
    }

    public bool Inertia { get; set; } = true;

    /// <summary>The part of the velocity kept after one second.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = GameMath.Clamp01(value);
    }

    /// <summary>Interface units moved per unit of scroll-wheel movement.</summary>
    public float ScrollSensitivity { get; set; } = 1f;

    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    [field: NonSerialized] public UiEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform ViewRect => Viewport.IsAlive() ? Viewport! : RectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis is set on its own and measures the bounds anew, so the second sees the
            // result of the first.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the viewport's left, 1 with its right edge at the right.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 with the content's bottom at the viewport's bottom, 1 with its top at the top.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalizedPosition(value, 1);
    }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float contentSize = RectTransform.Get(_contentMax - _contentMin, axis);
        float viewSize = RectTransform.Get(_viewMax - _viewMin, axis);
        float viewMin = RectTransform.Get(_viewMin, axis), contentMin = RectTransform.Get(_contentMin, axis);
        // Content that fits has no range to divide by, so the answer is one end or the other.
        if (contentSize <= viewSize + 1e-4f) return viewMin > contentMin ? 1 : 0;
        // With the viewport from 0 to 100 and the content from -50 to 250, this gives 50 / 200 =
        // 0.25.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (!Content.IsAlive() || float.IsNaN(value)) return;
        // Unrestricted movement may go past the ends, so its values are not clamped.
        if (Movement != MovementType.Unrestricted) value = GameMath.Clamp01(value);
        UpdateBounds();
        float hidden = RectTransform.Get(_contentMax - _contentMin, axis) - RectTransform.Get(_viewMax - _viewMin, axis);
        // The reverse of GetNormalized: 200 units hidden and a value of 0.25 put the content's
        // lower edge 50 below the viewport's.
        float contentMinTarget = RectTransform.Get(_viewMin, axis) - value * hidden;
        float delta = contentMinTarget - RectTransform.Get(_contentMin, axis);
        var pos = Content!.AnchoredPosition;
        // A shift this small is ignored and leaves the velocity as it is.
        if (MathF.Abs(delta) <= 0.01f) return;
        float moved = RectTransform.Get(pos, axis) + delta / Scale(axis);
        RectTransform.Set(ref pos, axis, moved);
        Content.AnchoredPosition = pos;
        // A position set from code ends any glide along this axis.
        RectTransform.Set(ref _velocity, axis, 0);
        UpdateBounds();
    }

    /// <summary>How many viewport units one unit of the content's anchored position moves (content scale).</summary>
    private float Scale(int axis)
    {
        if (!Content.IsAlive()) return 1;
        var cs = Content!.Transform.LossyScale;
        var vs = ViewRect.Transform.LossyScale;
        float s = axis == 0 ? cs.X / vs.X : cs.Y / vs.Y;
        // Callers divide by this, so zero and NaN fall back to 1.
        return s == 0 || float.IsNaN(s) ? 1 : s;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // Pressing on gliding content stops it, even if no drag follows.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !Content.IsAlive()) return;
        UpdateBounds();
        // When the pointer cannot be projected onto the viewport, no drag starts.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocal)) return;
        _contentStartPosition = Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        // The velocity is left in place, and OnLateFrame carries it on as the glide.
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != PointerEventData.InputButton.Left || !IsActiveAndEnabled || !Content.IsAlive()) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local)) return;
        UpdateBounds();
        var pointerDelta = local - _pointerStartLocal;
        // Reckoned from the drag's start and not from the last event, so content held at an edge
        // follows again only when the pointer has come back to it.
        var position = _contentStartPosition + new Vector2(pointerDelta.X / Scale(0), pointerDelta.Y / Scale(1));
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        // Brings the content exactly to the edge. Clamped movement stays there, while elastic
        // movement is let out again below by a reduced amount.
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            var view = _viewMax - _viewMin;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || !Content.IsAlive()) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // Turning the wheel up lowers the content and so brings its top nearer.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // With one axis enabled the stronger wheel direction drives it: (3, 1) after the flip
            // becomes (0, 3) in a vertical view.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (_dragging) return;
        var position = Content!.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may be scrolled past the edge here; OnLateFrame brings it back.
        if (Movement == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
        data.Use();
    }

    /// <summary>Springs back, glides and clamps once per frame, before the frame's layout.</summary>
    protected internal override void OnLateFrame()
    {
        if (!Content.IsAlive()) return;
        UpdateBounds();
        float dt = Engine.Current.Time.UnscaledDeltaTime;
        // Measured at the present position: non-zero means a gap is showing now.
        var offset = CalculateOffset(Vector2.Zero);
        var content = Content!;
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = RectTransform.Get(offset, axis);
                float v = RectTransform.Get(_velocity, axis);
                if (Movement == MovementType.Elastic && off != 0)
                {
                    // Three times the smoothing time after a wheel move, 0.3 instead of 0.1 by
                    // default, so the spring resists the wheel less.
                    float smooth = _scrolling ? _elasticity * 3f : _elasticity;
                    float cur = RectTransform.Get(position, axis);
                    RectTransform.Set(ref position, axis, GameMath.SmoothDamp(cur, cur + off, ref v, smooth, float.PositiveInfinity, dt));
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to the elapsed time makes the slowdown independent of the
                    // frame rate: at 0.135, a speed of 1000 falls to 135 after one second, however
                    // many frames that took.
                    v *= MathF.Pow(_decelerationRate, dt);
                    // Below one unit per second the glide ends, since the decay alone would not
                    // reach zero.
                    if (MathF.Abs(v) < 1) v = 0;
                    RectTransform.Set(ref position, axis, RectTransform.Get(position, axis) + v * dt);
                }
                else
                {
                    v = 0;
                }
                RectTransform.Set(ref _velocity, axis, v);
            }
            // The glide may have carried the content past an edge; the correction is added before
            // the position is applied, so no gap is shown.
            if (Movement == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        // Must run before _prevPosition is updated below, as it measures the movement since the
        // last recorded position.
        if (_dragging && Inertia && dt > 0 && !float.IsNaN(_prevPosition.X))
        {
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            // Blended to smooth out jerky input: a frame of 0.02 seconds takes a fifth of the new
            // velocity, one of 0.1 or longer takes all of it.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        if (_viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin || _contentMax != _prevContentMax
            || content.AnchoredPosition != _prevPosition)
        {
            // Read before the fields are overwritten. They are stored before the event, so a move
            // made by a listener is noticed in the next frame.
            bool first = float.IsNaN(_prevPosition.X);
            _prevViewMin = _viewMin;
            _prevViewMax = _viewMax;
            _prevContentMin = _contentMin;
            _prevContentMax = _contentMax;
            _prevPosition = content.AnchoredPosition;
            if (!first) OnValueChanged.Invoke(NormalizedPosition);
        }
        _scrolling = false;
    }

    protected internal override void OnDisabled()
    {
        // Neither a drag nor a glide is resumed when the component is enabled again.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        var current = content.AnchoredPosition;
        // A disabled axis keeps its present position, whatever the caller worked out.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        content.AnchoredPosition = position;
        // The content has moved, so the measured bounds are out of date.
        UpdateBounds();
    }

    /// <summary>How far the content must move (in viewport units) to cover the viewport after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        // Turned into viewport units, the units of the bounds it is added to.
        delta = new Vector2(delta.X * Scale(0), delta.Y * Scale(1));
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (Horizontal)
        {
            // With the viewport from 0 to 100, content from 10 to 310 leaves a gap at the left and
            // gives -10. UpdateBounds makes the content at least viewport-sized, so a gap shows on
            // one side at a time.
            if (min.X > _viewMin.X) offset.X = _viewMin.X - min.X;
            else if (max.X < _viewMax.X) offset.X = _viewMax.X - max.X;
        }
        if (Vertical)
        {
            if (max.Y < _viewMax.Y) offset.Y = _viewMax.Y - max.Y;
            else if (min.Y > _viewMin.Y) offset.Y = _viewMin.Y - min.Y;
        }
        // Divided by the scale, the result can be added straight to an anchored position.
        return new Vector2(offset.X / Scale(0), offset.Y / Scale(1));
    }

    /// <summary>
    /// Turns an overshoot into a smaller one that approaches the viewport's size but does not reach
    /// it. A pull of 100 past the edge of a viewport 200 wide gives 1 - 1 / 1.275, about 0.216,
    /// times 200, so some 43 units show. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-4f) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// The viewport's and the content's bounds in the viewport's local space. Content smaller than the viewport is
    /// treated as viewport-sized around its pivot, so it rests where its pivot puts it.
    /// </summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        _viewMin = new Vector2(vr.X, vr.Y);
        _viewMax = new Vector2(vr.X + vr.Width, vr.Y + vr.Height);
        if (!Content.IsAlive())
        {
            _contentMin = _contentMax = Vector2.Zero;
            return;
        }
        var content = Content!;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.Transform.WorldToLocal;
        // Starts inverted so that the first corner replaces both; taking all four covers rotated
        // content as well.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var center = (min + max) * 0.5f;
        var viewSize = _viewMax - _viewMin;
        var pivot = content.Pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = RectTransform.Get(viewSize, axis) - RectTransform.Get(size, axis);
            if (excess > 0)
            {
                // Content from 60 to 100 in a viewport from 0 to 100, with its pivot at the top,
                // has an excess of 60. Its centre moves from 80 to 50 and its size grows to 100,
                // so it counts as filling the viewport and is not pushed away.
                RectTransform.Set(ref center, axis, RectTransform.Get(center, axis) - excess * (RectTransform.Get(pivot, axis) - 0.5f));
                RectTransform.Set(ref size, axis, RectTransform.Get(viewSize, axis));
            }
        }
        _contentMin = center - size * 0.5f;
        _contentMax = center + size * 0.5f;
    }
}
