namespace Korvane.Platform;

/// <summary>
/// Scene-wide light and air of the current engine: the ambient light from the sky and from the ground (so faces
/// away from the sun still read), and linear fog.
/// </summary>
public sealed class RenderSettings
{
    private static readonly EngineLocal<RenderSettings> Local = new(() => new RenderSettings());

    public static RenderSettings Current => Local.Value;
    public static RenderSettings For(Engine engine) => Local.For(engine);

    public Color AmbientSkyColor { get; set; } = new(0.55f, 0.6f, 0.68f);
    public Color AmbientGroundColor { get; set; } = new(0.3f, 0.28f, 0.26f);
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>The light used when no directional light is on.</summary>
    public Color DefaultSunColor { get; set; } = new(1f, 0.97f, 0.9f);

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.6f, 0.65f, 0.7f);
    public float FogStartDistance { get; set; } = 60f;
    public float FogEndDistance { get; set; } = 300f;
}
