namespace Korvane.Relay.Server;

/// <summary>Greeted game sessions by application id and user id, so a friend look-up costs one probe per id
/// instead of a walk over every session.</summary>
internal sealed class UserIndex
{
    private readonly Dictionary<(string AppId, string UserId), List<Session>> _byUser = new();

    public void Add(Session s)
    {
        var key = (s.Partition.AppId, s.UserId);
        if (!_byUser.TryGetValue(key, out var list)) _byUser[key] = list = new List<Session>(1);
        list.Add(s);
    }

    public void Remove(Session s)
    {
        var key = (s.Partition.AppId, s.UserId);
        if (!_byUser.TryGetValue(key, out var list) || !list.Remove(s)) return;
        if (list.Count == 0) _byUser.Remove(key);
    }

    /// <summary>An open session of the user, preferring one in a room.</summary>
    public Session? Find(string appId, string userId)
    {
        if (!_byUser.TryGetValue((appId, userId), out var list)) return null;
        Session? found = null;
        foreach (var s in list)
        {
            if (s.Closing) continue;
            if (s.Room != null) return s;
            found ??= s;
        }
        return found;
    }
}
