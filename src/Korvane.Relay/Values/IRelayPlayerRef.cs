namespace Korvane.Relay.Values;

/// <summary>Anything that stands for a room player on the wire: it travels as its actor number.</summary>
public interface IRelayPlayerRef
{
    int ActorNumber { get; }
}
