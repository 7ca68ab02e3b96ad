using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>
/// The lobby's room list: open, visible rooms kept by name as the service's updates come, a row for each but the room
/// this client has just created, and the empty-list text only while no room at all is known.
/// </summary>
public class vx_LobbyRoomList : Component
{
    public Transform? RoomsPanel;
    public Text? EmptyText;

    /// <summary>Makes a row under the panel.</summary>
    public Func<Transform, vx_RoomListItemUI>? RowFactory { get; set; }

    private readonly Dictionary<string, LobbyRoom> _cache = new(StringComparer.Ordinal);
    private readonly List<vx_RoomListItemUI> _rows = new();

    /// <summary>The rooms known, by name.</summary>
    public IReadOnlyDictionary<string, LobbyRoom> Rooms => _cache;

    /// <summary>The rows shown, in order.</summary>
    public IReadOnlyList<vx_RoomListItemUI> Rows => _rows;

    /// <summary>Takes a batch of changes (through the hook filter "Filter_RoomList") and rebuilds the rows.</summary>
    public void Apply(IReadOnlyList<LobbyRoom> changes)
    {
        ArgumentNullException.ThrowIfNull(changes);
        IReadOnlyList<LobbyRoom> filtered = vx_Hook.ApplyFilters(vx_Hook.Filter_RoomList, changes) ?? changes;
        foreach (LobbyRoom room in filtered)
        {
            if (room.IsOpen && room.IsVisible && !room.Removed)
                _cache[room.Name] = room;
            else
                _cache.Remove(room.Name);
        }
        Rebuild();
    }

    public void Clear()
    {
        _cache.Clear();
        Rebuild();
    }

    public void Rebuild()
    {
        foreach (vx_RoomListItemUI row in _rows)
        {
            if (row.IsAlive())
                Destroy(row.SceneObject);
        }
        _rows.Clear();
        string created = vx_Lobby.Instance?.justCreatedRoomName ?? string.Empty;
        if (RoomsPanel != null && RowFactory != null)
        {
            foreach (LobbyRoom room in _cache.Values.OrderBy(r => r.Name, StringComparer.Ordinal))
            {
                if (room.Name == created)
                    continue;
                vx_RoomListItemUI row = RowFactory(RoomsPanel);
                row.SetInfo(room);
                _rows.Add(row);
            }
        }
        if (EmptyText != null)
        {
            EmptyText.Value = vx_Lobby.EmptyRoomListText;
            EmptyText.SceneObject.SetActive(_cache.Count == 0);
        }
    }
}
