using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>Raised events, delivered like <see cref="IRelayConnectionCallbacks"/>.</summary>
public interface IRelayEventCallbacks
{
    void OnEvent(RelayEvent e);
}
