using System.Numerics;

namespace Korvane.Relay;

/// <summary>Facts about a received remote call, instantiation or stream update: who sent it (as stamped by the
/// server) and the server time it was sent.</summary>
public readonly record struct RelayMessageInfo(RelayPlayer? Sender, int SenderActorNumber, int SentAtMs)
{
    /// <summary>Server time of sending, in seconds.</summary>
    public double SentAt => unchecked((uint)SentAtMs) / 1000.0;
}
