namespace Korvane.Relay.Server;

/// <summary>Greeted game sessions by application id and user id, and by application id and nick name, so a friend
/// look-up costs one probe per id or name instead of a walk over every session.</summary>
internal sealed class UserIndex
{
    private readonly Dictionary<(string AppId, string UserId), List<Session>> _byUser = new();
    private readonly Dictionary<(string AppId, string NickName), List<Session>> _byName = new();

    public void Add(Session s)
    {
        Add(_byUser, (s.Partition.AppId, s.UserId), s);
        Add(_byName, (s.Partition.AppId, s.NickName), s);
    }

    public void Remove(Session s)
    {
        Remove(_byUser, (s.Partition.AppId, s.UserId), s);
        Remove(_byName, (s.Partition.AppId, s.NickName), s);
    }

    /// <summary>Files the session under its new nick name; the session's own name changes after.</summary>
    public void Rename(Session s, string newName)
    {
        if (!Remove(_byName, (s.Partition.AppId, s.NickName), s)) return;
        Add(_byName, (s.Partition.AppId, newName), s);
    }

    /// <summary>An open session of the user, preferring one in a room.</summary>
    public Session? Find(string appId, string userId) => Best(_byUser, (appId, userId));

    /// <summary>An open session of a player of that nick name, preferring one in a room others may see.</summary>
    public Session? FindByName(string appId, string nickName) => Best(_byName, (appId, nickName));

    private static Session? Best(Dictionary<(string, string), List<Session>> index, (string, string) key)
    {
        if (!index.TryGetValue(key, out var list)) return null;
        Session? found = null;
        foreach (var s in list)
        {
            if (s.Closing) continue;
            if (s.Room is { IsVisible: true }) return s;
            if (s.Room != null || found == null) found = s;
        }
        return found;
    }

    private static void Add(Dictionary<(string, string), List<Session>> index, (string, string) key, Session s)
    {
        if (!index.TryGetValue(key, out var list)) index[key] = list = new List<Session>(1);
        list.Add(s);
    }

    private static bool Remove(Dictionary<(string, string), List<Session>> index, (string, string) key, Session s)
    {
        if (!index.TryGetValue(key, out var list) || !list.Remove(s)) return false;
        if (list.Count == 0) index.Remove(key);
        return true;
    }
}
