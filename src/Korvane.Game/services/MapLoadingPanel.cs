using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Services;

/// <summary>
/// The map-loading panel the loading overlay copies, with the parts it fills: the map's name and pictures, the phase
/// and the progress bar (a filled image growing from the left). The menu keeps one hidden under its "Loading" screen;
/// a match started without the menu builds one of its own.
/// </summary>
public static class MapLoadingPanel
{
    public const string ObjectName = "MapLoadingPanel";

    public static readonly Color Backdrop = new(0.06f, 0.08f, 0.11f);
    public static readonly Color BarBack = new(0.16f, 0.18f, 0.22f);
    public static readonly Color BarFill = new(0.95f, 0.62f, 0.12f);

    /// <summary>The panel, stretched over <paramref name="parent"/> and inactive until the overlay shows it.</summary>
    public static SceneObject Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        RectTransform panel = UiBuilder.Child(parent, ObjectName);
        var background = UiBuilder.Child<Image>(panel.Transform, MainMenuLoadingController.BackgroundPath);
        background.Color = Backdrop;
        background.RaycastTarget = true;

        var layout = UiBuilder.Child<Image>(panel.Transform, MainMenuLoadingController.LayoutPath);
        layout.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(420f, 420f));
        layout.PreserveAspect = true;
        layout.Enabled = false;

        Text name = Label(panel.Transform, MainMenuLoadingController.MapNamePath, new Vector2(0.5f, 0.3f), 64);
        name.FontStyle = FontStyle.Bold;
        Label(panel.Transform, MainMenuLoadingController.StatusPath, new Vector2(0.5f, 0.22f), 30);

        var bar = UiBuilder.Child<Image>(panel.Transform, "LoadingBar");
        bar.Color = BarBack;
        bar.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.14f), Vector2.Zero, new Vector2(1200f, 24f));
        var fill = UiBuilder.Child<Image>(bar.Transform, "Fill");
        fill.Color = BarFill;
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        fill.FillOrigin = (int)Image.OriginHorizontal.Left;
        fill.FillAmount = 0f;
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    private static Text Label(Transform parent, string name, Vector2 anchor, int size)
    {
        var text = UiBuilder.Child<Text>(parent, name);
        text.GetComponent<RectTransform>()!.Place(anchor, Vector2.Zero, new Vector2(1600f, size * 1.6f));
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
