using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Characters;

/// <summary>
/// The menu's soldier preview: one stage whose own camera and light render the assembled soldier into a texture,
/// shown by whichever surface is on screen (the loadout page first, then the main page once the menu has started).
/// The texture takes the surface's shape; a full-body surface frames the soldier's whole extent, weapon and headgear
/// included, any other a fixed height. Nothing is rendered while no surface shows.
/// </summary>
public sealed class CharacterPreviewStage : Component
{
    public const int MinTextureSide = 128;
    public const int MaxTextureSide = 1024;
    public const float CameraHeight = 1.25f;
    public const float FullBodyCameraHeight = 0.98f;

    private CharacterAssembler? _assembler;
    private Camera? _camera;
    private Light? _light;
    private RenderTexture? _texture;
    private int _framingRevision = -1;
    private float _framingAspect;
    private float _framingHeight;

    public int Resolution { get; set; } = 512;

    public float RotationSensitivity { get; set; } = 1f;

    public float FullBodyHeight { get; set; } = 2.25f;

    public float FullBodyWidth { get; set; } = 0.85f;

    public float MenuHeight { get; set; } = 1.5f;

    public float ProfileHeight { get; set; } = 1.65f;

    public float ProfileCenterHeight { get; set; } = 1.15f;

    public CharacterPreviewSurface? MenuSurface { get; set; }

    public CharacterPreviewSurface? LoadoutSurface { get; set; }

    public CharacterPreviewSurface? ProfileSurface { get; set; }

    /// <summary>The menu whose start-up the main page's surface waits for; none shows it at once.</summary>
    public Korvane.Services.IMenuStartup? Menu { get; set; }

    public CharacterAssembler? Assembler => _assembler;

    public Camera? PreviewCamera => _camera;

    /// <summary>The surface shown last; none while nothing shows.</summary>
    public CharacterPreviewSurface? Current { get; private set; }

    /// <summary>The texture rendered into; none while nothing shows.</summary>
    public RenderTexture? Texture => _texture;

    public void Configure(CharacterAssembler assembler, Camera camera, Light? light)
    {
        _assembler = assembler;
        _camera = camera;
        _light = light;
        if (_light is not null)
            _light.Transform.Rotation = Quat.Euler(35f, 20f, 0f);
    }

    /// <summary>The soldier's turn facing the camera.</summary>
    public static Quaternion DefaultRotation(bool fullBody)
    {
        _ = fullBody;
        return Quat.Euler(0f, 180f, 0f);
    }

    /// <summary>The texture size for a surface of <paramref name="width"/> by <paramref name="height"/>: the height
    /// <paramref name="resolution"/> over the aspect, both sides rounded (halves to even) into 128 to 1024.</summary>
    public static (int Width, int Height) TextureSize(float width, float height, int resolution)
    {
        float aspect = Math.Max(width / Math.Max(height, 1f), 0.1f);
        int h = Math.Clamp((int)Math.Round(resolution / aspect, MidpointRounding.ToEven), MinTextureSide, MaxTextureSide);
        int w = Math.Clamp((int)Math.Round(aspect * h, MidpointRounding.ToEven), MinTextureSide, MaxTextureSide);
        return (w, h);
    }

    /// <summary>Forgets <paramref name="surface"/> when it is the current one, so the next refresh turns the soldier
    /// to face the camera and frames again.</summary>
    public void ResetSurface(CharacterPreviewSurface surface)
    {
        if (ReferenceEquals(surface, Current))
            Current = null;
    }

    public void ReleaseTexture()
    {
        if (_texture is null)
            return;
        if (_camera is not null)
            _camera.TargetTexture = null;
        foreach (CharacterPreviewSurface? surface in new[] { MenuSurface, LoadoutSurface, ProfileSurface })
        {
            if (surface is not null && IsAlive(surface))
                surface.Image.Texture = null;
        }
        _texture.Release();
        _texture = null;
    }

    /// <summary>Puts every object of the soldier on the stage's layer, so only the preview camera draws it.</summary>
    public void KeepOnStage()
    {
        if (_assembler is not null)
            SetLayer(_assembler.Transform, SceneObject.Layer);
    }

    protected override void OnLateFrame() => Refresh();

