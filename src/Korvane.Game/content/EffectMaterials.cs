using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The looks the game's effects share: light (fire, flashes, sparks, beams) adds to what lies behind it, so it glows
/// and never hides; smoke and dust cover by their alpha; a bullet hole is a dark soft-edged mark.
/// </summary>
public static class EffectMaterials
{
    private static readonly Lazy<Texture2D> HoleTexture = new(MakeHole);

    /// <summary>Glowing particles: their colour adds to the picture, their alpha scales how much.</summary>
    public static Material Glow { get; } = new(Shader.Find("Particles/Additive")!) { Name = "effect-glow" };

    /// <summary>Smoke and dust: mixed over what lies behind by their alpha.</summary>
    public static Material Smoke { get; } = new(Shader.Find("Particles/Alpha Blended")!) { Name = "effect-smoke" };

    /// <summary>A bullet hole's picture: a black core in a darkened ring that fades out to nothing at its rim.</summary>
    public static Texture2D Hole => HoleTexture.Value;

    /// <summary>A material for bullet holes of <paramref name="color"/> (the ring's darkest shade).</summary>
    public static Material BulletHole(Color color) => new(Shader.Find("Unlit/Transparent")!) { Color = color, MainTexture = Hole, Name = "bullet-hole" };

    private static Texture2D MakeHole()
    {
        const int size = 32;
        var t = new Texture2D(size, size) { Name = "Bullet hole" };
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // The core stays black, the ring around it lightens towards the rim, and the alpha falls smoothly from
            // the ring to the edge so the mark has no hard outline on any wall.
            float shade = Math.Clamp((d - 0.3f) / 0.5f, 0f, 1f);
            float fade = Math.Clamp((1f - d) / 0.6f, 0f, 1f);
            byte grey = (byte)(shade * 255);
            t.SetPixel(x, y, new Color32(grey, grey, grey, (byte)(fade * fade * (3 - 2 * fade) * 255)));
        }
        t.Apply();
        return t;
    }
}
