namespace Korvane.Relay.Transport;

/// <summary>What a lane of the UDP server hands to the workers.</summary>
internal enum ServerArrivalKind : byte
{
    /// <summary>A connection request with the right key, waiting for the server to take it in or refuse it.</summary>
    Request,
    Data,
    Disconnected,
    /// <summary>The peer began a message larger than the limit (its claimed size in <c>Count</c>).</summary>
    Oversized,
}
