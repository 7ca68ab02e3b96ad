using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>A player slot of a room; inactive while its session is gone and its lifetime runs.</summary>
internal sealed class RoomActor(int number, string nickName, string userId, PropertyTable properties, string secret)
{
    public int Number { get; } = number;
    public string NickName { get; set; } = nickName;
    public string UserId { get; } = userId;
    public PropertyTable Properties { get; } = properties;
    /// <summary>Encoded size of <see cref="Properties"/>, kept for the room's state budget.</summary>
    public int PropertyBytes { get; set; }
    /// <summary>Given to the player alone when it takes the slot; returning to the slot needs it.</summary>
    public string Secret { get; } = secret;
    public Session? Session { get; set; }
    public bool IsActive => Session != null;
    public long InactiveSinceMicros { get; set; }
}
