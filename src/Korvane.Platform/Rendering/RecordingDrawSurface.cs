/*
 * Records drawing calls as a list of commands instead of painting them. Each draw method works out
 * a bounding rectangle and passes it to one private Add, which stamps it with the clip and target
 * in force at that moment. Pushes and pops must nest: a clip belongs to the target it was pushed
 * on, so pushing a target sets the outer clips aside and popping it brings them back. Bounds are
 * not cut to the clip, so a caller that wants the visible part must intersect the two.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A headless surface that keeps a list of what was drawn, with the clip and target in force, so interface code can
/// be tested for what it draws and where without a window.
/// </summary>
public sealed class RecordingDrawSurface : IDrawSurface
{
    /// <summary>
    /// Clips of all targets in one list, each already cut to the one before it on the same target,
    /// so PushClip and CurrentClip look only at the last.
    /// </summary>
    private readonly List<Rect> _clips = new();
    /// <summary>
    /// The length of _clips at each PushTarget, pushed and popped in step with _targets; entries
    /// below the top value belong to outer targets.
    /// </summary>
    private readonly Stack<int> _clipBase = new();
    private readonly Stack<RenderTexture> _targets = new();

    public RecordingDrawSurface(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public int Width => _targets.Count > 0 ? _targets.Peek().Width : ScreenWidth;
    public int Height => _targets.Count > 0 ? _targets.Peek().Height : ScreenHeight;

    /// <summary>
    /// In call order. Nothing here empties it, so a caller reusing the surface clears it between
    /// checks.
    /// </summary>
    public List<DrawCommand> Commands { get; } = new();

    /// <summary>The clip in force: the intersection of the clips pushed on the current target, or the whole target.</summary>
    public Rect CurrentClip => ClipDepth > 0 ? _clips[^1] : new Rect(0, 0, Width, Height);

    /// <summary>Clips pushed since the current target was pushed (a target starts unclipped).</summary>
    public int ClipDepth => _clips.Count - (_clipBase.Count > 0 ? _clipBase.Peek() : 0);
    public int TargetDepth => _targets.Count;

    public void FillRect(Rect rect, Color color) => Add(DrawKind.Rect, rect, color);

    public void FillRect(Rect rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft) =>
        Add(DrawKind.GradientRect, rect, topLeft, colors: new[] { topLeft, topRight, bottomRight, bottomLeft });

    public void DrawRectOutline(Rect rect, float thickness, Color color) => Add(DrawKind.RectOutline, rect, color, size: thickness);

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) =>
        Add(DrawKind.Line, Rect.MinMax(from.X, from.Y, to.X, to.Y), color, size: thickness);

    public void DrawTexture(Texture texture, Rect destination, Rect uv, Color tint) =>
        Add(DrawKind.Texture, destination, tint, texture: texture, uv: uv);

    public void DrawTriangles(ReadOnlySpan<Vertex2D> vertices, Texture? texture = null)
    {
        if (vertices.Length % 3 != 0) throw new ArgumentException("triangles take three vertices each", nameof(vertices));
        if (vertices.IsEmpty) return;
        // Starts from a real vertex, because starting from zero would stretch the bounds to the
        // origin.
        var min = vertices[0].Position;
        var max = min;
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        // The span is only valid during the call, so the command keeps a copy.
        Add(DrawKind.Triangles, Rect.MinMax(min.X, min.Y, max.X, max.Y), vertices[0].Color, texture: texture, vertices: vertices.ToArray());
    }

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, float spacing = 0f)
    {
        var extent = font.MeasureText(text, size, spacing);
        Add(DrawKind.Text, new Rect(position, extent), color, size: size, text: text.ToString(), font: font);
    }

    public void PushClip(Rect rect)
    {
        var current = CurrentClip;
        float x0 = Math.Max(current.XMin, rect.XMin), y0 = Math.Max(current.YMin, rect.YMin);
        float x1 = Math.Min(current.XMax, rect.XMax), y1 = Math.Min(current.YMax, rect.YMax);
        // Clips that don't overlap give an empty rectangle, not a negative one: x from 0 to 100
        // cut by 150 to 200 gives x0 = 150, x1 = 100, stored as 150 to 150.
        _clips.Add(Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1)));
    }

    public void PopClip()
    {
        // Tests ClipDepth, not _clips.Count, so a clip of an outer target can't be popped here.
        if (ClipDepth == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clips.RemoveAt(_clips.Count - 1);
    }

    public void PushTarget(RenderTexture target, Color? clear = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        _targets.Push(target);
        _clipBase.Push(_clips.Count);
        // Comes after both pushes, so the clear is recorded against the new target and its full
        // area.
        if (clear is { } c) Add(DrawKind.Clear, new Rect(0, 0, target.Width, target.Height), c);
    }

    public void PopTarget()
    {
        if (_targets.Count == 0) throw new InvalidOperationException("PopTarget without a matching PushTarget");
        _targets.Pop().MarkDrawn();
        int keep = _clipBase.Pop();
        // Drops clips left on the popped target: with a base of 2 and 3 clips, the third goes and
        // the outer two remain.
        if (_clips.Count > keep) _clips.RemoveRange(keep, _clips.Count - keep);
    }

    private void Add(DrawKind kind, Rect rect, Color color, float size = 0, Texture? texture = null, Rect uv = default,
        string? text = null, Font? font = null, Color[]? colors = null, Vertex2D[]? vertices = null) =>
        Commands.Add(new DrawCommand(kind, rect, color, CurrentClip, _targets.Count > 0 ? _targets.Peek() : null)
        {
            Size = size,
            Texture = texture,
            UV = uv,
            Text = text,
            Font = font,
            CornerColors = colors,
            Vertices = vertices,
        });
}

public enum DrawKind
{
    Rect,
    GradientRect,
    RectOutline,
    Line,
    Texture,
    Triangles,
    Text,
    Clear,
}

/// <summary>One recorded drawing call: its kind, where (bounds on the target), colour, the clip and the target.</summary>
public sealed record DrawCommand(DrawKind Kind, Rect Bounds, Color Color, Rect Clip, RenderTexture? Target)
{
    /// <summary>
    /// Thickness for outlines and lines, font size for text, otherwise 0.
    /// </summary>
    public float Size { get; init; }
    public Texture? Texture { get; init; }
    public Rect UV { get; init; }
    public string? Text { get; init; }
    public Font? Font { get; init; }
    /// <summary>
    /// Record equality compares arrays by reference, so compare the elements of this and Vertices.
    /// </summary>
    public Color[]? CornerColors { get; init; }
    public Vertex2D[]? Vertices { get; init; }
}
