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

/// <summary>The configured regions, measured.</summary>
public sealed class RegionList(IReadOnlyList<RelayRegion> regions) : IReadOnlyList<RelayRegion>
{
    public RelayRegion this[int index] => regions[index];
    public int Count => regions.Count;
    public IEnumerator<RelayRegion> GetEnumerator() => regions.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The enabled, reachable region with the lowest ping.</summary>
    public RelayRegion? Best
    {
        get
        {
            RelayRegion? best = null;
            foreach (var r in regions)
            {
                if (r.Enabled && r.Ping is > 0 and < RelayRegion.Unreachable && (best == null || r.Ping < best.Ping)) best = r;
            }
            return best;
        }
    }
}
