using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>Counts of one application, region and game version.</summary>
public readonly record struct RelayServiceStatistics(int Rooms, int PlayersOnline, int PlayersInRooms, int PlayersInLobby);
