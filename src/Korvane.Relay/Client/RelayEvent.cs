using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>A raised event as a receiver sees it. The sender is stamped by the server.</summary>
public sealed record RelayEvent(byte Code, int SenderActorNumber, RelayPlayer? Sender, object? Payload);
