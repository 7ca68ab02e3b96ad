namespace Korvane.Relay.Server;

/// <summary>A room's name within its partition.</summary>
public readonly record struct RoomKey(Partition Partition, string Name);
