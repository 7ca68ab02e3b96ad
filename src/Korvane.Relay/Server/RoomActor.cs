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
