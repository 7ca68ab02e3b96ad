namespace Korvane.Relay.Values;

/// <summary>A player reference that has not been resolved to a room player (on the server, or where no room is
/// known).</summary>
public readonly record struct RelayPlayerRef(int ActorNumber) : IRelayPlayerRef;
