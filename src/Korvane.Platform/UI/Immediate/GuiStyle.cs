
namespace Korvane.Platform.UI;

/// <summary>How immediate-mode text and boxes look.</summary>
public sealed class GuiStyle
{
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public Color TextColor { get; set; } = Color.White;
    public bool WordWrap { get; set; }
    public bool RichText { get; set; } = true;
    public RectOffset Padding { get; set; }

    /// <summary>The background a box draws.</summary>
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.8f);

    /// <summary>The height of one line of this style's text.</summary>
    public float LineHeight => UiContext.Current.FontMetrics.GetLineHeight(Font, FontSize);

    public GuiStyle Clone() => (GuiStyle)MemberwiseClone();
}
