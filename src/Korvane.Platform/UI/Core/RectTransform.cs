using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// The rectangle of an interface object, placed relative to its parent's rectangle by anchors, pivot, anchored
/// position and size delta. The object's transform keeps rotation and scale; its local position follows the rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    [NonSerialized] private Vector2 _written;
    [NonSerialized] private bool _hasWritten;
    [NonSerialized] private Transform? _parentTransform;
    [NonSerialized] private RectTransform? _parentRect;

    /// <summary>Set by a root canvas, which places and sizes its own rectangle from the screen.</summary>
    [NonSerialized] internal Canvas? DrivingCanvas;
    [NonSerialized] internal Vector2 ObservedSize = new(float.NaN, float.NaN);
    [NonSerialized] internal int ChildSignature;
    [NonSerialized] internal bool HasChildSignature;

    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    public Vector2 AnchorMin { get => _anchorMin; set => Change(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Change(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Change(ref _pivot, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => Change(ref _sizeDelta, value); }

    public Vector2 AnchoredPosition
    {
        get { AdoptTransform(); return _anchoredPosition; }
        set => Change(ref _anchoredPosition, value);
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    private Vector2 Size => (_anchorMax - _anchorMin) * ParentSize + _sizeDelta;

    private Vector2 ParentSize
    {
        get
        {
            var parent = Parent;
            return parent is null ? Vector2.Zero : parent.Size;
        }
    }

    /// <summary>The rectangle of the parent object, or none at the top of an interface tree.</summary>
    public RectTransform? Parent
    {
        get
        {
            var p = Transform.Parent;
            if (!ReferenceEquals(p, _parentTransform) || _parentRect is null || _parentRect.IsDestroyed)
            {
                _parentTransform = p;
                _parentRect = p?.SceneObject.GetComponent<RectTransform>();
            }
            return _parentRect;
        }
    }

    /// <summary>The object's rectangle as the parent's world-space drawing sees it: corners in world space.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        SyncChain();
        GetLocalCorners(corners);
        var m = Transform.LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.Y + r.Height, 0);
        corners[2] = new Vector3(r.X + r.Width, r.Y + r.Height, 0);
        corners[3] = new Vector3(r.X + r.Width, r.Y, 0);
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        AdoptTransform();
        int i = (int)axis;
        var parent = ParentSize;
        var delta = _sizeDelta;
        Set(ref delta, i, size - Get(parent, i) * (Get(_anchorMax, i) - Get(_anchorMin, i)));
        _sizeDelta = delta;
        Changed();
    }

    /// <summary>Anchors the rectangle to one edge of the parent, at an inset from it, with the given size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        AdoptTransform();
        int i = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Set(ref _anchorMin, i, anchor);
        Set(ref _anchorMax, i, anchor);
        Set(ref _sizeDelta, i, size);
        float p = Get(_pivot, i);
        Set(ref _anchoredPosition, i, end ? -inset - size * (1f - p) : inset + size * p);
        Changed();
    }

    /// <summary>Brings the transform's local position up to date with the rectangle, parents first.</summary>
    public void ForceUpdateRectTransforms() => SyncChain();

    internal void SyncChain()
    {
        if (DrivingCanvas is { } canvas)
        {
            if (canvas.IsActiveAndEnabled && canvas.IsRootCanvas) canvas.PlaceRoot(UiContext.Current.ScreenSize);
            return;
        }
        Parent?.SyncChain();
        Sync();
    }

    /// <summary>
    /// Writes the local position that the anchors and anchored position give. A local position changed through the
    /// transform since the last write is taken over as the new anchored position first.
    /// </summary>
    internal void Sync()
    {
        if (DrivingCanvas is not null) return;
        AdoptTransform();
        var want = AnchorReference() + _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (!_hasWritten || lp.X != want.X || lp.Y != want.Y) Transform.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
        _written = want;
        _hasWritten = true;
    }

    private void AdoptTransform()
    {
        if (!_hasWritten || DrivingCanvas is not null) return;
        var lp = Transform.LocalPosition;
        if (lp.X == _written.X && lp.Y == _written.Y) return;
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _written = new Vector2(lp.X, lp.Y);
    }

    /// <summary>The point in the parent's local space that the anchored position is measured from.</summary>
    private Vector2 AnchorReference()
    {
        var parent = Parent;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        AdoptTransform();
        if (field == value) return;
        field = value;
        Changed();
    }

    private void Changed()
    {
        if (IsDestroyed) return;
        Sync();
    }

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    internal static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
