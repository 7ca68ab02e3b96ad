using System.Collections;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// The background of a full-screen panel: a blurred, darkened picture of what was on screen behind it. When the
/// panel opens, the panel is hidden for one frame, the finished screen is captured at half size through a four-level
/// down and up blur, and the picture is shown under the panel's children, lined up with the screen wherever the panel
/// sits. It is captured once per opening; <see cref="PrepareFrom"/> reuses another panel's picture instead. Without
/// the blur shader the panel keeps its plain image, with a warning.
/// </summary>
public sealed class UIBackgroundBlur : Component
{
    public const string ShaderName = "Korvane/UI/BackgroundBlur";
    public const string RadiusProperty = "_BlurRadius";
    public const int SnapshotScale = 2;
    public const int PyramidLevels = 4;

    private readonly Vector3[] _corners = new Vector3[4];
    private Canvas? _canvas;
    private Image? _original;
    private RawImage? _output;
    private Material? _material;
    private RenderTexture? _snapshot;
    private RenderTexture? _prepared;
    private Routine? _capture;
    private CanvasGroup? _hiddenGroup;
    private float _previousAlpha;
    private bool _ownsGroup;
    private bool _previousImageEnabled;

    public RectTransform? CaptureRoot { get; set; }

    public float BlurIntensity { get; set; } = 80f;

    public float Darkening { get; set; } = 0.7f;

    /// <summary>Whether a capture waits while the match loading overlay is up.</summary>
    public bool WaitForGameplayLoading { get; set; }

    /// <summary>Reported by the loading overlay while it covers the screen; none means nothing covers it.</summary>
    public static Func<bool>? LoadingVisible { get; set; }

    /// <summary>The half-size picture shown, or none before the first capture.</summary>
    public RenderTexture? Snapshot => _snapshot;

    /// <summary>The object showing the picture, created on first enable.</summary>
    public RawImage? Output => _output;

    /// <summary>The shader's blur radius for an intensity: intensity / 40 within 0.5 to 2.5.</summary>
    public static float Radius(float intensity) => Math.Clamp(intensity / 40f, 0.5f, 2.5f);

    /// <summary>The size of pyramid level <paramref name="level"/> (1 is half size) of a screen: each side halved
    /// that many times, at least 1.</summary>
    public static (int Width, int Height) LevelSize(int width, int height, int level) =>
        (Math.Max(1, Math.Max(1, width) >> level), Math.Max(1, Math.Max(1, height) >> level));

    public void ConfigureCapture(RectTransform? root, bool waitForLoading)
    {
        CaptureRoot = root;
        WaitForGameplayLoading = waitForLoading;
    }

    /// <summary>Takes a copy of <paramref name="source"/>'s picture to show on the next enable instead of capturing;
    /// false unless this blur is enabled and the other one shows a picture of the same intensity.</summary>
    public bool PrepareFrom(UIBackgroundBlur? source)
    {
        if (!Enabled || source is null || ReferenceEquals(source, this) || !IsAlive(source) || source._snapshot is null
            || source._output is null || !source._output.Enabled || MathF.Abs(source.BlurIntensity - BlurIntensity) > 1e-4f)
            return false;
        ReleasePrepared();
        var copy = new RenderTexture(source._snapshot.Width, source._snapshot.Height, 0, source._snapshot.Format)
        {
            Name = "UI Blur Snapshot",
            FilterMode = FilterMode.Bilinear,
            WrapMode = TextureWrapMode.Clamp,
        };
        Graphics.Blit(source._snapshot, copy);
        _prepared = copy;
        return true;
    }

    protected override void OnEnabled()
    {
        _original = SceneObject.GetComponent<Image>();
        _canvas = SceneObject.GetComponentInParent<Canvas>();
        _previousImageEnabled = _original?.Enabled ?? false;
        Shader? shader = Shader.Find(ShaderName);
        if (shader is null || !shader.IsSupported)
        {
            Log.Warning("UIBackgroundBlur: blur shader is missing or unsupported; keeping the original background.", this);
            return;
        }
        _material ??= new Material(shader) { Name = "UI Blur" };
        PrepareOutput();
        if (_prepared is not null)
        {
            _snapshot = _prepared;
            _prepared = null;
            Show();
        }
        else
        {
            _capture = StartRoutine(Capture());
        }
    }

    protected override void OnLateFrame()
    {
        if (_output is not null && _output.Enabled)
            UpdateTextureRect();
    }

    protected override void OnDisabled()
    {
        if (_capture is not null)
        {
            StopRoutine(_capture);
            _capture = null;
        }
        RestoreHidden();
        if (_output is not null && IsAlive(_output))
        {
            _output.Enabled = false;
            _output.Texture = null;
        }
        if (_original is not null && IsAlive(_original))
            _original.Enabled = _previousImageEnabled;
        ReleaseSnapshot();
        ReleasePrepared();
    }

    protected override void OnParentChanged() => _canvas = null;

    protected override void OnDestroyed()
    {
        ReleasePrepared();
        if (_output is not null && IsAlive(_output))
            Destroy(_output.SceneObject);
    }

    private void PrepareOutput()
    {
        if (_output is null || !IsAlive(_output))
        {
            RectTransform rect = UiBuilder.Child(Transform, "BlurSnapshot");
            rect.Transform.SetAsFirstSibling();
            _output = rect.SceneObject.AddComponent<RawImage>();
        }
        _output.Enabled = false;
        _output.RaycastTarget = _original?.RaycastTarget ?? false;
        _output.Maskable = _original?.Maskable ?? true;
        ApplyColour();
    }

