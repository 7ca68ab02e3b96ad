using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The heads-up notice list: kill and assist notices, reward and advert failures, the framework's local notifications
/// and the kill feed's texts. A notice joins at the bottom of the list and leaves after <see cref="lifetime"/> seconds
/// of real time; a new one beyond <see cref="maximumVisible"/> pushes the oldest out. Notices are pooled, so a match
/// makes no more panels than the list ever shows at once. A notice is dropped while the feed is disabled.
/// </summary>
public class HUDNotificationFeed : Component
{
    public HUDNotificationMessage? messagePrefab;

    /// <summary>A preview of the list for laying out the scene; hidden when the feed runs.</summary>
    public SceneObject? previewTemplate;

    public RectTransform? content;
    public int maximumVisible = 3;
    public float lifetime = 5f;

    private readonly List<Entry> _active = new();
    private readonly Stack<HUDNotificationMessage> _pool = new();
    private readonly Action<VEKTLocalNotification> _onNotification;
    private int _made;

    public HUDNotificationFeed() => _onNotification = OnNotification;

    /// <summary>The notices shown now, oldest first.</summary>
    public IEnumerable<string> Shown => _active.Select(e => e.Row.message?.Value ?? string.Empty);

    /// <summary>The notice panels made so far, shown or pooled.</summary>
    public int Made => _made;

    protected override void OnEnabled()
    {
        if (previewTemplate.IsAlive())
            previewTemplate!.SetActive(false);
        vx_EventHandler.onLocalNotification += _onNotification;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalNotification -= _onNotification;
        for (int i = _active.Count - 1; i >= 0; i--)
            Release(i);
    }

    /// <summary>Adds a notice at the bottom; a blank text, a missing template or list, or a disabled feed drops it.</summary>
    public void AddMessage(string value)
    {
        if (string.IsNullOrWhiteSpace(value) || messagePrefab == null || content == null || !Enabled || !SceneObject.ActiveInHierarchy)
            return;
        while (_active.Count >= Math.Max(maximumVisible, 1))
            Release(0);
        HUDNotificationMessage row;
        if (_pool.Count > 0)
        {
            row = _pool.Pop();
        }
        else
        {
            row = SceneObject.Instantiate(messagePrefab.SceneObject, content.Transform).GetComponent<HUDNotificationMessage>()!;
            row.SceneObject.Name = "Notice";
            _made++;
        }
        row.SetMessage(value);
        row.Transform.SetAsLastSibling();
        row.SceneObject.SetActive(true);
        _active.Add(new Entry(row, Time.UnscaledTime + Math.Max(lifetime, 0.1f)));
    }

    /// <summary>A framework notification, its English texts in the player's language as the kill feed words them.</summary>
    public void OnNotification(VEKTLocalNotification notice) => AddMessage(GameUIKillFeed.Localize(notice.Message));

    protected override void OnFrame()
    {
        float now = Time.UnscaledTime;
        for (int i = _active.Count - 1; i >= 0; i--)
        {
            if (_active[i].Expires <= now)
                Release(i);
        }
    }

    private void Release(int index)
    {
        HUDNotificationMessage row = _active[index].Row;
        _active.RemoveAt(index);
        if (!row.IsAlive())
            return;
        row.SceneObject.SetActive(false);
        _pool.Push(row);
    }

    private readonly record struct Entry(HUDNotificationMessage Row, float Expires);
}
