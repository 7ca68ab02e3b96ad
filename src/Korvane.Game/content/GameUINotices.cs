/*
 * Builds the notification area of the heads-up display and returns its feed component. Build hangs
 * two siblings in one 440 by 320 rectangle, the warning rows from its top edge and the notice list
 * from its bottom edge, then adds the feed and hands it the list and a template. The rows and the
 * template are finished and switched off before the components receive them.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using static Korvane.Content.GameUIParts;

namespace Korvane.Content;

/// <summary>
/// The heads-up notices of the in-match interface, at "HUDCanvas/Notifications" on the left of the screen: the warning
/// stack at the top (the inactivity warning with its message and the high-ping warning, both hidden until the heads-up
/// display shows them) and the notice feed growing up from the bottom, with its notice template.
/// </summary>
public static class GameUINotices
{
    public const string Path = "Notifications";
    /// <summary>
    /// Lookup path relative to the HUD transform. Its last part has to match the node name given in
    /// Build, or a search by this path misses the stack.
    /// </summary>
    public const string StackPath = Path + "/WarningStack";
    public const float Width = 440f;

    private static readonly Color Notice = new(0.04f, 0.05f, 0.07f, 0.92f);
    private static readonly Color Warning = new(0.55f, 0.1f, 0.08f, 0.9f);

    public static HUDNotificationFeed Build(Transform hud)
    {
        RectTransform area = At(hud, Path, new Vector2(0f, 0.5f), new Vector2(16f, 40f), new Vector2(Width, 320f));
        area.Pivot = new Vector2(0f, 0.5f);
        RectTransform stack = Node(area.Transform, "WarningStack");
        // Anchored across the top edge with zero size, so it is as wide as the area and has no
        // height of its own; the rows hang down from it.
        stack.AnchorMin = new Vector2(0f, 1f);
        stack.AnchorMax = new Vector2(1f, 1f);
        stack.Pivot = new Vector2(0.5f, 1f);
        stack.SizeDelta = new Vector2(0f, 0f);
        stack.AnchoredPosition = Vector2.Zero;
        var warnings = stack.SceneObject.AddComponent<HUDWarningStack>();
        RectTransform afk = WarningRow(stack.Transform, "AFKWarning", 52f);
        Label(afk.Transform, "Message", string.Empty, 16, TextAnchor.MiddleCenter, bold: true);
        RectTransform ping = WarningRow(stack.Transform, "HighPingWarning", 36f);
        Label(ping.Transform, "Label", "HIGH PING", 16, TextAnchor.MiddleCenter, bold: true);
        warnings.warnings = [afk, ping];

        // The list takes the lower 220 of the area's 320 units. The 100 left above hold both
        // warnings when stacked, 52 + 36 = 88, so neither covers a notice.
        RectTransform content = Node(area.Transform, "Content");
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = Vector2.Zero;
        content.SizeDelta = new Vector2(0f, 220f);
        content.AnchoredPosition = Vector2.Zero;
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 4f;
        layout.ChildAlignment = TextAnchor.LowerLeft;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        var feed = area.SceneObject.AddComponent<HUDNotificationFeed>();
        feed.content = content;
        // Parented to the area and not to the content, so the layout group does not give the
        // template a place in the list.
        feed.messagePrefab = Template(area.Transform);
        return feed;
    }

    private static RectTransform WarningRow(Transform stack, string name, float height)
    {
        RectTransform row = Node(stack, name);
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(0f, 1f);
        row.Pivot = new Vector2(0f, 1f);
        row.SizeDelta = new Vector2(300f, height);
        Box(row, Warning);
        row.SceneObject.SetActive(false);
        return row;
    }

    /// <summary>The notice template: a dark panel with its text, kept inactive beside the list.</summary>
    private static HUDNotificationMessage Template(Transform parent)
    {
        RectTransform panel = Node(parent, "NoticeTemplate");
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.Zero;
        panel.Pivot = Vector2.Zero;
        Box(panel, Notice);
        panel.SceneObject.AddComponent<LayoutElement>();
        Text text = Label(panel.Transform, "Message", string.Empty, 16, TextAnchor.MiddleLeft);
        text.Color = Color.White;
        var message = panel.SceneObject.AddComponent<HUDNotificationMessage>();
        message.message = text;
        panel.SceneObject.SetActive(false);
        return message;
    }
}
