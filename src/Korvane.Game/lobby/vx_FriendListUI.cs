using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>
/// The friend list's panel: the count of friends online over all, a row per friend (online ones first when
/// <see cref="SortOnline"/>), a line when the list is empty, and a line about the last add or remove. Folded, only its
/// header shows.
/// </summary>
public class vx_FriendListUI : vx_FriendListUIBase
{
    public const string EmptyText = "NO FRIENDS ADDED YET";

    public bool SortOnline = true;
    public float FoldedHeight = 40f;
    public float ExpandedHeight = 270f;
    public Transform? RowsPanel;
    public Func<Transform, vx_FriendInfoBase>? RowFactory;
    public SceneObject? EmptyRow;
    public Text? CountText;
    public Text? LogText;
    public Text? ArrowText;
    public SceneObject[] ExpandObjects = [];
    public bool IsExpanded { get; private set; } = true;

    private readonly List<vx_FriendInfoBase> _rows = [];
    private readonly List<FriendStatus> _sorted = [];

    public IReadOnlyList<vx_FriendInfoBase> Rows => _rows;

    protected override void OnStarted() => Rebuild([]);

    public override void Rebuild(IReadOnlyList<FriendStatus> friends)
    {
        ArgumentNullException.ThrowIfNull(friends);
        _sorted.Clear();
        _sorted.AddRange(friends);
        if (SortOnline)
        {
            // Stable: within each group the order the names were added in.
            List<FriendStatus> online = _sorted.FindAll(f => f.IsOnline);
            _sorted.RemoveAll(f => f.IsOnline);
            _sorted.InsertRange(0, online);
        }
        while (_rows.Count > _sorted.Count)
        {
            Destroy(_rows[^1].SceneObject);
            _rows.RemoveAt(_rows.Count - 1);
        }
        while (_rows.Count < _sorted.Count && RowsPanel != null && RowFactory != null)
            _rows.Add(RowFactory(RowsPanel));
        for (int i = 0; i < _rows.Count; i++)
            _rows[i].Set(_sorted[i]);
        int onlineCount = _sorted.Count(f => f.IsOnline);
        if (CountText != null)
            CountText.Value = onlineCount.ToString(CultureInfo.InvariantCulture) + "/" + _sorted.Count.ToString(CultureInfo.InvariantCulture);
        EmptyRow?.SetActive(IsExpanded && _sorted.Count == 0);
    }

    public override void ShowLog(string text)
    {
        if (LogText == null)
            return;
        LogText.Value = text;
        LogText.SceneObject.SetActive(IsExpanded && text.Length > 0);
    }

    /// <summary>Folds the panel to its header or opens it again.</summary>
    public void ToggleExpand()
    {
        IsExpanded = !IsExpanded;
        foreach (SceneObject o in ExpandObjects)
            o.SetActive(IsExpanded);
        EmptyRow?.SetActive(IsExpanded && _sorted.Count == 0);
        if (LogText != null)
            LogText.SceneObject.SetActive(IsExpanded && LogText.Value.Length > 0);
        if (ArrowText != null)
            ArrowText.Value = IsExpanded ? "-" : "+";
        if (SceneObject.GetComponent<RectTransform>() is { } rect)
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, IsExpanded ? ExpandedHeight : FoldedHeight);
    }
}
