using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The warning while the local player is in a kill zone: a red-edged band above the crosshair with the seconds left
/// before the zone kills him. The zone's own message is not shown; the band keeps its fixed wording.
/// </summary>
public class vx_KillZoneUI : vx_KillZoneUIBase
{
    public static readonly Color BandColor = new(0.1f, 0.02f, 0.02f, 0.78f);
    public static readonly Color EdgeColor = new(0.85f, 0.1f, 0.08f, 1f);

    public SceneObject? content;
    public Text? countText;

    /// <summary>Builds the hidden warning under the canvas, between the top edge and the crosshair.</summary>
    public static vx_KillZoneUI Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "KillZone").Stretch();
        var ui = holder.SceneObject.AddComponent<vx_KillZoneUI>();
        Image band = HudParts.Box(holder.Transform, "Content", new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(420f, 84f), BandColor);
        band.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        ui.content = band.SceneObject;
        HudParts.Box(band.Transform, "Top", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(420f, 4f), EdgeColor).RectTransform.Pivot = new Vector2(0.5f, 1f);
        HudParts.Box(band.Transform, "Bottom", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(420f, 4f), EdgeColor).RectTransform.Pivot = new Vector2(0.5f, 0f);
        ui.countText = HudParts.Label(band.Transform, "Count", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 72f), 20, TextAnchor.MiddleCenter,
            bold: true);
        ui.countText.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        ui.countText.HorizontalOverflow = HorizontalWrapMode.Wrap;
        ui.content.SetActive(false);
        return ui;
    }

    /// <summary>The warning shows.</summary>
    public bool IsShowing => content.IsAlive() && content!.ActiveSelf;

    public override void SetActive(bool active) => content?.SetActive(active);

    public override void SetCount(int count)
    {
        if (countText != null)
            countText.Value = string.Format(CultureInfo.InvariantCulture, vx_GameTexts.KillZoneMessage, Math.Max(0, count));
    }
}