    protected override void OnDisabled()
    {
        if (_camera is not null && IsAlive(_camera))
            _camera.Enabled = false;
        if (_light is not null && IsAlive(_light))
            _light.Enabled = false;
        ReleaseTexture();
    }

    /// <summary>Chooses the surface, sizes the texture to it and places the camera; runs after each frame's
    /// animation.</summary>
    public void Refresh()
    {
        CharacterPreviewSurface? surface = Choose();
        bool visible = surface is not null && _assembler?.Character is not null;
        if (_assembler is not null)
            _assembler.SceneObject.SetActive(visible);
        if (_light is not null)
            _light.Enabled = visible;
        if (_camera is not null)
            _camera.Enabled = visible;
        if (!visible || _camera is null || _assembler is null)
        {
            Current = null;
            ReleaseTexture();
            return;
        }

        Rect area = surface!.SceneObject.GetComponent<RectTransform>()!.Rect;
        (int width, int height) = TextureSize(area.Width, area.Height, Resolution);
        if (_texture is null || _texture.Width != width || _texture.Height != height)
        {
            ReleaseTexture();
            _texture = new RenderTexture(width, height, 16) { Name = "CharacterPreview" };
            _camera.TargetTexture = _texture;
        }
        if (!ReferenceEquals(surface, Current))
        {
            Current = surface;
            _assembler.Transform.LocalRotation = DefaultRotation(surface.FullBody);
            _framingRevision = -1;
        }
        if (!ReferenceEquals(surface.Image.Texture, _texture))
            surface.Image.Texture = _texture;
        _camera.Aspect = width / (float)height;

        float visibleHeight;
        float cameraHeight;
        if (ReferenceEquals(surface, ProfileSurface))
        {
            visibleHeight = ProfileHeight;
            cameraHeight = ProfileCenterHeight;
        }
        else if (surface.FullBody)
        {
            cameraHeight = FullBodyCameraHeight;
            visibleHeight = FullBodyFraming();
        }
        else
        {
            visibleHeight = MenuHeight;
            cameraHeight = CameraHeight;
        }
        Vector3 p = _assembler.Transform.Position;
        float distance = 0.5f * visibleHeight / MathF.Tan(_camera.FieldOfView * MathF.PI / 360f);
        _camera.Transform.SetPositionAndRotation(p + new Vector3(0f, cameraHeight, -distance), Quaternion.Identity);
    }

    private float FullBodyFraming()
    {
        CharacterAssembler assembler = _assembler!;
        float aspect = _camera!.Aspect;
        if (_framingRevision == assembler.PresentationRevision && MathF.Abs(aspect - _framingAspect) < 1e-5f)
            return _framingHeight;
        Quaternion turn = assembler.Transform.LocalRotation;
        assembler.Transform.LocalRotation = DefaultRotation(true);
        Bounds box = assembler.FramingBounds();
        assembler.Transform.LocalRotation = turn;
        Vector3 p = assembler.Transform.Position;
        float vertical = 2.16f * MathF.Max(MathF.Abs(box.Min.Y - p.Y - FullBodyCameraHeight), MathF.Abs(box.Max.Y - p.Y - FullBodyCameraHeight));
        float horizontal = MathF.Max(FullBodyWidth, 2.2f * MathF.Max(MathF.Abs(box.Min.X - p.X), MathF.Abs(box.Max.X - p.X))) / aspect;
        _framingHeight = MathF.Max(FullBodyHeight, MathF.Max(vertical, horizontal));
        _framingRevision = assembler.PresentationRevision;
        _framingAspect = aspect;
        return _framingHeight;
    }

    private CharacterPreviewSurface? Choose()
    {
        if (LoadoutSurface is { } loadout && IsAlive(loadout) && loadout.SceneObject.ActiveInHierarchy)
            return loadout;
        if (ProfileSurface is { } profile && IsAlive(profile) && profile.SceneObject.ActiveInHierarchy)
            return profile;
        if (MenuSurface is { } menu && IsAlive(menu) && menu.SceneObject.ActiveInHierarchy && (Menu?.StartupComplete ?? true))
            return menu;
        return null;
    }

    private static void SetLayer(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        for (int i = 0; i < transform.ChildCount; i++)
            SetLayer(transform.GetChild(i), layer);
    }
}
