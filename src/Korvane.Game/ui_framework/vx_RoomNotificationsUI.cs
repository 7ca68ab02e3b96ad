using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

/// <summary>
/// The local notifications of the match (health and ammunition picked up, a kill assist outside the kill card): each
/// one takes the next row of a small ring under the panel, the newest at the bottom, and the row hides after
/// <see cref="showTime"/> seconds.
/// </summary>
public class vx_RoomNotificationsUI : Component
{
    public const int Rows = 5;
    public static readonly Vector2 RowSize = new(360f, 24f);

    public UIListHandler listHandler = new() { PoolList = true, PoolCount = Rows };
    public float showTime = 5f;

    /// <summary>Builds the list, empty, at the left of the canvas.</summary>
    public static vx_RoomNotificationsUI Build(Transform canvas)
    {
        RectTransform panel = UiBuilder.Child(canvas, "RoomNotifications")
            .Place(new Vector2(0f, 0.5f), new Vector2(16f, 40f), new Vector2(RowSize.X, RowSize.Y * Rows));
        var layout = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.LowerLeft;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        var list = panel.SceneObject.AddComponent<vx_RoomNotificationsUI>();
        RectTransform row = UiBuilder.Child(panel.Transform, "Row").Place(new Vector2(0f, 0f), Vector2.Zero, RowSize);
        var text = UiBuilder.Child(row.Transform, "Text").SceneObject.AddComponent<Text>();
        text.FontSize = 16;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        row.SceneObject.AddComponent<vx_UILeftNotifier>().m_Text = text;
        row.SceneObject.SetActive(false);
        list.listHandler.Prefab = row.SceneObject;
        list.listHandler.Panel = panel.Transform;
        return list;
    }

    protected override void OnEnabled()
    {
        listHandler.Prefab?.SetActive(false);
        vx_EventHandler.onLocalNotification += OnNotification;
    }

    protected override void OnDisabled() => vx_EventHandler.onLocalNotification -= OnNotification;

    /// <summary>Shows the message on the next row, below the others, for <see cref="showTime"/> seconds.</summary>
    public void Show(string message)
    {
        listHandler.Initialize();
        if (listHandler.InstatiateAndGet<vx_UILeftNotifier>() is not { } row)
            return;
        row.Transform.SetAsLastSibling();
        row.SetInfo(message, showTime);
    }

    private void OnNotification(VEKTLocalNotification notification) => Show(notification.Message);
}
