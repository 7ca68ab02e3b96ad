using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>The answer of a friend look-up for one user id.</summary>
public sealed record FriendStatus(string UserId, bool IsOnline, string Room)
{
    public bool IsInRoom => Room.Length > 0;
}
