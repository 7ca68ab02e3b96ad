using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;
using static Korvane.Content.GameUIParts;

namespace Korvane.Content;

/// <summary>
/// The game's minimap in the in-match interface: the small map in the heads-up display's top-right corner, under the
/// kill feed ("HUDCanvas/Minimap", a framed, clipped viewport over the map's picture), the expanded map on
/// "InteractiveCanvas/ExpandedMapPanel" (the whole picture over a dimmed screen, taking no pointer so the hold goes
/// on), and the marker template (a vision cone under a dot) beside the controller.
/// </summary>
public static class GameUIMinimapScene
{
    public const string Path = "Minimap";
    public const float Size = 180f;

    public static GameUIMinimap Build(Transform hud, Transform interactive, SceneObject holder)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(interactive);
        ArgumentNullException.ThrowIfNull(holder);
        RectTransform root = At(hud, Path, new Vector2(1f, 1f), new Vector2(-16f, -150f), new Vector2(Size + 4f, Size + 4f));
        root.Pivot = new Vector2(1f, 1f);
        // The frame is part of the small map's content, so the corner is empty while the expanded map shows.
        RectTransform content = Node(root.Transform, "SmallContent");
        Box(content, new Color(0.05f, 0.06f, 0.07f, 0.85f));
        RectTransform viewport = At(content.Transform, "Viewport", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Size, Size));
        viewport.Pivot = new Vector2(0.5f, 0.5f);
        Box(viewport, MapPicture.Empty);
        viewport.SceneObject.AddComponent<RectMask2D>();
        RawImage small = Picture(viewport.Transform);

        RectTransform panel = UiPath.Find(interactive, GameUIController.ExpandedMapPanel).SceneObject.GetComponent<RectTransform>()!;
        Box(panel, new Color(0.01f, 0.02f, 0.03f, 0.72f));
        RectTransform full = At(panel.Transform, "Viewport", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 400f));
        full.Pivot = new Vector2(0.5f, 0.5f);
        Box(full, MapPicture.Empty);
        RawImage expanded = Picture(full.Transform);
        expanded.RectTransform.AnchorMin = Vector2.Zero;
        expanded.RectTransform.AnchorMax = Vector2.One;
        expanded.RectTransform.SizeDelta = Vector2.Zero;
        LabelAt(panel.Transform, "Title", "MAP", new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(300f, 30f), 22, bold: true).Color = Accent;

        var minimap = holder.AddComponent<GameUIMinimap>();
        minimap.minimap = root.SceneObject;
        minimap.smallContent = content.SceneObject;
        minimap.smallViewport = viewport;
        minimap.smallImage = small;
        minimap.expandedPanel = panel.SceneObject;
        minimap.expandedViewport = full;
        minimap.expandedImage = expanded;
        minimap.markerPrefab = Marker(holder.Transform);
        root.SceneObject.SetActive(false);
        return minimap;
    }

    private static RawImage Picture(Transform viewport)
    {
        RectTransform rect = At(viewport, "Image", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(Size, Size));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var image = rect.SceneObject.AddComponent<RawImage>();
        image.RaycastTarget = false;
        return image;
    }

    private static SceneObject Marker(Transform holder)
    {
        RectTransform root = At(holder, "MarkerTemplate", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(16f, 16f));
        root.Pivot = new Vector2(0.5f, 0.5f);
        Graphic(root.Transform, "Vision", 44f, GameUIMapGraphic.Shape.Vision, new Color(1f, 1f, 1f, 0.3f));
        Graphic(root.Transform, "Icon", 12f, GameUIMapGraphic.Shape.Dot, Color.White);
        root.SceneObject.SetActive(false);
        return root.SceneObject;
    }

    private static void Graphic(Transform parent, string name, float size, GameUIMapGraphic.Shape shape, Color color)
    {
        RectTransform rect = At(parent, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var graphic = rect.SceneObject.AddComponent<GameUIMapGraphic>();
        graphic.SetShape(shape);
        graphic.Color = color;
    }
}
