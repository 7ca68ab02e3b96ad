using System.Text.Json.Serialization;
using Korvane.Platform;

/// <summary>One camera shake preset. The running state of a shake is kept on the preset itself.</summary>
public class ShakerPresent
{
    [JsonConverter(typeof(JsonStringEnumConverter<ShakeMethod>))]
    public enum ShakeMethod
    {
        PerlinNoise = 0,
        RandomSet = 1,
        Oscillation = 2,
        Curve = 3,
    }

    public ShakeMethod shakeMethod = ShakeMethod.PerlinNoise;

    /// <summary>Seconds.</summary>
    public float Duration = 0.4f;

    public float amplitude = 1f;
    public float frequency = 0.98f;
    public float octaves = 2f;
    public float persistance = 0.2f;
    public float lacunarity = 20f;
    public float burstFrequency = 0.5f;
    public float burstContrast = 2f;

    /// <summary>A fraction of <see cref="Duration"/>.</summary>
    public float fadeInTime = 0.2f;

    [JsonIgnore]
    public Curve curve = Curve.EaseInOut(0f, 1f, 1f, 0f);

    public bool Loop;

    [JsonIgnore]
    public float currentTime = 1f;

    [JsonIgnore]
    public float influence = 1f;

    [JsonIgnore]
    public bool starting;
}
