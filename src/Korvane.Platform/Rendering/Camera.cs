using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A view of the world. Cameras draw in depth order (those with a target texture first), each into its viewport
/// rectangle of the screen or of its target texture, seeing the layers in its culling mask. Screen points have
/// their origin at the bottom left; viewport points run 0..1 over the camera's rectangle; a point's z is its
/// distance ahead of the camera, negative behind it.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float? _aspect;

    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Lower depth draws first; later cameras draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>Bit i set: objects on layer i are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The part of the screen or target drawn into, in 0..1 with the origin at the bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether the scene's distance fog (<see cref="RenderSettings.Fog"/>) veils what this camera draws; a
    /// map seen from high above turns it off, as its height is no depth the player reads.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>Width over height; follows the viewport unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f);
        set => _aspect = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "aspect is positive");
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>The viewport in pixels of the screen or of the target texture.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.XMin, 0f, 1f) * w, y0 = Math.Clamp(r.YMin, 0f, 1f) * h;
            float x1 = Math.Clamp(r.XMax, 0f, 1f) * w, y1 = Math.Clamp(r.YMax, 0f, 1f) * h;
            return Rect.MinMax(x0, y0, x1, y1);
        }
    }

    public int PixelWidth => (int)MathF.Round(PixelRect.Width);
    public int PixelHeight => (int)MathF.Round(PixelRect.Height);

    public CameraLens Lens => new(FieldOfView, Aspect, NearClipPlane, FarClipPlane, Orthographic, OrthographicSize);

    public Matrix4x4 ViewMatrix => CameraMath.View(Transform.Position, Transform.Rotation);
    public Matrix4x4 ProjectionMatrix => CameraMath.Projection(Lens);

    /// <summary>The first enabled camera tagged "MainCamera", or none.</summary>
    public static Camera? Main => RenderSystem.Of(Engine.Current).MainCamera;

    /// <summary>The camera being drawn right now, or none outside drawing.</summary>
    public static Camera? Current => RenderSystem.Of(Engine.Current).RenderingCamera;

    public static IReadOnlyList<Camera> AllCameras => RenderSystem.Of(Engine.Current).Cameras;
    public static int AllCamerasCount => AllCameras.Count;

    public Vector3 WorldToScreenPoint(Vector3 world) => CameraMath.WorldToScreen(world, ViewMatrix, Lens, PixelRect);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => CameraMath.ScreenToWorld(screen, ViewMatrix, Lens, PixelRect);

    public Ray ScreenPointToRay(Vector2 screen) => CameraMath.ScreenPointToRay(screen, ViewMatrix, Lens, PixelRect);

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        var r = PixelRect;
        return new Vector3((s.X - r.X) / Math.Max(r.Width, 1e-6f), (s.Y - r.Y) / Math.Max(r.Height, 1e-6f), s.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var s = ViewportToScreenPoint(new Vector3(viewport, 0));
        return ScreenPointToRay(new Vector2(s.X, s.Y));
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3((screen.X - r.X) / Math.Max(r.Width, 1e-6f), (screen.Y - r.Y) / Math.Max(r.Height, 1e-6f), screen.Z);
    }

    /// <summary>True when the point lies ahead of the camera, between the clip planes.</summary>
    public bool IsInFront(Vector3 world)
    {
        float z = Vector3.Transform(world, ViewMatrix).Z;
        return z >= NearClipPlane && z <= FarClipPlane;
    }

    /// <summary>True when the point is ahead of the camera and inside its viewport.</summary>
    public bool IsInView(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return v.Z >= NearClipPlane && v.Z <= FarClipPlane && v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1;
    }

    /// <summary>Draws this camera now (into its target texture, or the screen); headless it only marks the target drawn.</summary>
    public void Render() => RenderSystem.Of(Engine).RenderNow(this);

    internal bool Sees(int layer) => (CullingMask & (1 << (layer & 31))) != 0;

    private (float Width, float Height) TargetSize
    {
        get
        {
            if (TargetTexture is { } t) return (t.Width, t.Height);
            var d = DisplayState.For(Engine);
            return (d.Width, d.Height);
        }
    }

    protected internal override void OnEnabled() => RenderSystem.Of(Engine).Add(this);
    protected internal override void OnDisabled() => RenderSystem.Of(Engine).Remove(this);
}
