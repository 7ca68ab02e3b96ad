/*
 * Wraps the given list without copying it, so a ping written to a region later shows here at once
 * and counts in Best.
 */
using Korvane.Relay.Transport;

namespace Korvane.Relay;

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
                // A ping of zero or less counts as unmeasured. Pings of 40, 25 and 25 give the
                // first 25; with no usable region the result stays null.
                if (r.Enabled && r.Ping is > 0 and < RelayRegion.Unreachable && (best == null || r.Ping < best.Ping)) best = r;
            }
            return best;
        }
    }
}
