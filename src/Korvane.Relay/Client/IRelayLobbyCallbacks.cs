using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>Lobby callbacks, delivered like <see cref="IRelayConnectionCallbacks"/>.</summary>
public interface IRelayLobbyCallbacks
{
    void OnLobbyJoined() { }
    void OnLobbyLeft() { }
    /// <summary>Rooms that appeared, changed or went (<see cref="LobbyRoom.Removed"/>); the first update
    /// after joining the lobby lists every room.</summary>
    void OnRoomListChanged(IReadOnlyList<LobbyRoom> rooms) { }
    void OnStatisticsChanged(RelayServiceStatistics statistics) { }
}
