using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>The pieces the menu's screens are built from: rectangles placed from the parent's top-left corner in
/// reference pixels, panels, localized labels, buttons, toggles, sliders and steppers.</summary>
internal static class MainMenuParts
{
    public static readonly Color PanelColor = new(0.07f, 0.08f, 0.1f, 0.94f);
    public static readonly Color ButtonColor = new(0.18f, 0.2f, 0.24f, 1f);
    public static readonly Color AccentColor = ExclusiveNavSelectionStyle.Gold;
    public static readonly Color DimColor = new(0f, 0f, 0f, 0.6f);
    public static readonly Color TrackColor = new(0.25f, 0.27f, 0.31f, 1f);

    /// <summary>A child whose top-left corner sits <paramref name="x"/>, <paramref name="y"/> from the parent's.</summary>
    public static RectTransform At(Transform parent, string name, float x, float y, float width, float height)
    {
        RectTransform rect = UiBuilder.Child(parent, name);
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, -y);
        return rect;
    }

    /// <summary>A child of the given size centred in the parent.</summary>
    public static RectTransform Centre(Transform parent, string name, float width, float height) =>
        UiBuilder.Child(parent, name).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));

    public static Image Fill(RectTransform rect, Color color, bool raycast = false)
    {
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A text stretched over a new child, inset by <paramref name="inset"/> pixels left and right.</summary>
    public static Text Label(Transform parent, string name, int size, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 0f)
    {
        RectTransform rect = UiBuilder.Child(parent, name).Stretch(inset, 0f, inset, 0f);
        return TextOn(rect, size, alignment);
    }

    public static Text TextOn(RectTransform rect, int size, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Text text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        return text;
    }

    public static Text Localized(Text text, string key, string fallback, bool upperCase = false)
    {
        LocalizedText.On(text, key, fallback, upperCase);
        return text;
    }

    /// <summary>A button with a localized "Label".</summary>
    public static Button Button(Transform parent, string name, float x, float y, float width, float height, string key, string fallback, int size = 20)
    {
        RectTransform rect = At(parent, name, x, y, width, height);
        Image image = Fill(rect, ButtonColor, raycast: true);
        Button button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        Localized(Label(rect.Transform, "Label", size), key, fallback, upperCase: true);
        return button;
    }

    /// <summary>A toggle drawn as a box whose "Checkmark" fills when on, with an optional localized "Label" beside it.</summary>
    public static Toggle Check(Transform parent, string name, float x, float y)
    {
        RectTransform rect = At(parent, name, x, y, 40f, 40f);
        Image box = Fill(rect, TrackColor, raycast: true);
        Toggle toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        RectTransform mark = UiBuilder.Child(rect.Transform, "Checkmark").Stretch(8f, 8f, 8f, 8f);
        toggle.Graphic = Fill(mark, AccentColor);
        return toggle;
    }

    /// <summary>A choice among several: a coloured tile with a localized "Label", whose colour a selection style
    /// sets.</summary>
    public static Toggle Option(Transform parent, string name, float x, float y, float width, float height, string key, string fallback, int size = 18)
    {
        RectTransform rect = At(parent, name, x, y, width, height);
        Image tile = Fill(rect, ButtonColor, raycast: true);
        Toggle toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = tile;
        toggle.TransitionEffect = Toggle.ToggleTransition.None;
        Text label = Label(rect.Transform, "Label", size);
        if (key.Length > 0)
            Localized(label, key, fallback, upperCase: true);
        else
            label.Value = fallback;
        return toggle;
    }

    /// <summary>A horizontal slider of a row: "Slider" with its fill and handle, "ValueBackground/Value" beside it.</summary>
    public static Slider Slider(Transform row, float x, float width, float min, float max)
    {
        RectTransform rect = At(row, "Slider", x, 18f, width, 24f);
        Fill(rect, TrackColor, raycast: true);
        RectTransform fillArea = UiBuilder.Child(rect.Transform, "Fill Area");
        RectTransform fill = UiBuilder.Child(fillArea.Transform, "Fill");
        Fill(fill, AccentColor);
        RectTransform handleArea = UiBuilder.Child(rect.Transform, "Handle Slide Area").Stretch(0f, -6f, 0f, -6f);
        RectTransform handle = UiBuilder.Child(handleArea.Transform, "Handle");
        handle.SizeDelta = new Vector2(14f, 0f);
        Fill(handle, Color.White);
        Slider slider = rect.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handle.SceneObject.GetComponent<Image>();
        slider.MinValue = min;
        slider.MaxValue = max;
        RectTransform valueBack = At(row, "ValueBackground", x + width + 20f, 12f, 90f, 36f);
        Fill(valueBack, TrackColor);
        Label(valueBack.Transform, "Value", 18);
        return slider;
    }

    /// <summary>"Stepper" with "PreviousButton", "Value" and "NextButton".</summary>
    public static void Stepper(Transform row, float x, float width)
    {
        RectTransform stepper = At(row, "Stepper", x, 10f, width, 40f);
        StepButton(stepper.Transform, "PreviousButton", 0f, "<");
        Fill(At(stepper.Transform, "ValueBackground", 50f, 0f, width - 100f, 40f), TrackColor);
        TextOn(At(stepper.Transform, "Value", 50f, 0f, width - 100f, 40f), 18);
        StepButton(stepper.Transform, "NextButton", width - 40f, ">");
    }

    /// <summary>A settings row with its localized "Title" at the left.</summary>
    public static RectTransform Row(Transform content, string name, int index, string key, string fallback)
    {
        RectTransform row = At(content, name, 0f, index * 64f, 880f, 60f);
        Fill(row, new Color(1f, 1f, 1f, 0.04f));
        RectTransform title = At(row.Transform, "Title", 16f, 0f, 340f, 60f);
        Localized(TextOn(title, 20, TextAnchor.MiddleLeft), key, fallback);
        return row;
    }

    private static void StepButton(Transform parent, string name, float x, string glyph)
    {
        RectTransform rect = At(parent, name, x, 0f, 40f, 40f);
        Button button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = Fill(rect, ButtonColor, raycast: true);
        Label(rect.Transform, "Label", 22).Value = glyph;
    }
}
