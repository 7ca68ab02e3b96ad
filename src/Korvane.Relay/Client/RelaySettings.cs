using Korvane.Relay.Transport;
using Korvane.Relay.Values;

namespace Korvane.Relay;

/// <summary>How a client connects: application, regions, rates and time-outs.</summary>
public sealed class RelaySettings
{
    public string AppId { get; set; } = "korvane";
    public string GameVersion { get; set; } = "";
    /// <summary>Connect to this region; empty measures the regions and takes the best.</summary>
    public string FixedRegion { get; set; } = "";
    /// <summary>The best region found last time ("code;ping"); kept by the game so the next start skips the
    /// measurement. Empty to measure again.</summary>
    public string RememberedRegion { get; set; } = "";
    public List<RelayRegionConfig> Regions { get; set; } = new();
    /// <summary>Outgoing messages per second (they are sent in batches).</summary>
    public int SendRate { get; set; } = 30;
    /// <summary>Observed-stream updates per second.</summary>
    public int SerializationRate { get; set; } = 10;
    public int DisconnectTimeoutMs { get; set; } = 10_000;
    public int PingIntervalMs { get; set; } = 1_000;
    public int RegionPingTimeoutMs { get; set; } = 1_500;
    public int RegionPingAttempts { get; set; } = 3;
    /// <summary>Lets this client, as master, close other players' connections.</summary>
    public bool AllowClosingConnections { get; set; }
    /// <summary>The UDP socket runs no threads of its own: it is read, kept alive and sent from only inside
    /// <c>Service</c> and <c>Flush</c>, which must then run every few milliseconds. For a process that hosts
    /// many clients (load tests, bots); off by default.</summary>
    public bool ThreadlessSocket { get; set; }
    public RelayLimits Limits { get; set; } = RelayLimits.Default;

    public RelaySettings Clone()
    {
        var c = (RelaySettings)MemberwiseClone();
        c.Regions = Regions.Select(r => r.Clone()).ToList();
        return c;
    }
}
