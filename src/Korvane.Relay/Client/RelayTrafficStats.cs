using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>Bytes and messages this client sent and received.</summary>
public sealed class RelayTrafficStats
{
    public long BytesIn { get; internal set; }
    public long BytesOut { get; internal set; }
    public long PacketsIn { get; internal set; }
    public long PacketsOut { get; internal set; }
    /// <summary>Operations this client sent.</summary>
    public long OperationsOut { get; internal set; }
    /// <summary>Messages dispatched to the game.</summary>
    public long MessagesIn { get; internal set; }
    /// <summary>Datagrams the client's socket received: <see cref="PacketsIn"/> over this is how many messages the
    /// server fitted into each.</summary>
    public long DatagramsIn => (DatagramSource?.Invoke() ?? 0) - _datagramsAtReset;

    internal Func<long>? DatagramSource { get; set; }
    private long _datagramsAtReset;

    public void Reset()
    {
        BytesIn = BytesOut = PacketsIn = PacketsOut = OperationsOut = MessagesIn = 0;
        _datagramsAtReset = DatagramSource?.Invoke() ?? 0;
    }
}
