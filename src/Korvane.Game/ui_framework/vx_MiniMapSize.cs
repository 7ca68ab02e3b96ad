using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// Moves the map's frame between its corner and full screen, over the map's transition time on an ease in and out.
/// The full-screen rectangle is the parent less the margin (<see cref="MiniMapFullScreenMode.ScreenArea"/>), or the
/// corner frame's shape scaled about the centre until it covers or fits the parent. The corner placement is given back
/// exactly as it was.
/// </summary>
public class vx_MiniMapSize : vx_Behaviour
{
    public vx_MiniMap? map;

    private RectTransform? _frame;
    private Vector2 _anchorMin, _anchorMax, _pivot, _position, _size;
    private Vector2 _fromCentre, _fromSize, _toCentre, _toSize;
    private float _elapsed;
    private bool _running;
    private bool _toFull;

    /// <summary>A transition is under way.</summary>
    public bool Transitioning => _running;

    /// <summary>Takes the frame's corner placement as the one to come back to.</summary>
    public void Setup(vx_MiniMap owner, RectTransform frame)
    {
        map = owner;
        _frame = frame;
        _anchorMin = frame.AnchorMin;
        _anchorMax = frame.AnchorMax;
        _pivot = frame.Pivot;
        _position = frame.AnchoredPosition;
        _size = frame.SizeDelta;
    }

    /// <summary>The frame's full-screen centre (from the parent's centre) and size for a mode; the corner's for none.</summary>
    public (Vector2 Centre, Vector2 Size) FullScreenRect(MiniMapFullScreenMode mode, float margin)
    {
        Vector2 parent = ParentSize();
        Vector2 room = Vector2.Max(parent - new Vector2(2f * margin), Vector2.One);
        Vector2 corner = Vector2.Max(_size, Vector2.One);
        return mode switch
        {
            MiniMapFullScreenMode.ScreenArea => (Vector2.Zero, room),
            MiniMapFullScreenMode.ScaleToCoverScreen => (Vector2.Zero, corner * MathF.Max(parent.X / corner.X, parent.Y / corner.Y)),
            MiniMapFullScreenMode.ScaleToFitScreen => (Vector2.Zero, corner * MathF.Min(room.X / corner.X, room.Y / corner.Y)),
            _ => CornerRect(),
        };
    }

    /// <summary>Starts the move to full screen (<paramref name="full"/>) or back to the corner from where the frame is now.</summary>
    public void Change(bool full)
    {
        if (_frame is null || map is null)
            return;
        (_fromCentre, _fromSize) = CurrentRect();
        (_toCentre, _toSize) = full ? FullScreenRect(map.fullScreenMode, map.fullScreenMargin) : CornerRect();
        _toFull = full;
        _elapsed = 0f;
        _running = true;
        if (map.sizeTransitionDuration <= 0f)
            Finish();
        else
            Apply(0f);
    }

    protected internal override void OnUpdate()
    {
        if (!_running || map is null)
            return;
        _elapsed += Time.UnscaledDeltaTime;
        float t = GameMath.Clamp01(_elapsed / map.sizeTransitionDuration);
        if (t >= 1f)
            Finish();
        else
            Apply(t * t * (3f - 2f * t));
    }

    private void Finish()
    {
        _running = false;
        if (_toFull)
        {
            Apply(1f);
            return;
        }

        _frame!.AnchorMin = _anchorMin;
        _frame.AnchorMax = _anchorMax;
        _frame.Pivot = _pivot;
        _frame.SizeDelta = _size;
        _frame.AnchoredPosition = _position;
    }

    private void Apply(float eased)
    {
        var centre = Vector2.Lerp(_fromCentre, _toCentre, eased);
        var size = Vector2.Lerp(_fromSize, _toSize, eased);
        var middle = new Vector2(0.5f, 0.5f);
        _frame!.AnchorMin = middle;
        _frame.AnchorMax = middle;
        _frame.Pivot = middle;
        _frame.SizeDelta = size;
        _frame.AnchoredPosition = centre;
    }

    private Vector2 ParentSize() => _frame?.Parent?.Rect.Size ?? Vector2.One;

    /// <summary>The corner placement as a centre from the parent's centre and a size.</summary>
    private (Vector2, Vector2) CornerRect()
    {
        Vector2 parent = ParentSize();
        // With one anchor point the frame's pivot sits at the anchor plus the anchored position.
        Vector2 pivotAt = (_anchorMin - new Vector2(0.5f)) * parent + _position;
        return (pivotAt + (new Vector2(0.5f) - _pivot) * _size, _size);
    }

    private (Vector2, Vector2) CurrentRect()
    {
        Rect rect = _frame!.Rect;
        Vector2 parent = ParentSize();
        Vector2 pivotAt = (_frame.AnchorMin - new Vector2(0.5f)) * parent + _frame.AnchoredPosition;
        return (pivotAt + (new Vector2(0.5f) - _frame.Pivot) * rect.Size, rect.Size);
    }
}
