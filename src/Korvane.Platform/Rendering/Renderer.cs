namespace Korvane.Platform;

/// <summary>
/// Something drawn in the world with a material. <see cref="SharedMaterial"/> may be shared by many renderers;
/// reading <see cref="Material"/> gives this renderer its own copy first, so changing it changes only this one.
/// </summary>
public abstract class Renderer : Component
{
    private Material? sharedMaterial;
    [NonSerialized] private bool ownsMaterial;
    [NonSerialized] private bool registered;
    [NonSerialized] private int visibleFrame = -1;

    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set
        {
            sharedMaterial = value;
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material, copied from the shared one on first use.</summary>
    public Material Material
    {
        get
        {
            if (!ownsMaterial || sharedMaterial is null)
            {
                sharedMaterial = sharedMaterial is null ? new Material(Shader.Standard) : new Material(sharedMaterial) { Name = sharedMaterial.Name + " (Instance)" };
                ownsMaterial = true;
            }
            return sharedMaterial;
        }
        set
        {
            sharedMaterial = value;
            ownsMaterial = value is not null;
        }
    }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Drawn in front of renderers with a lower order among transparent things at the same distance.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when some camera drew it last frame.</summary>
    public bool IsVisible => visibleFrame >= 0 && registered && visibleFrame >= Engine.Time.FrameCount - 1;

    internal void MarkVisible(int frame) => visibleFrame = frame;

    /// <summary>Generated renderers add their triangles for <paramref name="frame"/>'s camera here.</summary>
    protected internal virtual void BuildGeometry(CameraFrame frame, GeometryBatch batch) { }

    /// <summary>Renderers with motion of their own (particles, trails) move on here once per frame.</summary>
    protected internal virtual void Simulate(float dt) { }

    /// <summary>True for renderers that override <see cref="Simulate"/>.</summary>
    protected internal virtual bool IsSimulated => false;

    protected internal override void OnEnabled()
    {
        RenderSystem.Of(Engine).Add(this);
        registered = true;
    }

    protected internal override void OnDisabled()
    {
        RenderSystem.Of(Engine).Remove(this);
        registered = false;
    }
}
