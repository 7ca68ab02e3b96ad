using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The pieces the heads-up widgets are built from in code: plain boxes and labels that never take the
/// pointer, so the touch controls under them keep working.</summary>
internal static class HudParts
{
    public static readonly Color Backing = new(0.04f, 0.05f, 0.06f, 0.55f);

    /// <summary>A rectangle anchored at one point of the parent, with that point as its pivot.</summary>
    public static RectTransform Place(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        UiBuilder.Child(parent, name).Place(anchor, position, size);

    /// <summary>A solid box of the colour.</summary>
    public static Image Box(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var image = Place(parent, name, anchor, position, size).SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A box that fills from the left by its fill amount.</summary>
    public static Image Bar(Transform parent, string name, Color color)
    {
        var image = UiBuilder.Child(parent, name).SceneObject.AddComponent<Image>();
        image.Type = Image.ImageType.Filled;
        image.Method = Image.FillMethod.Horizontal;
        image.FillOrigin = (int)Image.OriginHorizontal.Left;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A one-line label that may overflow its rectangle sideways.</summary>
    public static Text Label(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, int fontSize,
        TextAnchor alignment, bool bold = false)
    {
        var text = Place(parent, name, anchor, position, size).SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        if (bold)
            text.FontStyle = FontStyle.Bold;
        return text;
    }

    /// <summary>Writes a count into a label: never below zero, and never wider than the label's box, where a count too
    /// wide for it shows as the largest run of nines that fits (a full box, not digits running into the next widget).</summary>
    public static void WriteCount(Text label, long value)
    {
        ArgumentNullException.ThrowIfNull(label);
        long shown = Math.Max(0L, value);
        label.Value = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float room = label.RectTransform.SizeDelta.X;
        while (room > 0f && shown >= 10L && label.GetPreferredWidth() > room)
        {
            shown = LargestNinesBelow(shown);
            label.Value = shown.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The largest run of nines with fewer digits than <paramref name="value"/>; 0 for a single digit.</summary>
    private static long LargestNinesBelow(long value)
    {
        long nines = 0L;
        for (long v = value; v >= 10L; v /= 10L)
            nines = nines * 10L + 9L;
        return nines;
    }

    /// <summary>A stretched canvas group over the parent, for fading a whole widget.</summary>
    public static CanvasGroup Group(SceneObject on)
    {
        var group = on.GetComponent<CanvasGroup>() ?? on.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        group.Interactable = false;
        return group;
    }
}
