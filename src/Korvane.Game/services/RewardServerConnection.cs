using System.Security.Cryptography.X509Certificates;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// How a reward client reaches its server: the certificate it pins (the local server's own; none trusts only a
/// certificate the system's authorities vouch for), the time-out of one exchange, how it waits between attempts and
/// the device's clock.
/// </summary>
public sealed class RewardServerConnection
{
    /// <summary>The only certificate the server may show; its name and issuer do not matter, its bytes do.</summary>
    public X509Certificate2? PinnedCertificate { get; init; }

    /// <summary>One exchange, from the request to the last byte of the answer.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(12);

    /// <summary>What a routine yields to wait this many real seconds before it asks again.</summary>
    public Func<float, object?> Pause { get; init; } = static seconds => new WaitRealSeconds(seconds);

    /// <summary>Unix time in seconds, to judge when an intent expires.</summary>
    public Func<long> UnixNow { get; init; } = static () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
