/*
 * Draws 2D shapes, textures and text through raylib's batch, in call order, onto the window or the
 * innermost pushed render texture. Clips for all open targets share one list, and a parallel stack
 * remembers where each target's own clips begin, so a new target starts unclipped and popping it
 * brings the outer clip back. Batched shapes reach the GPU later than the call that queued them,
 * so changes of target or clip flush the batch first. Each push needs its pop, and Reset closes
 * whatever is left open.
 */
using System.Numerics;
using System.Text;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlRectangle = Raylib_cs.Rectangle;
using RlRenderTexture = Raylib_cs.RenderTexture2D;

namespace Korvane.Platform.Raylib;

/// <summary>The screen's 2D surface: rectangles, textures, triangles and text through raylib's batch, with clips and targets.</summary>
internal sealed class RaylibDrawSurface : IDrawSurface
{
    private readonly GpuResources _gpu;
    private readonly FontAtlas _fonts;
    /// <summary>
    /// Each entry is already intersected with the one it was pushed over, so the last one alone
    /// gives the current clip.
    /// </summary>
    private readonly List<Rect> _clips = new();
    /// <summary>
    /// The clip count at the time each target was pushed. With two clips open, a new target records
    /// 2, and entries 0 and 1 stay out of its reach.
    /// </summary>
    private readonly Stack<int> _clipBase = new();
    private readonly Stack<(RenderTexture Engine, RlRenderTexture Gpu)> _targets = new();

    public RaylibDrawSurface(GpuResources gpu, FontAtlas fonts)
    {
        this._gpu = gpu;
        this._fonts = fonts;
    }

    /// <summary>
    /// Follows the innermost target, so clip limits and the scissor flip use the size of what is
    /// being drawn on.
    /// </summary>
    public int Width => _targets.Count > 0 ? _targets.Peek().Engine.Width : RL.GetRenderWidth();
    public int Height => _targets.Count > 0 ? _targets.Peek().Engine.Height : RL.GetRenderHeight();

    public void FillRect(Rect rect, Color color) => RL.DrawRectangleRec(rect.ToRl(), color.ToRl());

    public void FillRect(Rect rect, Color topLeft, Color topRight, Color bottomRight, Color bottomLeft) =>
        RL.DrawRectangleGradientEx(rect.ToRl(), topLeft.ToRl(), bottomLeft.ToRl(), topRight.ToRl(), bottomRight.ToRl());

    public void DrawRectOutline(Rect rect, float thickness, Color color) => RL.DrawRectangleLinesEx(rect.ToRl(), thickness, color.ToRl());

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => RL.DrawLineEx(from, to, thickness, color.ToRl());

    public void DrawTexture(Texture texture, Rect destination, Rect uv, Color tint)
    {
        if (texture.IsReleased) return;
        var t = _gpu.Texture(texture);
        // The uv rectangle is in fractions of the texture, while raylib wants its source in
        // texels.
        float sx = uv.X * t.Width, sy = uv.Y * t.Height, sw = uv.Width * t.Width, sh = uv.Height * t.Height;
        if (texture is RenderTexture)
        {
            // Render textures are stored bottom row first: the rows of the image's top edge come last, and a
            // negative height reads them upside down so they show upright.
            sy = t.Height * (1f - uv.Y - uv.Height);
            // For a height of 100, uv.Y 0.2 and uv.Height 0.3, sy is 50 and sh is -30: stored rows
            // 50 to 80, read in reverse.
            sh = -sh;
        }
        RL.DrawTexturePro(t, new RlRectangle(sx, sy, sw, sh), destination.ToRl(), Vector2.Zero, 0f, tint.ToRl());
    }

