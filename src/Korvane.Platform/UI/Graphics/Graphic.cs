using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Something drawn on a canvas: it builds a mesh in its rectangle's local space and can be hit by pointer rays.
/// Subclasses override <see cref="OnPopulateMesh"/>; mesh modifiers on the same object may change the result.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    private Color _color = Color.White;
    [NonSerialized] private readonly UiMesh _mesh = new();
    [NonSerialized] private bool _meshDirty = true;
    [NonSerialized] private Rect _meshRect = new(float.NaN, float.NaN, float.NaN, float.NaN);
    [NonSerialized] private readonly List<IMeshModifier> _modifiers = new();
    [NonSerialized] private Color _rendererColor = Color.White;
    [NonSerialized] internal ColorTween? Tween;

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer rays can hit this graphic; transparency does not matter.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether masks above clip this graphic.</summary>
    public bool Maskable { get; set; } = true;

    /// <summary>A tint over <see cref="Color"/> that transitions cross-fade without rebuilding the mesh.</summary>
    public Color RendererColor
    {
        get => _rendererColor;
        set => _rendererColor = value;
    }

    /// <summary>The texture the mesh samples; none draws plain colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>Position in its canvas's drawing order; -1 when the last interface pass did not draw it.</summary>
    [field: NonSerialized] public int Depth { get; internal set; } = -1;

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    public void SetVerticesDirty() => _meshDirty = true;

    /// <summary>Sets a field that only shapes the mesh; the mesh is rebuilt when the value changes.</summary>
    protected void SetVerts<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    public void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>
    /// Fades <see cref="RendererColor"/> to the target over the duration (unscaled time when asked). Without
    /// <paramref name="useAlpha"/> the alpha stays; with a zero duration the colour is set at once.
    /// </summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        if (!useAlpha) target.A = _rendererColor.A;
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            Tween = null;
            _rendererColor = target;
            return;
        }
        Tween = new ColorTween(_rendererColor, target, duration, ignoreTimeScale);
        var tweens = UiContext.Current.Tweens;
        if (!tweens.Contains(this)) tweens.Add(this);
    }

    /// <summary>Fills the mesh: by default one rectangle over the whole rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        mesh.AddRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height, _color, 0, 0, 1, 1);
    }

    /// <summary>The mesh as it will be drawn, rebuilt when marked dirty or when the rectangle changed (size or pivot).</summary>
    public UiMesh GetMesh()
    {
        var rect = RectTransform.Rect;
        if (!_meshDirty && rect == _meshRect) return _mesh;
        _meshDirty = false;
        _meshRect = rect;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        SceneObject.GetComponents(_modifiers);
        foreach (var m in _modifiers)
            if (m is not Component c || c.IsActiveAndEnabled) m.ModifyMesh(_mesh);
        _modifiers.Clear();
        return _mesh;
    }

    /// <summary>
    /// Whether a ray at the screen point hits this graphic once it lies inside the rectangle: every raycast filter on
    /// this object and above (masks, canvas groups, a custom hit shape) must accept the point.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        var ctx = UiContext.Current;
        var filters = ctx.Lists.Rent<ICanvasRaycastFilter>();
        try
        {
            bool ignoreParentGroups = false;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var so = t.SceneObject;
                so.GetComponents(filters);
                foreach (var f in filters)
                {
                    if (f is Component c && !c.IsActiveAndEnabled) continue;
                    if (f is CanvasGroup g)
                    {
                        if (ignoreParentGroups) continue;
                        if (g.IgnoreParentGroups) ignoreParentGroups = true;
                    }
                    if (!f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
                var canvas = so.GetComponent<Canvas>();
                if (canvas is not null && canvas.IsActiveAndEnabled && canvas.OverrideSorting) break;
            }
            return true;
        }
        finally { ctx.Lists.Return(filters); }
    }

    /// <summary>Adds this graphic's drawing to the list; text draws glyph runs instead of a mesh.</summary>
    internal virtual void EmitDraw(UiDrawBuilder builder, in DrawState state)
    {
        var mesh = GetMesh();
        if (mesh.CurrentIndexCount == 0) return;
        builder.AddMesh(this, mesh, MainTexture, state);
    }

    internal void StepTween(float scaledDt, float unscaledDt)
    {
        if (Tween is not { } tw) return;
        tw.Elapsed += tw.IgnoreTimeScale ? unscaledDt : scaledDt;
        float t = GameMath.Clamp01(tw.Elapsed / tw.Duration);
        _rendererColor = Color.Lerp(tw.From, tw.To, t);
        Tween = t >= 1f ? null : tw;
    }

    protected internal override void OnEnabled()
    {
        SetAllDirty();
    }

    protected internal override void OnDisabled()
    {
        Depth = -1;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected internal override void OnRectTransformDimensionsChange() => SetVerticesDirty();
}
