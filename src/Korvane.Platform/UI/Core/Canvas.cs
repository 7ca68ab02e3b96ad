using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// The root of an interface tree. A root canvas sizes its rectangle to the screen (divided by its scale factor) and
/// draws its subtree in hierarchy order; canvases are drawn and hit in sort order. A canvas below another one joins
/// its parent's drawing unless it overrides sorting.
/// </summary>
public sealed class Canvas : UiBehaviour
{
    private float _scaleFactor = 1f;
    private float _planeDistance = 100f;

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public int SortingOrder { get; set; }

    /// <summary>A nested canvas with this flag draws and sorts on its own, by its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>The camera of a camera-mode canvas; without one the canvas draws as an overlay.</summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The plane distance must be positive.");
    }

    /// <summary>Interface units to screen pixels; set by a scaler on the same object when there is one.</summary>
    public float ScaleFactor
    {
        get => IsRootCanvas ? _scaleFactor : RootCanvas._scaleFactor;
        set => _scaleFactor = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The scale factor must be positive.");
    }

    /// <summary>Draw batches of this root canvas, rebuilt by every interface pass.</summary>
    [NonSerialized] internal readonly List<CanvasBatch> Batches = new();

    public bool IsRootCanvas => ParentCanvas() is null;

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>The canvas's area on the screen in pixels.</summary>
    public Rect PixelRect
    {
        get
        {
            var screen = UiContext.Current.ScreenSize;
            if (IsRootCanvas) return new Rect(0, 0, screen.X, screen.Y);
            Span<Vector3> corners = stackalloc Vector3[4];
            RectTransform.GetWorldCorners(corners);
            var cam = RootCanvas.EffectiveCamera;
            var a = CanvasSpace.WorldToScreenPoint(cam, corners[0]);
            var b = CanvasSpace.WorldToScreenPoint(cam, corners[2]);
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    /// <summary>The camera conversions go through: none for an overlay (or a camera canvas without a camera).</summary>
    internal Camera? EffectiveCamera =>
        RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { } cam && cam.IsAlive() ? cam : null;

    internal int EffectiveSortingOrder => IsRootCanvas || OverrideSorting ? SortingOrder : RootCanvas.SortingOrder;

    /// <summary>Lays out and refreshes every canvas now, as the frame's interface pass would.</summary>
    public static void ForceUpdateCanvases() => UiSystem.RunLayoutPass(UiContext.Current);

    protected internal override void OnEnabled()
    {
        var ctx = UiContext.Current;
        if (!ctx.Canvases.Contains(this)) ctx.Canvases.Add(this);
        if (IsRootCanvas) PlaceRoot(ctx.ScreenSize);
    }

    protected internal override void OnDisabled()
    {
        UiContext.Current.Canvases.Remove(this);
        if (RectTransform.DrivingCanvas == this) RectTransform.DrivingCanvas = null;
        Batches.Clear();
    }

    internal Canvas? ParentCanvas()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }

    /// <summary>
    /// Places a root canvas: an overlay covers the screen in screen space; a camera canvas covers the camera's
    /// view on the plane at <see cref="PlaneDistance"/>, one interface unit per pixel times the scale factor.
    /// </summary>
    internal void PlaceRoot(Vector2 screen)
    {
        var cam = EffectiveCamera;
        var view = cam?.PixelRect ?? new Rect(0, 0, screen.X, screen.Y);
        var area = view.Width > 0 && view.Height > 0 ? view.Size : screen;
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        if (scaler is not null && scaler.IsActiveAndEnabled) _scaleFactor = scaler.Compute(area);
        var rt = RectTransform;
        rt.DrivingCanvas = this;
        float s = _scaleFactor;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = area / s;
        var t = Transform;
        if (cam is null)
        {
            SetWorld(t, new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f), Quaternion.Identity, s);
            return;
        }
        var ct = cam.Transform;
        var rotation = ct.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float worldHeight = cam.Orthographic
            ? 2f * cam.OrthographicSize
            : 2f * _planeDistance * MathF.Tan(cam.FieldOfView * 0.5f * GameMath.Deg2Rad);
        SetWorld(t, ct.Position + forward * _planeDistance, rotation, worldHeight / area.Y * s);
    }

    private static void SetWorld(Transform t, Vector3 position, Quaternion rotation, float scale)
    {
        if (t.Position != position) t.Position = position;
        if (t.Rotation != rotation) t.Rotation = rotation;
        var lossy = t.Parent is null ? Vector3.One : t.Parent.LossyScale;
        var local = new Vector3(scale / lossy.X, scale / lossy.Y, scale / lossy.Z);
        if (t.LocalScale != local) t.LocalScale = local;
    }
}
