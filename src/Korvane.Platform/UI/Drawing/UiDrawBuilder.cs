using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>Turns graphics into a draw list: local meshes to window pixels, colours with tint and group alpha.</summary>
internal sealed class UiDrawBuilder
{
    public UiDrawList List = new();
    public float ScreenHeight;
    public float ScreenWidth;

    public void Begin(UiDrawList list, System.Numerics.Vector2 screen)
    {
        List = list;
        ScreenWidth = screen.X;
        ScreenHeight = screen.Y;
        list.Clear();
    }

    public Rect ToWindow(Rect screenRect) =>
        new(screenRect.X, ScreenHeight - (screenRect.Y + screenRect.Height), screenRect.Width, screenRect.Height);

    public Vector2 ToWindow(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);

    public void AddMesh(Graphic graphic, UiMesh mesh, Texture? texture, in DrawState state)
    {
        var tint = graphic.RendererColor;
        float alpha = tint.A * state.Alpha;
        if (alpha <= 0f) return;
        var m = graphic.Transform.LocalToWorld;
        var verts = mesh.Vertices;
        var list = List;
        int baseVertex = list.VertexCount;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, shown = 0f;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var screen = CanvasSpace.WorldToScreen(state.Camera, Vector3.Transform(v.Position, m));
            var c = v.Color;
            var dv = new UiDrawVertex
            {
                Position = new Vector2(screen.X, ScreenHeight - screen.Y),
                Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * alpha),
                Uv = v.Uv0,
            };
            minX = MathF.Min(minX, dv.Position.X);
            maxX = MathF.Max(maxX, dv.Position.X);
            minY = MathF.Min(minY, dv.Position.Y);
            maxY = MathF.Max(maxY, dv.Position.Y);
            shown = MathF.Max(shown, dv.Color.A);
            list.AddVertex(dv);
        }
        var clip = state.Clipped ? ToWindow(state.Clip) : default;
        // A mesh whose every vertex is clear (a touch area or click catcher with no look of its own) still blends
        // its whole rectangle when drawn; a software rasterizer pays for every such pixel.
        if (shown <= 0f || float.IsNaN(minX) || (state.Clipped && (maxX <= clip.X || minX >= clip.X + clip.Width || maxY <= clip.Y || minY >= clip.Y + clip.Height)))
        {
            list.TruncateVertices(baseVertex);
            return;
        }
        int first = list.IndexCount;
        var indices = mesh.Indices;
        for (int i = 0; i < indices.Count; i++) list.AddIndex(baseVertex + indices[i]);
        list.Extend(UiDrawCommandKind.Triangles, texture, state.Clipped, clip, first, indices.Count);
    }

    /// <summary>Adds a run whose box (window pixels) is <paramref name="width"/> by <paramref name="height"/>; runs outside the clip or the window are left out.</summary>
    public void AddRun(in UiTextRun run, float width, float height, in DrawState state)
    {
        var clip = state.Clipped ? ToWindow(state.Clip) : default;
        float x0 = run.Position.X, y0 = run.Position.Y, x1 = x0 + width, y1 = y0 + height;
        if (state.Clipped && (x1 <= clip.X || x0 >= clip.X + clip.Width || y1 <= clip.Y || y0 >= clip.Y + clip.Height)) return;
        if (x1 <= 0 || y1 <= 0 || y0 >= ScreenHeight || x0 >= ScreenWidth) return;
        int first = List.RunCount;
        List.AddRun(run);
        List.Extend(UiDrawCommandKind.Text, null, state.Clipped, clip, first, 1);
    }
}
