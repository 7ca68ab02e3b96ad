/*
 * Lets an object hear how room and friend requests ended; failures carry an error and text, and
 * empty default bodies let it implement only what it needs.
 */
using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>Room creation, joining and leaving, delivered like <see cref="IRelayConnectionCallbacks"/>.</summary>
public interface IRelayMatchmakingCallbacks
{
    void OnRoomCreated() { }
    void OnRoomCreateFailed(RelayError error, string message) { }
    void OnRoomJoined() { }
    void OnRoomJoinFailed(RelayError error, string message) { }
    void OnRandomJoinFailed(RelayError error, string message) { }
    void OnRoomLeft() { }
    void OnFriendsFound(IReadOnlyList<FriendStatus> friends) { }
}
