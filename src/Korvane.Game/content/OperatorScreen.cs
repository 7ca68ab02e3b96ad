/*
 * Builds the operator selection interface in code and hands back a selector component wired to it.
 * Build makes the canvas, the dimmed content, the card row and the centre marker, while Card
 * assembles one card and Label makes the text for both. Nothing is kept between calls, so each
 * Build adds another canvas. The content comes back switched off, and a caller shows it through
 * the selector, as with OpenSelection.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// The in-match operator selection screen: a dimmed screen with its title, a row of operator cards (picture in the
/// operator's colour, name, health, speed, regeneration and stealth bars, a lock) and the centre a chosen card flies to.
/// </summary>
public static class OperatorScreen
{
    public const string Title = "CHOOSE YOUR OPERATOR";

    /// <summary>
    /// Shared by the card, the centre marker and the row's height, so a change here moves all three
    /// together. The row is 1100 wide: four cards need 4 × 240 + 3 × 28 = 1044 and fit, while five
    /// need 1312.
    /// </summary>
    public static readonly Vector2 CardSize = new(240f, 340f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.86f);
    public static readonly Color CardFace = new(0.11f, 0.13f, 0.17f, 1f);
    public static readonly Color BarBack = new(0.22f, 0.24f, 0.28f, 1f);
    public static readonly Color BarFill = Color.FromHex("#7BE07B");

    /// <summary>
    /// The order is a contract with Card, which hands the bars to the card's fields by index. Fewer
    /// than four names would make its last reads run out of range.
    /// </summary>
    private static readonly string[] BarNames = ["HEALTH", "SPEED", "REGENERATION", "STEALTH"];

    /// <summary>Builds the screen, hidden, into the current scene, with its own canvas and event system.</summary>
    public static vx_PlayerSelector Build()
    {
        Canvas canvas = UiBuilder.Canvas("OperatorSelector", new Vector2(1280f, 720f), sortingOrder: 40);
        // The canvas is always new, but an event system already in the scene is reused.
        if (EngineObject.FindFirst<EventSystem>() is null)
            UiBuilder.EventSystem();
        var selector = canvas.SceneObject.AddComponent<vx_PlayerSelector>();

        RectTransform content = UiBuilder.Child(canvas.Transform, "Content").Stretch();
        var dim = content.SceneObject.AddComponent<Image>();
        dim.Color = Dim;
        Text title = Label(content.Transform, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 60f), 40);
        title.Value = Title;

        RectTransform list = UiBuilder.Child(content.Transform, "List").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(1100f, CardSize.Y));
        var row = list.SceneObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 28f;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        // With size control and expansion off, the row only positions the cards, which keep the
        // size set in Card.
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;

        // Same anchor, offset and size as a card in the middle of the row; it draws nothing
        // itself.
        RectTransform centre = UiBuilder.Child(content.Transform, "Centre").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), CardSize);

        selector.ContentUI = content.SceneObject;
        selector.ListPanel = list;
        selector.CenterReference = centre;
        selector.PlayerOptionUI = Card(list.Transform);
        // This card is a template, so it stays off and does not show in the row.
        selector.PlayerOptionUI.SceneObject.SetActive(false);
        // Only the content is hidden. The selector sits on the canvas object above it and stays
        // active.
        content.SceneObject.SetActive(false);
        return selector;
    }

    private static vx_PlayerSelectorUI Card(Transform parent)
    {
        RectTransform rect = UiBuilder.Child(parent, "Card");
        rect.SizeDelta = CardSize;
        // The face is the one image on the card whose raycast setting is left alone; the others,
        // and the labels, turn theirs off so that they don't take the button's clicks.
        var face = rect.SceneObject.AddComponent<Image>();
        face.Color = CardFace;
        var card = rect.SceneObject.AddComponent<vx_PlayerSelectorUI>();
        card.Selector = rect.SceneObject.AddComponent<Button>();

        RectTransform picture = UiBuilder.Child(rect.Transform, "Preview").Place(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(200f, 130f));
        card.PlayerPreview = picture.SceneObject.AddComponent<Image>();
        card.PlayerPreview.RaycastTarget = false;
        card.PlayerNameText = Label(rect.Transform, "Name", new Vector2(0.5f, 1f), new Vector2(0f, -160f), new Vector2(220f, 30f), 20);

        Image?[] bars = new Image?[BarNames.Length];
        for (int i = 0; i < BarNames.Length; i++)
        {
            // Rows step down by 34 from the card's top: the names sit at -200 to -302 and the last
            // bar at -318, inside the 340 height. A fifth bar would land at -352, below the card.
            float y = -200f - i * 34f;
            Text name = Label(rect.Transform, BarNames[i], new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(200f, 14f), 11);
            name.Value = BarNames[i];
            name.Alignment = TextAnchor.MiddleLeft;
            RectTransform back = UiBuilder.Child(rect.Transform, BarNames[i] + " Bar").Place(new Vector2(0.5f, 1f), new Vector2(0f, y - 16f), new Vector2(200f, 8f));
            var backImage = back.SceneObject.AddComponent<Image>();
            backImage.Color = BarBack;
            backImage.RaycastTarget = false;
            RectTransform fill = UiBuilder.Child(back.Transform, "Fill").Stretch();
            var bar = fill.SceneObject.AddComponent<Image>();
            bar.Color = BarFill;
            // Filled horizontally, a fill amount of 0.5 draws 100 of the 200 width.
            bar.Type = Image.ImageType.Filled;
            bar.Method = Image.FillMethod.Horizontal;
            bar.RaycastTarget = false;
            bars[i] = bar;
        }
        card.HealthText = bars[0];
        card.SpeedText = bars[1];
        card.RegenerationText = bars[2];
        card.stealthBar = bars[3];

        // Added last so that it draws over the rest of the card.
        RectTransform locked = UiBuilder.Child(rect.Transform, "Locked").Stretch();
        var shade = locked.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.6f);
        shade.RaycastTarget = false;
        card.LockedUI = locked.SceneObject;
        locked.SceneObject.SetActive(false);
        return card;
    }

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize)
    {
        RectTransform rect = UiBuilder.Child(parent, name).Place(anchor, position, size);
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
