using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal.Structures;

/// <summary>
/// The framework's kill-feed list: a ring of rows under a panel in the top-right corner, the newest on top; when every
/// row is in use the oldest is reused. Lines show only while the interface hub exists and its mask holds the kill
/// feed layer.
/// </summary>
public class vx_KillFeedUI : vx_KillFeedUIBase
{
    /// <summary>Six rows of this height under the top margin end above the minimap's frame (148 px from the top),
    /// which stands under the feed in the same corner.</summary>
    public static readonly Vector2 RowSize = new(540f, 22f);

    /// <summary>The feed's distance from the top edge.</summary>
    public const float TopMargin = 12f;
    public static readonly Color HeadShotColor = new(1f, 0.25f, 0.2f, 1f);
    public static readonly Color IndicatorColor = new(1f, 1f, 1f, 0.18f);

    public int numberOfPooledPrefabs = 6;
    public RectTransform? KillfeedPanel;

    private vx_KillFeedUIBinding[]? _pool;
    private int _currentPooled;

    /// <summary>The rows, made on the first line; empty before.</summary>
    public IReadOnlyList<vx_KillFeedUIBinding> Rows => _pool ?? [];

    /// <summary>Builds the list under the canvas.</summary>
    public static vx_KillFeedUI Build(Transform canvas)
    {
        RectTransform panel = UiBuilder.Child(canvas, "KillFeed")
            .Place(new Vector2(1f, 1f), new Vector2(-16f, -TopMargin), new Vector2(RowSize.X, RowSize.Y * 6));
        var list = panel.SceneObject.AddComponent<vx_KillFeedUI>();
        list.KillfeedPanel = panel;
        return list;
    }

    public override void SetKillFeed(KillFeed feed)
    {
        if (!vx_UIReferences.ShowsLayer(RoomUILayers.KillFeed))
            return;
        _pool ??= MakePool();
        vx_KillFeedUIBinding row = _pool[_currentPooled];
        row.Init(feed);
        row.Transform.SetAsFirstSibling();
        _currentPooled = (_currentPooled + 1) % _pool.Length;
        // Shown rows stack from the top without gaps; a row that faded out keeps no place.
        Transform panel = row.Transform.Parent!;
        int place = 0;
        for (int i = 0; i < panel.ChildCount; i++)
        {
            SceneObject child = panel.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } rect)
                rect.AnchoredPosition = new Vector2(0f, -place++ * RowSize.Y);
        }
    }

    private vx_KillFeedUIBinding[] MakePool()
    {
        Transform panel = KillfeedPanel?.Transform ?? Transform;
        var rows = new vx_KillFeedUIBinding[Math.Max(1, numberOfPooledPrefabs)];
        for (int i = 0; i < rows.Length; i++)
            rows[i] = BuildRow(panel, i);
        return rows;
    }

    private static vx_KillFeedUIBinding BuildRow(Transform panel, int index)
    {
        RectTransform rect = UiBuilder.Child(panel, "Row" + index).Place(new Vector2(1f, 1f), Vector2.Zero, RowSize);
        var indicator = UiBuilder.Child(rect.Transform, "Local").Stretch().SceneObject.AddComponent<Image>();
        indicator.Color = IndicatorColor;
        indicator.RaycastTarget = false;
        var row = rect.SceneObject.AddComponent<vx_KillFeedUIBinding>();
        row.localIndicator = indicator.SceneObject;
        float w = RowSize.X;
        row.KillerText = Label(rect, "Killer", 0f, w * 0.38f, TextAnchor.MiddleLeft);
        row.WeaponText = Label(rect, "Weapon", w * 0.38f, w * 0.24f, TextAnchor.MiddleCenter);
        row.WeaponIconImg = UiBuilder.Child(rect.Transform, "WeaponIcon")
            .Place(new Vector2(0f, 0.5f), new Vector2(w * 0.45f, 0f), new Vector2(w * 0.1f, RowSize.Y - 6f)).SceneObject.AddComponent<Image>();
        row.WeaponIconImg.PreserveAspect = true;
        row.KillTypeImage = UiBuilder.Child(rect.Transform, "HeadShot")
            .Place(new Vector2(0f, 0.5f), new Vector2(w * 0.595f, 0f), new Vector2(8f, 8f)).SceneObject.AddComponent<Image>();
        row.KillTypeImage.Color = HeadShotColor;
        row.KilledText = Label(rect, "Killed", w * 0.62f, w * 0.38f, TextAnchor.MiddleLeft);
        rect.SceneObject.SetActive(false);
        return row;
    }

    private static Text Label(RectTransform row, string name, float x, float width, TextAnchor alignment)
    {
        var text = UiBuilder.Child(row.Transform, name)
            .Place(new Vector2(0f, 0.5f), new Vector2(x, 0f), new Vector2(width, RowSize.Y)).SceneObject.AddComponent<Text>();
        text.FontSize = 16;
        text.Alignment = alignment;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.RaycastTarget = false;
        return text;
    }
}
