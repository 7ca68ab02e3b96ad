using System.Security.Cryptography.X509Certificates;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// The reward server an engine's game talks to: its address and the one certificate it may show. The program sets
/// it at start (its own embedded server unless told another); without one the game has no reward server.
/// </summary>
public sealed class RewardServerEndpoint
{
    private static readonly EngineLocal<Holder> Current = new(() => new Holder());

    public RewardServerEndpoint(string url, X509Certificate2 certificate)
    {
        if (!RewardServerClient.Https(url))
            throw new ArgumentException("A reward server is reached over https, without user information, query or fragment.", nameof(url));
        Url = url;
        Certificate = certificate ?? throw new ArgumentNullException(nameof(certificate));
    }

    public string Url { get; }

    /// <summary>The certificate the client pins.</summary>
    public X509Certificate2 Certificate { get; }

    /// <summary>The endpoint of <paramref name="engine"/>, or none.</summary>
    public static RewardServerEndpoint? Of(Engine engine) => Current.For(engine).Endpoint;

    public static void Use(Engine engine, RewardServerEndpoint? endpoint) => Current.For(engine).Endpoint = endpoint;

    /// <summary>A client for <paramref name="account"/> that trusts this server's certificate alone.</summary>
    public RewardServerClient Connect(PlayerAccountService account) =>
        new(account, Url, new RewardServerConnection { PinnedCertificate = Certificate });

    private sealed class Holder
    {
        public RewardServerEndpoint? Endpoint { get; set; }
    }
}
