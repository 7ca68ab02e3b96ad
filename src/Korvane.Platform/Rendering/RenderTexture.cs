namespace Korvane.Platform;

/// <summary>
/// A texture cameras and blits draw into (minimap, character preview, scope, screen captures). Temporary ones come
/// from a pool keyed by size and format, so screen-sized work textures are not made every frame.
/// </summary>
public sealed class RenderTexture : Texture
{
    private static readonly EngineLocal<List<RenderTexture>> Pool = new(() => new List<RenderTexture>());

    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : base(width, height)
    {
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "depth is 0, 16, 24 or 32 bits");
        DepthBits = depthBits;
        Format = format;
    }

    public int DepthBits { get; }
    public RenderTextureFormat Format { get; }

    /// <summary>True while it came from <see cref="GetTemporary"/> and has not been given back.</summary>
    public bool IsTemporary { get; private set; }

    /// <summary>Counts draws into this texture, so readers can tell fresh content from old.</summary>
    public int ContentVersion { get; private set; }

    public void MarkDrawn() => ContentVersion++;

    /// <summary>A pooled texture of that size and format (made when none is free); give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32)
    {
        var free = Pool.Value;
        for (int i = 0; i < free.Count; i++)
        {
            var rt = free[i];
            if (rt.Width != width || rt.Height != height || rt.DepthBits != depthBits || rt.Format != format) continue;
            free.RemoveAt(i);
            rt.IsTemporary = true;
            return rt;
        }
        return new RenderTexture(width, height, depthBits, format) { IsTemporary = true, Name = "Temporary" };
    }

    public static void ReleaseTemporary(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsTemporary) return;
        texture.IsTemporary = false;
        Pool.Value.Add(texture);
    }

    /// <summary>Frees every pooled texture of the current engine.</summary>
    public static void ClearPool()
    {
        foreach (var rt in Pool.Value) rt.Release();
        Pool.Value.Clear();
    }
}
