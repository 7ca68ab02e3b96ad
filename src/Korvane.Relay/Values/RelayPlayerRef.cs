namespace Korvane.Relay.Values;

/// <summary>Anything that stands for a room player on the wire: it travels as its actor number.</summary>
public interface IRelayPlayerRef
{
    int ActorNumber { get; }
}

/// <summary>A player reference that has not been resolved to a room player (on the server, or where no room is
/// known).</summary>
public readonly record struct RelayPlayerRef(int ActorNumber) : IRelayPlayerRef;
