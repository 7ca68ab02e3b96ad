using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// 2D drawing for the interface and overlays, in pixels of the current target with the origin at the top left and
/// y down (the screen, or a render texture pushed with <see cref="PushTarget"/>). Things drawn later cover earlier
/// ones; colours are straight (not premultiplied) alpha and blend over what is there. Headless surfaces accept
/// every call and draw nothing.
/// </summary>
/// <remarks>
/// Screen points from input and cameras have their origin at the bottom left; <see cref="Screen.ToSurface"/> turns
/// one into a surface point.
/// </remarks>
public interface IDrawSurface
{
    /// <summary>Size of the current target in pixels.</summary>
    int Width { get; }
    int Height { get; }

    void FillRect(Rect rect, Color color);

    /// <summary>A rectangle with a colour per corner (top left, top right, bottom right, bottom left), for gradients.</summary>
    void FillRect(Rect rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft);

    /// <summary>The outline of a rectangle, drawn inside it.</summary>
    void DrawRectOutline(Rect rect, float thickness, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>
    /// Part of a texture stretched over <paramref name="destination"/>: <paramref name="uv"/> is in 0..1 with v
    /// down (0, 0, 1, 1 is the whole texture; a negative width or height mirrors it), multiplied by the tint.
    /// </summary>
    void DrawTexture(Texture texture, Rect destination, Rect uv, Color tint);

    /// <summary>Triangles, three vertices each, optionally textured (custom interface meshes, fills, sliced images).</summary>
    void DrawTriangles(ReadOnlySpan<Vertex2D> vertices, Texture? texture = null);

    /// <summary>
    /// One line of text whose top-left corner is <paramref name="position"/>, laid out with <see cref="Font.Advance"/>
    /// plus <paramref name="spacing"/> between characters. Line breaks are the caller's: '\n' is not drawn.
    /// </summary>
    void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, float spacing = 0f);

    /// <summary>Limits drawing to <paramref name="rect"/> intersected with the current clip, until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();

    /// <summary>Draws into <paramref name="target"/> until <see cref="PopTarget"/>, cleared first when a colour is given.</summary>
    void PushTarget(RenderTexture target, Color? clear = null);

    void PopTarget();
}