    public void DrawTriangles(ReadOnlySpan<Vertex2D> vertices, Texture? texture = null)
    {
        if (vertices.Length % 3 != 0) throw new ArgumentException("triangles take three vertices each", nameof(vertices));
        if (vertices.IsEmpty) return;
        var t = _gpu.Texture(texture);
        bool flip = texture is RenderTexture;
        // The chunk size is a multiple of three, so no triangle is split: 7500 vertices go as
        // 3000, 3000 and 1500.
        for (int start = 0; start < vertices.Length; start += 3000)
        {
            int count = Math.Min(3000, vertices.Length - start);
            // Flushes the batch now if it lacks room for the chunk, since a flush between Begin
            // and End could cut a triangle apart.
            Rlgl.CheckRenderBatchLimit(count);
            // A texture change opens a batch entry of no kind yet and beginning a new kind resets the entry's
            // texture, so the texture is set again after the begin: the entry is triangles with this texture.
            Rlgl.SetTexture(t.Id);
            Rlgl.Begin(0x0004);
            Rlgl.SetTexture(t.Id);
            for (int i = start; i < start + count; i++)
            {
                var v = vertices[i];
                var c = v.Color.ToRl();
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(v.UV.X, flip ? 1f - v.UV.Y : v.UV.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    public void DrawText(Font font, ReadOnlySpan<char> text, Vector2 position, float size, Color color, float spacing = 0f)
    {
        if (text.IsEmpty || size <= 0) return;
        var atlas = _fonts.For(font, size);
        var tint = color.ToRl();
        float x = position.X;
        bool first = true;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            // Line breaks are skipped without advancing, so the text stays on one line; callers
            // place each line themselves.
            if (cp is '\n' or '\r') continue;
            // Spacing goes between characters, not before the first. With spacing 2 and an advance
            // of 10 for A, the B of "AB" starts 12 to the right.
            if (!first) x += spacing;
            first = false;
            if (cp != ' ' && cp != '\t' && cp != 0xA0) RL.DrawTextCodepoint(atlas, cp, new Vector2(x, position.Y), size, tint);
            // The advance comes from the engine's font rather than the atlas, so positions do not
            // depend on which rasterized size was picked. Blanks only advance.
            x += font.Advance(cp, size);
        }
    }

    public void PushClip(Rect rect)
    {
        var current = OwnClips > 0 ? _clips[^1] : new Rect(0, 0, Width, Height);
        float x0 = Math.Max(current.XMin, rect.XMin), y0 = Math.Max(current.YMin, rect.YMin);
        float x1 = Math.Min(current.XMax, rect.XMax), y1 = Math.Min(current.YMax, rect.YMax);
        // Clips that do not overlap give an empty one instead of a negative size: 0 to 100 with
        // 150 to 200 gives x0 150 and width 0.
        var clip = Rect.MinMax(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        _clips.Add(clip);
        ApplyClip();
    }

    public void PopClip()
    {
        // Counts only the current target's clips, so a pop cannot remove one that belongs to an
        // outer target.
        if (OwnClips == 0) throw new InvalidOperationException("PopClip without a matching PushClip");
        _clips.RemoveAt(_clips.Count - 1);
        ApplyClip();
    }

    /// <summary>Clips pushed since the current target was pushed (a target starts unclipped).</summary>
    private int OwnClips => _clips.Count - (_clipBase.Count > 0 ? _clipBase.Peek() : 0);

    public void PushTarget(RenderTexture target, Color? clear = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var rt = _gpu.Target(target);
        // Shapes still queued belong to the previous target and must be drawn while it is bound.
        // Texture mode does not nest, so an outer target is ended here and begun again in
        // PopTarget.
        Rlgl.DrawRenderBatchActive();
        if (_targets.Count > 0) RL.EndTextureMode();
        _targets.Push((target, rt));
        _clipBase.Push(_clips.Count);
        RL.BeginTextureMode(rt);
        if (clear is { } c) RL.ClearBackground(c.ToRl());
        ApplyClip();
    }

    public void PopTarget()
    {
        if (_targets.Count == 0) throw new InvalidOperationException("PopTarget without a matching PushTarget");
        Rlgl.DrawRenderBatchActive();
        RL.EndTextureMode();
        _targets.Pop().Engine.MarkDrawn();
        int keep = _clipBase.Pop();
        // Drops clips the target left open, so the outer target's last clip is on top again when
        // ApplyClip runs.
        if (_clips.Count > keep) _clips.RemoveRange(keep, _clips.Count - keep);
        if (_targets.Count > 0) RL.BeginTextureMode(_targets.Peek().Gpu);
        ApplyClip();
    }

    /// <summary>Drops clips and targets left open by a failed overlay, so the next frame starts clean.</summary>
    public void Reset()
    {
        while (_targets.Count > 0) PopTarget();
        _clips.Clear();
        ApplyClip();
    }

    private void ApplyClip()
    {
        // The scissor acts when the batch is drawn, not when a shape is queued, so earlier shapes
        // must go out under the old clip.
        Rlgl.DrawRenderBatchActive();
        if (OwnClips == 0)
        {
            Rlgl.DisableScissorTest();
            return;
        }
        // On a target 600 high, a clip from y 100 to 150 gives a scissor y of 450 and a height of
        // 50.
        var c = _clips[^1];
        Rlgl.EnableScissorTest();
        // The scissor box counts from the bottom of the target.
        Rlgl.Scissor((int)MathF.Floor(c.X), (int)MathF.Floor(Height - c.YMax), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
    }
}
