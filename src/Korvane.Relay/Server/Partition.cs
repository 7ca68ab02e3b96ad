namespace Korvane.Relay.Server;

/// <summary>Clients meet only within one application, region and game version.</summary>
public readonly record struct Partition(string AppId, string Region, string GameVersion);
