namespace Korvane.Platform;

/// <summary>
/// Texture work of the current engine: copying the screen, drawing one texture into another through a shader pass,
/// and reading pixels back. Headless the copies only count the target as drawn (a texture in memory is still
/// read back as it is).
/// </summary>
public static class Graphics
{
    private static IRenderBackend? Backend => RenderSystem.Of(Engine.Current).Backend;

    /// <summary>Draws <paramref name="source"/> over all of <paramref name="destination"/>; with a material, through its pass (−1: the first).</summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (material is not null && pass >= material.Shader.PassCount)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"{material.Shader.Name} has {material.Shader.PassCount} passes");
        Backend?.Blit(source, destination, material, Math.Max(pass, 0));
        destination.MarkDrawn();
    }

    /// <summary>Copies the screen as it is now into <paramref name="destination"/>, scaled to fit (wait for the end of the frame first).</summary>
    public static void CaptureScreen(RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Backend?.CaptureScreen(destination);
        destination.MarkDrawn();
    }

    /// <summary>Copies the pixels of <paramref name="source"/> into <paramref name="destination"/>, which takes its size.</summary>
    public static void ReadPixels(Texture source, Texture2D destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        if (source is Texture2D memory)
        {
            if (destination.Width != memory.Width || destination.Height != memory.Height) destination.Resize(memory.Width, memory.Height);
            destination.SetPixels(memory.Pixels);
            destination.Apply();
            return;
        }
        if (destination.Width != source.Width || destination.Height != source.Height) destination.Resize(source.Width, source.Height);
        Backend?.ReadPixels(source, destination);
        destination.Apply();
    }
}

/// <summary>What the device can do.</summary>
public static class SystemInfo
{
    /// <summary>
    /// False: a screen capture is stored upright, so a rectangle of the screen (origin bottom left) is the same
    /// rectangle of the capture measured from the capture's bottom left.
    /// </summary>
    public static bool GraphicsUVStartsAtTop => false;

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        RenderSystem.Of(Engine.Current).Backend?.SupportsFormat(format) ?? true;
}
