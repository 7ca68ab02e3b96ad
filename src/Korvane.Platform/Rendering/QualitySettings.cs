namespace Korvane.Platform;

public enum AnisotropicFiltering
{
    Disable = 0,
    Enable = 1,
    ForceEnable = 2,
}

/// <summary>
/// Graphics quality of the current engine. The level scales how many particles effects emit and how many pixels the
/// 3D scene is drawn at; vertical sync and anisotropic filtering are applied by the window as they change;
/// anti-aliasing takes effect when the window opens.
/// </summary>
public sealed class QualitySettings
{
    private static readonly EngineLocal<QualitySettings> Local = new(() => new QualitySettings());
    private static readonly string[] LevelNames = { "Low", "Medium", "High", "Ultra" };
    private static readonly float[] Effects = { 0.4f, 0.7f, 1f, 1f };
    private static readonly float[] Scales = { 0.5f, 0.75f, 1f, 1f };

    /// <summary>The most a display that rasterizes on the processor draws the 3D scene at: there every pixel is the
    /// frame's main cost.</summary>
    public const float SoftwareDisplayScale = 0.5f;
    private int _level = 2;
    private int _antiAliasing;

    public static QualitySettings Current => Local.Value;
    public static QualitySettings For(Engine engine) => Local.For(engine);

    public static IReadOnlyList<string> Names => LevelNames;

    public int Level => _level;

    public void SetQualityLevel(int index, bool applyExpensiveChanges = true) => _level = Math.Clamp(index, 0, LevelNames.Length - 1);

    /// <summary>0 no sync, 1 every vertical blank.</summary>
    public int VSyncCount { get; set; }

    /// <summary>Samples per pixel: 0, 2, 4 or 8.</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set => _antiAliasing = value is 0 or 2 or 4 or 8 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "0, 2, 4 or 8");
    }

    public AnisotropicFiltering AnisotropicFiltering { get; set; } = AnisotropicFiltering.Enable;

    /// <summary>Multiplier on particle emission for the level.</summary>
    public float EffectsScale => Effects[_level];

    /// <summary>Whether the window's display draws in software (set by the window when it opens).</summary>
    public bool SoftwareDisplay { get; set; }

    /// <summary>Share of the window's width and height the 3D scene is drawn at for the level, lowered on a software
    /// display; the interface is always drawn at the window's own size.</summary>
    public float RenderScale => SoftwareDisplay ? MathF.Min(Scales[_level], SoftwareDisplayScale) : Scales[_level];
}
