using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>A player slot of a room; inactive while its session is gone and its lifetime runs.</summary>
internal sealed class RoomActor(int number, string nickName, string userId, PropertyTable properties)
{
    public int Number { get; } = number;
    public string NickName { get; set; } = nickName;
    public string UserId { get; } = userId;
    public PropertyTable Properties { get; } = properties;
    public Session? Session { get; set; }
    public bool IsActive => Session != null;
    public long InactiveSinceMicros { get; set; }
}

internal enum CacheKind : byte { Instantiation, Call, Event }

/// <summary>A message the room keeps for players who join later, in the order it arrived.</summary>
internal sealed class CacheEntry(CacheKind kind, int owner, int viewId, byte code, byte[] message)
{
    public CacheKind Kind { get; } = kind;
    /// <summary>The actor it belongs to; 0 for the room.</summary>
    public int Owner { get; } = owner;
    public int ViewId { get; } = viewId;
    public byte Code { get; } = code;
    public byte[] Message { get; } = message;
}

/// <summary>A networked object the room knows: one instantiation with one or more view ids.</summary>
internal sealed class ViewRecord(int[] viewIds, int owner, CacheEntry entry)
{
    public int[] ViewIds { get; } = viewIds;
    /// <summary>The creating actor; 0 for a room object.</summary>
    public int Owner { get; } = owner;
    public CacheEntry Entry { get; } = entry;
}
