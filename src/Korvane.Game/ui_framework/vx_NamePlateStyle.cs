using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>How name plates look: the name's text style, the team-mate indicator far away, the health bar under the
/// name and the lift above the head.</summary>
public class vx_NamePlateStyle
{
    /// <summary>The name's text style; names are peer text, so markup in them is shown, never applied.</summary>
    public GuiStyle style = new() { FontSize = 14, Alignment = TextAnchor.LowerCenter, FontStyle = FontStyle.Bold, RichText = false };
    public Texture? IndicatorIcon;
    public float IndicatorIconSize = 15f;

    /// <summary>Metres above the head the plate sits.</summary>
    public float verticalOffset = 0.4f;
    public Texture? HealthBarTexture;
    public float HealthBarWidth = 100f;
    public float HealthBarThickness = 7f;
    public Color HealthBackColor = new(0f, 0f, 0f, 0.5f);
    public Color HealthBarColor = new(0f, 1f, 0f, 0.9f);
    public Vector2 HealthBackOffset = Vector2.Zero;
    public Texture? TalkingIcon;
}
