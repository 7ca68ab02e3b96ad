using Korvane.Relay.Transport;

namespace Korvane.Relay;

/// <summary>A region with its measured round-trip time.</summary>
public sealed class RelayRegion
{
    public const int Unreachable = 9999;

    internal RelayRegion(string code, RelayEndpoint endpoint, bool enabled)
    {
        Code = code;
        Endpoint = endpoint;
        Enabled = enabled;
    }

    public string Code { get; }
    public RelayEndpoint Endpoint { get; }
    public bool Enabled { get; }
    /// <summary>Milliseconds, at least 1; <see cref="Unreachable"/> when no answer came; -1 before measuring.</summary>
    public int Ping { get; internal set; } = -1;

    public override string ToString() => $"{Code} {Ping} ms";
}
