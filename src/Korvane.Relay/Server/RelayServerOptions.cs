using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>How a relay server runs.</summary>
public sealed record RelayServerOptions
{
    /// <summary>Region codes this server hosts; empty hosts whatever region a client names.</summary>
    public IReadOnlyList<string> Regions { get; init; } = [];
    /// <summary>The only application id accepted; none accepts any (each id is its own partition).</summary>
    public string? AppId { get; init; }
    public int MaxConnections { get; init; } = 4096;
    /// <summary>A cap on any room's maximum players; 0 leaves it to the room.</summary>
    public int MaxPlayersPerRoom { get; init; }
    public RelayLimits Limits { get; init; } = RelayLimits.Default;
    public int DisconnectTimeoutMs { get; init; } = 10_000;
    public int LobbyUpdateIntervalMs { get; init; } = 100;
    public int StatisticsIntervalMs { get; init; } = 5_000;
    public int ChatHistoryLength { get; init; } = 20;
    /// <summary>Where the server reports (refused messages with their peer, failures with their exception); none
    /// keeps it silent.</summary>
    public RelayLog? Log { get; init; }
}
