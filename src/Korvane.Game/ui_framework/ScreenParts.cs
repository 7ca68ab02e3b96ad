using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The pieces the framework's screens are built from in code.</summary>
internal static class ScreenParts
{
    public static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.92f);

    /// <summary>A dark panel of the size at the centre of the parent.</summary>
    public static RectTransform CentrePanel(Transform parent, string name, Vector2 size)
    {
        RectTransform rect = UiBuilder.Child(parent, name).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = Panel;
        image.RaycastTarget = false;
        return rect;
    }

    /// <summary>A label across the parent, its top <paramref name="top"/> below the parent's top.</summary>
    public static Text Label(Transform parent, string name, float top, float height, int size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        RectTransform rect = UiBuilder.Child(parent, name);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.OffsetMin = new Vector2(16f, -top - height);
        rect.OffsetMax = new Vector2(-16f, -top);
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }
}
