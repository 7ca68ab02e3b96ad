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

    public void Reset()
    {
        BytesIn = BytesOut = PacketsIn = PacketsOut = OperationsOut = MessagesIn = 0;
    }
}