    private void ApplyColour()
    {
        if (_output is null)
            return;
        float shade = 1f - Darkening;
        _output.Color = new Color(shade, shade, shade, 1f);
    }

    private IEnumerator Capture()
    {
        try
        {
            Hide();
            if (WaitForGameplayLoading)
            {
                while (LoadingVisible?.Invoke() ?? false)
                    yield return null;
            }
            yield return WaitEndOfFrame.Instance;
            Blur();
        }
        finally
        {
            RestoreHidden();
            _capture = null;
        }
    }

    private void Blur()
    {
        int width = Math.Max(1, Screen.Width);
        int height = Math.Max(1, Screen.Height);
        RenderTextureFormat working = SystemInfo.SupportsRenderTextureFormat(RenderTextureFormat.ARGBHalf)
            ? RenderTextureFormat.ARGBHalf : RenderTextureFormat.ARGB32;
        RenderTexture screen = RenderTexture.GetTemporary(width, height, 0, RenderTextureFormat.ARGB32);
        var levels = new RenderTexture?[PyramidLevels];
        try
        {
            Graphics.CaptureScreen(screen);
            ReleaseSnapshot();
            (int w, int h) = LevelSize(width, height, 1);
            _snapshot = new RenderTexture(w, h, 0, working)
            {
                Name = "UI Blur Snapshot",
                FilterMode = FilterMode.Bilinear,
                WrapMode = TextureWrapMode.Clamp,
            };
            if (BlurIntensity <= 0f || _material is null)
            {
                Graphics.Blit(screen, _snapshot);
            }
            else
            {
                _material.SetFloat(RadiusProperty, Radius(BlurIntensity));
                Texture source = screen;
                for (int k = 1; k <= PyramidLevels; k++)
                {
                    (int lw, int lh) = LevelSize(width, height, k);
                    RenderTexture level = RenderTexture.GetTemporary(lw, lh, 0, working);
                    levels[k - 1] = level;
                    Graphics.Blit(source, level, _material, 0);
                    source = level;
                }
                for (int k = PyramidLevels - 1; k >= 1; k--)
                    Graphics.Blit(levels[k]!, levels[k - 1]!, _material, 1);
                Graphics.Blit(levels[0]!, _snapshot);
            }
            Show();
        }
        finally
        {
            RenderTexture.ReleaseTemporary(screen);
            foreach (RenderTexture? level in levels)
            {
                if (level is not null)
                    RenderTexture.ReleaseTemporary(level);
            }
        }
    }

    private void Show()
    {
        if (_output is null || _snapshot is null)
            return;
        _output.Texture = _snapshot;
        UpdateTextureRect();
        if (_original is not null)
            _original.Enabled = false;
        _output.Enabled = true;
    }

    private void Hide()
    {
        Transform target = CaptureRoot?.Transform ?? (Transform.Parent?.SceneObject.GetComponent<RectTransform>() is not null ? Transform.Parent : Transform);
        _hiddenGroup = target.SceneObject.GetComponent<CanvasGroup>();
        _ownsGroup = _hiddenGroup is null;
        _hiddenGroup ??= target.SceneObject.AddComponent<CanvasGroup>();
        _previousAlpha = _hiddenGroup.Alpha;
        _hiddenGroup.Alpha = 0f;
    }

    private void RestoreHidden()
    {
        if (_hiddenGroup is null)
            return;
        if (IsAlive(_hiddenGroup))
        {
            _hiddenGroup.Alpha = _previousAlpha;
            if (_ownsGroup)
                Destroy(_hiddenGroup);
        }
        _hiddenGroup = null;
        _ownsGroup = false;
    }

    private void UpdateTextureRect()
    {
        if (_output is null || SceneObject.GetComponent<RectTransform>() is not { } rect)
            return;
        _canvas ??= SceneObject.GetComponentInParent<Canvas>();
        Camera? camera = _canvas is { RenderMode: RenderMode.ScreenSpaceCamera } c ? c.WorldCamera : null;
        rect.GetWorldCorners(_corners);
        Vector2 lowerLeft = RectTransformUtility.WorldToScreenPoint(camera, _corners[0]);
        Vector2 upperRight = RectTransformUtility.WorldToScreenPoint(camera, _corners[2]);
        float width = Screen.Width < 2 ? 1f : Screen.Width;
        float height = Screen.Height < 2 ? 1f : Screen.Height;
        float x = lowerLeft.X / width;
        float w = (upperRight.X - lowerLeft.X) / width;
        _output.UvRect = SystemInfo.GraphicsUVStartsAtTop
            ? new Rect(x, 1f - lowerLeft.Y / height, w, -(upperRight.Y - lowerLeft.Y) / height)
            : new Rect(x, lowerLeft.Y / height, w, (upperRight.Y - lowerLeft.Y) / height);
        ApplyColour();
    }

    private void ReleaseSnapshot()
    {
        if (_snapshot is null)
            return;
        _snapshot.Release();
        _snapshot = null;
    }

    private void ReleasePrepared()
    {
        if (_prepared is null)
            return;
        _prepared.Release();
        _prepared = null;
    }
}
