namespace Korvane.Platform;

/// <summary>Generated particle pictures.</summary>
public static class ParticleTextures
{
    private static readonly Lazy<Texture2D> SoftDotTexture = new(MakeSoftDot);

    /// <summary>A white dot fading to clear at its rim; particles without a texture use it.</summary>
    public static Texture2D SoftDot => SoftDotTexture.Value;

    private static Texture2D MakeSoftDot()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { Name = "Soft dot" };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(1 - d, 0, 1);
            t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * a * (3 - 2 * a) * 255)));
        }
        t.Apply();
        return t;
    }
}
