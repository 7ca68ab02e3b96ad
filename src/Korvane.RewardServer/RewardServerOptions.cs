using System.Net;

namespace Korvane.RewardServer;

/// <summary>Where a reward server keeps its state, where it listens and what it pays.</summary>
public sealed record RewardServerOptions
{
    /// <summary>The folder of the database and the certificate; made owner-only when missing.</summary>
    public required string DataDirectory { get; init; }

    public IPAddress Bind { get; init; } = IPAddress.Loopback;

    /// <summary>0 lets the system choose.</summary>
    public int Port { get; init; }

    /// <summary>Credits of one advertisement watched for credits.</summary>
    public int CreditsPerAdvertisement { get; init; } = 5;

    /// <summary>Gold a wallet opens with, on its install's first wallet request; the game earns none of its own.</summary>
    public int OpeningGold { get; init; } = 100;

    /// <summary>Gold paid in one exchange; a request for any other rate is refused.</summary>
    public int ExchangeGold { get; init; } = 10;

    /// <summary>Credits bought by one exchange.</summary>
    public int ExchangeCredits { get; init; } = 100;

    /// <summary>How long a prepared intent waits for its advertisement.</summary>
    public TimeSpan IntentLifetime { get; init; } = TimeSpan.FromMinutes(30);

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The server's own lines (starts, refusals by kind, failures); never a credential.</summary>
    public Action<string>? Log { get; init; }
}
