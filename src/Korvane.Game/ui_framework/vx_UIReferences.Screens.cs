using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The hub's own screens, built in code: the spawn-protection countdown, the change-team button, the centre
/// message, the leave question and the black screen over every canvas.</summary>
public partial class vx_UIReferences
{
    public static readonly Color BlackScreenColor = new(0f, 0f, 0f, 1f);
    public static readonly Color ButtonColor = new(0.18f, 0.2f, 0.24f, 1f);

    /// <summary>Sorting order of the black screen's own canvas: above every other canvas of the match.</summary>
    public const int BlackScreenSortingOrder = 100;

    /// <summary>Sorting order of the leave question's own canvas: above the pause menu it is asked from and the
    /// end-of-match screens, so its buttons take the pointer, and under the black screen.</summary>
    public const int QuestionSortingOrder = 50;

    /// <summary>Where the spawn-protection countdown's middle is, as a share of the screen's height from the bottom.</summary>
    public const float SpawnProtectionHeight = 470f / 720f;

    /// <summary>Builds the hub under the canvas with its screens. The hub wakes with them in place: the black screen
    /// starts opaque and the pointer holder is the hub's second child. The heads-up canvas is the map's: whoever builds
    /// it hands it to <see cref="noInteractableCanvas"/>.</summary>
    public static vx_UIReferences Build(Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        RectTransform root = UiBuilder.Child(canvas, "Hub");
        root.SceneObject.SetActive(false);
        var hub = root.SceneObject.AddComponent<vx_UIReferences>();
        // The clock's display goes under this holder, which the mask's time layer shows and hides.
        hub.globalTimeUI = UiBuilder.Child(root.Transform, "GlobalTime").Place(new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(200f, 40f)).SceneObject;
        UiBuilder.Child(root.Transform, "Pointer");
        hub.SpeakerIcon = SpeakerIconPart(root.Transform);
        // Between the centre message and the leave question, clear of both: lower down the kill card would cover it.
        hub.SpawnProtectionText = Label(root.Transform, "SpawnProtection", new Vector2(0.5f, SpawnProtectionHeight), new Vector2(700f, 32f), 22);
        hub.SpawnProtectionText.SceneObject.SetActive(false);
        hub.ChangeTeamButton = ButtonPart(root.Transform, "ChangeTeam", "CHANGE TEAM", new Vector2(1f, 0f), new Vector2(-16f, 16f), hub.ActiveChangeTeam);
        hub.ChangeTeamButton.SetActive(false);
        hub.centerMessageBox = MessageBoxPart(root.Transform);
        hub.leaveRoomConfirmation = ConfirmationPart(root.Transform);
        hub.blackScreen = BlackScreenPart(root.Transform);
        root.SceneObject.SetActive(true);
        return hub;
    }

    private static SceneObject SpeakerIconPart(Transform parent)
    {
        var icon = UiBuilder.Child(parent, "Speaker").Place(new Vector2(0f, 0f), new Vector2(16f, 16f), new Vector2(24f, 24f))
            .SceneObject.AddComponent<Image>();
        icon.RaycastTarget = false;
        icon.SceneObject.SetActive(false);
        return icon.SceneObject;
    }

    private static vx_MessageBox MessageBoxPart(Transform parent)
    {
        RectTransform rect = UiBuilder.Child(parent, "CenterMessage").Place(new Vector2(0.5f, 0.72f), Vector2.Zero, new Vector2(760f, 56f));
        var panel = rect.SceneObject.AddComponent<Image>();
        panel.Color = ScreenParts.Panel;
        panel.RaycastTarget = false;
        var box = rect.SceneObject.AddComponent<vx_MessageBox>();
        box.content = rect.SceneObject;
        box.text = UiBuilder.Child(rect.Transform, "Text").SceneObject.AddComponent<Text>();
        box.text.FontSize = 22;
        box.text.Alignment = TextAnchor.MiddleCenter;
        box.text.RaycastTarget = false;
        rect.SceneObject.SetActive(false);
        return box;
    }

    private static vx_ConfirmationWindow ConfirmationPart(Transform parent)
    {
        RectTransform rect = UiBuilder.Child(parent, "LeaveConfirmation").Stretch();
        var canvas = rect.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = QuestionSortingOrder;
        var window = rect.SceneObject.AddComponent<vx_ConfirmationWindow>();
        RectTransform panel = ScreenParts.CentrePanel(rect.Transform, "Content", new Vector2(520f, 180f));
        window.content = panel.SceneObject;
        window.setAsLastSibling = true;
        window.descriptionTextTMP = ScreenParts.Label(panel.Transform, "Description", 24f, 60f, 22);
        ButtonPart(panel.Transform, "Yes", "YES", new Vector2(0.5f, 0f), new Vector2(-100f, 20f), window.Confirm);
        ButtonPart(panel.Transform, "No", "NO", new Vector2(0.5f, 0f), new Vector2(100f, 20f), window.Cancel);
        panel.SceneObject.SetActive(false);
        return window;
    }

    private static vx_CanvasGroupFader BlackScreenPart(Transform parent)
    {
        RectTransform rect = UiBuilder.Child(parent, "BlackScreen");
        var canvas = rect.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = BlackScreenSortingOrder;
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = BlackScreenColor;
        image.RaycastTarget = false;
        var fader = rect.SceneObject.AddComponent<vx_CanvasGroupFader>();
        fader.SetAlpha(1f);
        return fader;
    }

    internal static SceneObject ButtonPart(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Action onClick)
    {
        RectTransform rect = UiBuilder.Child(parent, name).Place(anchor, position, new Vector2(180f, 40f));
        var image = rect.SceneObject.AddComponent<Image>();
        image.Color = ButtonColor;
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        Text text = UiBuilder.Child(rect.Transform, "Label").SceneObject.AddComponent<Text>();
        text.Value = label;
        text.FontSize = 18;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return rect.SceneObject;
    }

    private static Text Label(Transform parent, string name, Vector2 anchor, Vector2 size, int fontSize)
    {
        var text = UiBuilder.Child(parent, name).Place(anchor, Vector2.Zero, size).SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
