/*
 * Turns each call into vertices, indices and text runs appended to the draw list of the current
 * context's immediate state. Label, Box and DrawTexture take that state, return early while it is
 * disabled, append through AddQuad or DrawText, and end with Flush. CalcSize and CalcHeight only
 * run the layout, so they answer even while drawing is disabled. Tints and default styles live in
 * the shared state, so a changed tint affects the calls that follow it.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Immediate-mode drawing for the few places that draw each frame from code (name plates, overlays), called from
/// <c>OnImmediateDraw</c>. Rectangles are window pixels with the origin at the top-left, y down. What is drawn goes
/// over the retained interface.
/// </summary>
public static class ImmediateGui
{
    /// <summary>
    /// Looked up on each access, so the settings follow whichever context is current; the drawing
    /// methods keep it in a local to use one state throughout a call.
    /// </summary>
    private static ImmediateGuiState State => UiContext.Current.Immediate;

    /// <summary>Tints everything drawn: text, boxes and textures.</summary>
    public static Color Color { get => State.Color; set => State.Color = value; }

    /// <summary>Tints text.</summary>
    public static Color ContentColor { get => State.ContentColor; set => State.ContentColor = value; }

    /// <summary>Tints box backgrounds.</summary>
    public static Color BackgroundColor { get => State.BackgroundColor; set => State.BackgroundColor = value; }

    /// <summary>Draws nothing while false.</summary>
    public static bool Enabled { get => State.Enabled; set => State.Enabled = value; }

    /// <summary>The style labels use when none is given; change its properties to change the default look.</summary>
    public static GuiStyle DefaultStyle => State.DefaultStyle;

    public static void Label(Rect position, string text, GuiStyle? style = null)
    {
        var s = State;
        if (!s.Enabled || string.IsNullOrEmpty(text)) return;
        DrawText(s, position, text, style ?? s.DefaultStyle);
        s.Flush();
    }

    /// <summary>A filled box with its text centred (unless the style says otherwise).</summary>
    public static void Box(Rect position, string text = "", GuiStyle? style = null)
    {
        var s = State;
        if (!s.Enabled) return;
        style ??= s.DefaultBox;
        // Added before the text so that the text comes later in the list. The tints multiply: a
        // background alpha of 0.8 under a BackgroundColor alpha of 0.5 gives 0.4. A fully
        // transparent background drops only the quad, and the text is still drawn.
        AddQuad(s, position, null, Mul(Mul(style.BackgroundColor, s.BackgroundColor), s.Color), 0, 0, 1, 1);
        if (!string.IsNullOrEmpty(text)) DrawText(s, position, text, style);
        s.Flush();
    }

    /// <summary>A texture tinted by <see cref="Color"/>; without a texture, a filled rectangle.</summary>
    public static void DrawTexture(Rect position, Texture? texture, ScaleMode scaleMode = ScaleMode.StretchToFill)
    {
        var s = State;
        if (!s.Enabled) return;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        // The size checks keep the aspect divisions below away from zero; when one fails, the
        // texture is stretched over the full rectangle.
        if (texture is not null && texture.Width > 0 && texture.Height > 0 && position.Height > 0 && scaleMode != ScaleMode.StretchToFill)
        {
            float textureAspect = texture.Width / (float)texture.Height;
            float rectAspect = position.Width / position.Height;
            if (scaleMode == ScaleMode.ScaleToFit)
            {
                // Fitting shrinks the rectangle and keeps the whole texture. A 200x100 texture in
                // a 100x100 rectangle has aspect 2 against 1, so the height becomes 50 and the top
                // moves down by 25.
                if (textureAspect > rectAspect)
                {
                    float h = position.Width / textureAspect;
                    position = new Rect(position.X, position.Y + (position.Height - h) * 0.5f, position.Width, h);
                }
                else
                {
                    float w = position.Height * textureAspect;
                    position = new Rect(position.X + (position.Width - w) * 0.5f, position.Y, w, position.Height);
                }
            }
            else if (textureAspect > rectAspect)
            {
                float part = rectAspect / textureAspect;
                u0 = (1 - part) * 0.5f;
                u1 = u0 + part;
            }
            else
            {
                float part = textureAspect / rectAspect;
                v0 = (1 - part) * 0.5f;
                v1 = v0 + part;
            }
        }
        AddQuad(s, position, texture, s.Color, u0, v0, u1, v1);
        s.Flush();
    }

    /// <summary>The size the text takes on one line (with line breaks only) in the style, padding included.</summary>
    public static Vector2 CalcSize(string text, GuiStyle? style = null)
    {
        var s = State;
        style ??= s.DefaultStyle;
        // Wrapping is off here whatever the style's WordWrap says.
        var layout = s.Layout(text ?? "", style, false, 0);
        return new Vector2(layout.Width + style.Padding.Horizontal, layout.Height + style.Padding.Vertical);
    }

    /// <summary>The height the text takes when wrapped at the width, padding included.</summary>
    public static float CalcHeight(string text, float width, GuiStyle? style = null)
    {
        var s = State;
        style ??= s.DefaultStyle;
        // Wrapping is forced on, so the result matches a drawn label only when its style has
        // WordWrap set. The width is kept to at least 1 when padding uses it up.
        var layout = s.Layout(text ?? "", style, true, MathF.Max(1, width - style.Padding.Horizontal));
        return layout.Height + style.Padding.Vertical;
    }

    /// <summary>
    /// Leaves flushing to the caller, so a box's quad and text go out together.
    /// </summary>
    private static void DrawText(ImmediateGuiState s, Rect position, string text, GuiStyle style)
    {
        var pad = style.Padding;
        var inner = new Rect(position.X + pad.Left, position.Y + pad.Top,
            MathF.Max(0, position.Width - pad.Horizontal), MathF.Max(0, position.Height - pad.Vertical));
        var layout = s.Layout(text, style, style.WordWrap, inner.Width);
        // The alignment value counts row by row in threes: 5 gives row 1 and column 2, centred
        // vertically and aligned right.
        int row = (int)style.Alignment / 3, column = (int)style.Alignment % 3;
        // Text taller than the inner area is not clamped; centred text then overflows equally
        // above and below.
        float top = row switch
        {
            0 => inner.Y,
            1 => inner.Y + (inner.Height - layout.Height) * 0.5f,
            _ => inner.Y + inner.Height - layout.Height,
        };
        var tint = Mul(Mul(style.TextColor, s.ContentColor), s.Color);
        bool bold = (style.FontStyle & FontStyle.Bold) != 0, italic = (style.FontStyle & FontStyle.Italic) != 0;
        var metrics = UiContext.Current.FontMetrics;
        foreach (var line in layout.Lines)
        {
            float x = column switch
            {
                0 => inner.X,
                1 => inner.X + (inner.Width - line.Width) * 0.5f,
                _ => inner.X + inner.Width - line.Width,
            };
            for (int i = line.FirstRun; i < line.FirstRun + line.RunCount; i++)
            {
                var run = layout.Runs[i];
                if (run.Text.Length == 0) continue;
                float runHeight = metrics.GetLineHeight(style.Font, run.Size);
                // A run's own colour replaces the style's text colour, but the content and global
                // tints still apply.
                var c = run.HasColor ? Mul(new Color(run.Color.R, run.Color.G, run.Color.B, run.Color.A), Mul(s.ContentColor, s.Color)) : tint;
                // Read before AddRun, so it is the index of the run about to be added.
                int first = s.List.RunCount;
                s.List.AddRun(new UiTextRun
                {
                    Text = run.Text, Font = style.Font, Size = run.Size, Color = c, Bold = bold || run.Bold, Italic = italic || run.Italic,
                    Position = new Vector2(x + run.X, top + line.Top + line.Height - runHeight),
                });
                s.List.Extend(UiDrawCommandKind.Text, null, false, default, first, 1);
            }
        }
    }

    private static void AddQuad(ImmediateGuiState s, Rect r, Texture? texture, Color c, float u0, float v0, float u1, float v1)
    {
        if (c.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        var list = s.List;
        // Indices count from the start of the whole list, so the base is taken before adding
        // vertices; with 8 present, the triangles are 8, 9, 10 and 10, 11, 8.
        int i = list.VertexCount;
        list.AddVertex(new UiDrawVertex { Position = new Vector2(r.X, r.Y + r.Height), Color = c, Uv = new Vector2(u0, v0) });
        // The top edge takes v1 because window y grows downwards while v grows upwards.
        list.AddVertex(new UiDrawVertex { Position = new Vector2(r.X, r.Y), Color = c, Uv = new Vector2(u0, v1) });
        list.AddVertex(new UiDrawVertex { Position = new Vector2(r.X + r.Width, r.Y), Color = c, Uv = new Vector2(u1, v1) });
        list.AddVertex(new UiDrawVertex { Position = new Vector2(r.X + r.Width, r.Y + r.Height), Color = c, Uv = new Vector2(u1, v0) });
        int first = list.IndexCount;
        list.AddIndex(i);
        list.AddIndex(i + 1);
        list.AddIndex(i + 2);
        list.AddIndex(i + 2);
        list.AddIndex(i + 3);
        list.AddIndex(i);
        list.Extend(UiDrawCommandKind.Triangles, texture, false, default, first, 6);
    }

    private static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
