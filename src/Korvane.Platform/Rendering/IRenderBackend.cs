namespace Korvane.Platform;

/// <summary>
/// What draws the frame: the window's renderer. The render system decides what each camera sees and in which
/// order; the backend turns that into pixels. Without a backend (headless) nothing is drawn.
/// </summary>
public interface IRenderBackend
{
    /// <summary>The 2D surface of the screen, for overlays and immediate drawing.</summary>
    IDrawSurface Surface { get; }

    /// <summary>Starts a frame on the screen, cleared to <paramref name="clear"/>.</summary>
    void BeginFrame(Color clear);

    /// <summary>Draws one camera's view into its target or its part of the screen.</summary>
    void DrawCamera(CameraFrame frame);

    /// <summary>Switches to 2D drawing on the screen after the cameras.</summary>
    void BeginOverlay();

    void EndOverlay();

    /// <summary>Shows the finished frame.</summary>
    void EndFrame();

    /// <summary>Copies what the screen shows now into <paramref name="destination"/> (scaled to its size).</summary>
    void CaptureScreen(RenderTexture destination);

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/>, through a material's pass.</summary>
    void Blit(Texture source, RenderTexture destination, Material? material, int pass);

    /// <summary>Copies a texture's pixels into memory (a render texture's content, for example).</summary>
    void ReadPixels(Texture source, Texture2D destination);

    bool SupportsFormat(RenderTextureFormat format);
}
