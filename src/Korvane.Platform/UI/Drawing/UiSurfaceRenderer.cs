/*
 * Replays the commands of a draw list in order on a surface. Render tracks the clip it has pushed
 * and changes it only when a command needs another, then hands the command to Triangles or Text.
 * Triangles expands indexed vertices into a scratch buffer reused between calls, so one instance
 * should not render on two threads at once.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Draws a draw list on a 2D surface: triangles per command with its texture, text runs with the font they were
/// measured with, and mask clips as surface clips. Bold text in a font without a bold face is drawn twice, one
/// pixel apart.
/// </summary>
public sealed class UiSurfaceRenderer
{
    private Vertex2D[] _scratch = new Vertex2D[1536];

    public void Render(UiDrawList list, IDrawSurface surface)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(surface);
        bool clipped = false;
        Rect clip = default;
        var vertices = list.Vertices;
        var indices = list.Indices;
        var runs = list.Runs;
        try
        {
            foreach (ref readonly var c in list.Commands)
            {
                // The old clip is popped before the new one is pushed, so this method holds at
                // most one clip on the surface and masks do not stack here.
                if (c.Clipped != clipped || (c.Clipped && c.Clip != clip))
                {
                    if (clipped) surface.PopClip();
                    clipped = c.Clipped;
                    clip = c.Clip;
                    if (clipped) surface.PushClip(clip);
                }
                if (c.Kind == UiDrawCommandKind.Triangles) Triangles(surface, c, vertices, indices);
                else Text(surface, c, runs);
            }
        }
        finally
        {
            // Balances the push when the last command was clipped, and also when a draw call
            // throws midway.
            if (clipped) surface.PopClip();
        }
    }

    private void Triangles(IDrawSurface surface, in UiDrawCommand c, ReadOnlySpan<UiDrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        // A released texture drops the whole command, while a null texture passes this test and is
        // drawn as plain colour.
        if (c.Texture is { IsReleased: true }) return;
        // Doubling limits reallocations: from 1536 entries, a command of 2000 gives 3072 and one
        // of 4000 gives exactly 4000.
        if (_scratch.Length < c.Count) _scratch = new Vertex2D[Math.Max(c.Count, _scratch.Length * 2)];
        for (int i = 0; i < c.Count; i++)
        {
            var v = vertices[indices[c.First + i]];
            // List coordinates have V 0 at the bottom of the picture; the surface gets V measured
            // from the top, so 0.25 becomes 0.75.
            _scratch[i] = new Vertex2D(v.Position, new Vector2(v.Uv.X, 1f - v.Uv.Y), v.Color);
        }
        surface.DrawTriangles(_scratch.AsSpan(0, c.Count), c.Texture);
    }

    private static void Text(IDrawSurface surface, in UiDrawCommand c, ReadOnlySpan<UiTextRun> runs)
    {
        for (int i = c.First; i < c.First + c.Count; i++)
        {
            ref readonly var run = ref runs[i];
            if (run.Color.A <= 0 || string.IsNullOrEmpty(run.Text)) continue;
            var face = FontFaceMetrics.Face(run.Font, run.Bold);
            // Snaps the run to whole pixels; halves go to the even neighbour, so 2.5 becomes 2 and
            // 3.5 becomes 4.
            var at = new Vector2(MathF.Round(run.Position.X), MathF.Round(run.Position.Y));
            surface.DrawText(face, run.Text, at, run.Size, run.Color, run.Spacing);
            if (run.Bold && !face.IsBold) surface.DrawText(face, run.Text, at + Vector2.UnitX, run.Size, run.Color, run.Spacing);
        }
    }
}
