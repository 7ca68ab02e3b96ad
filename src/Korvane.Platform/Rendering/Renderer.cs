namespace Korvane.Platform;

/// <summary>
/// Something drawn in the world with a material. <see cref="SharedMaterial"/> may be shared by many renderers;
/// reading <see cref="Material"/> gives this renderer its own copy first, so changing it changes only this one.
/// </summary>
public abstract class Renderer : Component
{
    private Material? _sharedMaterial;
    [NonSerialized] private bool _ownsMaterial;
    [NonSerialized] private bool _registered;
    [NonSerialized] private int _visibleFrame = -1;

    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material(Shader.Standard) : new Material(_sharedMaterial) { Name = _sharedMaterial.Name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = value is not null;
        }
    }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Drawn in front of renderers with a lower order among transparent things at the same distance.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when some camera drew it last frame.</summary>
    public bool IsVisible => _visibleFrame >= 0 && _registered && _visibleFrame >= Engine.Time.FrameCount - 1;

    internal void MarkVisible(int frame) => _visibleFrame = frame;

    /// <summary>Generated renderers add their triangles for <paramref name="frame"/>'s camera here.</summary>
    protected internal virtual void BuildGeometry(CameraFrame frame, GeometryBatch batch) { }

    /// <summary>Renderers with motion of their own (particles, trails) move on here once per frame.</summary>
    protected internal virtual void Simulate(float dt) { }

    /// <summary>True for renderers that override <see cref="Simulate"/>.</summary>
    protected internal virtual bool IsSimulated => false;

    protected internal override void OnEnabled()
    {
        RenderSystem.Of(Engine).Add(this);
        _registered = true;
    }

    protected internal override void OnDisabled()
    {
        RenderSystem.Of(Engine).Remove(this);
        _registered = false;
    }
}
