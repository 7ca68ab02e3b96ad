using System.Numerics;
using Korvane.Platform;

/// <summary>
/// A dot at the centre of the screen while the player camera it sits on renders: a light disc in a dark ring, so it
/// reads on bright and dark surfaces alike. The triangles are built into buffers made once, so drawing allocates
/// nothing.
/// </summary>
public sealed class PlayerCrosshairDot : Component, IScreenOverlay
{
    public const int Segments = 16;

    public float Radius = 3f;
    public float RingWidth = 1.5f;
    public Color DotColor = new(0.96f, 0.97f, 0.98f);
    public Color RingColor = new(0.05f, 0.06f, 0.07f, 0.85f);

    private readonly Vertex2D[] _ring = new Vertex2D[Segments * 3];
    private readonly Vertex2D[] _dot = new Vertex2D[Segments * 3];
    private Camera? _camera;
    private bool _added;

    public int SortOrder => 0;

    /// <summary>Shown while the camera on this object is active and enabled and no map or screen covers the view.</summary>
    public bool OverlayVisible => _camera.IsAlive() && _camera!.IsActiveAndEnabled && !vx_MiniMap.CoversView && !vx_PauseMenuBase.IsCoveringView;

    public void DrawOverlay(IDrawSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var centre = new Vector2(surface.Width / 2f, surface.Height / 2f);
        Fan(_ring, centre, Radius + RingWidth, RingColor);
        Fan(_dot, centre, Radius, DotColor);
        surface.DrawTriangles(_ring);
        surface.DrawTriangles(_dot);
    }

    protected override void OnEnabled()
    {
        _camera = GetComponent<Camera>();
        if (_added)
            return;
        _added = true;
        RenderSystem.Of(Engine).AddOverlay(this);
    }

    protected override void OnDisabled()
    {
        if (!_added)
            return;
        _added = false;
        RenderSystem.Of(Engine).RemoveOverlay(this);
    }

    private static void Fan(Vertex2D[] into, Vector2 centre, float radius, Color color)
    {
        const float step = MathF.PI * 2f / Segments;
        for (int i = 0; i < Segments; i++)
        {
            float a = i * step;
            float b = a + step;
            into[i * 3] = new Vertex2D(centre, Vector2.Zero, color);
            into[i * 3 + 1] = new Vertex2D(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, Vector2.Zero, color);
            into[i * 3 + 2] = new Vertex2D(centre + new Vector2(MathF.Cos(b), MathF.Sin(b)) * radius, Vector2.Zero, color);
        }
    }
}
