/*
 * Keeps the drawing state shared by immediate-mode calls: current colours, the enabled flag, two
 * default styles, a draw list and a cache of laid-out text. BeginFrame empties the list and
 * advances the frame counter; Layout finds or builds a text layout and stamps it with that
 * counter, which is how BeginFrame later tells which entries have gone unused. Flush hands the
 * list to the renderer and empties it.
 */
using System.Text;

namespace Korvane.Platform.UI;

/// <summary>Per-engine state of immediate-mode drawing: colours, the frame's draw list and measured text.</summary>
internal sealed class ImmediateGuiState
{
    public readonly UiDrawList List = new();
    private readonly UiSurfaceRenderer _renderer = new();
    public Color Color = Color.White;
    public Color ContentColor = Color.White;
    public Color BackgroundColor = Color.White;
    public bool Enabled = true;
    public readonly GuiStyle DefaultStyle = new();
    public readonly GuiStyle DefaultBox = new() { Alignment = TextAnchor.MiddleCenter };

    /// <summary>
    /// An entry is reused for as long as its key matches, so an input that changes the result of a
    /// build has to be part of LayoutKey.
    /// </summary>
    private readonly Dictionary<LayoutKey, CachedLayout> _layouts = new();
    private readonly List<LayoutKey> _stale = new();
    private readonly StringBuilder _visible = new();
    private readonly List<TextSpan> _spans = new();
    private int _frame;

    private readonly record struct LayoutKey(string Text, Font? Font, int Size, FontStyle Style, bool Rich, bool Wrap, float Width, IFontMetrics Metrics);

    private sealed class CachedLayout
    {
        public readonly TextLayout Layout = new();
        public int LastUsed;
    }

    public void BeginFrame()
    {
        List.Clear();
        _frame++;
        // The cache is swept on every 120th frame only. An entry last used in frame 100 survives
        // the sweep at 120, being 20 frames old, and goes at 240, when it is 140 frames old.
        if (_frame % 120 != 0) return;
        _stale.Clear();
        // Keys are gathered first and removed afterwards, so the dictionary does not change while
        // it is being enumerated.
        foreach (var (key, value) in _layouts)
            if (_frame - value.LastUsed > 120) _stale.Add(key);
        foreach (var key in _stale) _layouts.Remove(key);
    }

    /// <summary>Draws what was recorded at once while a window's frame is open; headless it stays in the list.</summary>
    public void Flush()
    {
        var surface = Engine.Current.GetSystem<RenderSystem>()?.Surface;
        // Without a surface the commands are kept until a later Flush finds one or BeginFrame
        // clears them.
        if (surface is null || List.CommandCount == 0) return;
        _renderer.Render(List, surface);
        List.Clear();
    }

    /// <summary>The laid-out text, reused while the same text is drawn in the same style each frame.</summary>
    public TextLayout Layout(string text, GuiStyle style, bool wrap, float width)
    {
        var metrics = UiContext.Current.FontMetrics;
        // The width counts only when wrapping; otherwise it is stored as 0, so unwrapped text
        // drawn at several widths shares one entry.
        var key = new LayoutKey(text, style.Font, style.FontSize, style.FontStyle, style.RichText, wrap, wrap ? width : 0, metrics);
        if (!_layouts.TryGetValue(key, out var cached))
        {
            cached = new CachedLayout();
            string visible = text;
            _spans.Clear();
            if (style.RichText && text.Contains('<'))
            {
                RichText.Parse(text, _visible, _spans);
                visible = _visible.ToString();
            }
            else if (text.Length > 0)
            {
                // Plain text gets a single span over its whole length, and empty text gets none.
                _spans.Add(new TextSpan { Start = 0, Length = text.Length });
            }
            cached.Layout.Build(visible, _spans, metrics, style.Font, style.FontSize, style.FontStyle, 1f, 0f, wrap, width);
            _layouts[key] = cached;
        }
        cached.LastUsed = _frame;
        return cached.Layout;
    }
}
