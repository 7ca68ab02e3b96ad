using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>The answer of a friend look-up for one user: <see cref="UserId"/> is what was asked for, the user id or,
/// when <see cref="ByName"/>, the nick name.</summary>
public sealed record FriendStatus(string UserId, bool IsOnline, string Room)
{
    public bool IsInRoom => Room.Length > 0;

    /// <summary>The look-up was by nick name.</summary>
    public bool ByName { get; init; }
}
