using System.Security.Cryptography.X509Certificates;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// The reward server an engine's game talks to: its address and the one certificate it may show. The program sets
/// it at start (its own embedded server unless told another); without one the game has no reward server. The program
/// may hand over a server still starting: <see cref="Of"/> then waits for it, so no caller takes a server on its way up
/// for none.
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

    /// <summary>The endpoint of <paramref name="engine"/>, or none; waits for one still starting.</summary>
    public static RewardServerEndpoint? Of(Engine engine)
    {
        Holder holder = Current.For(engine);
        if (holder.Starting is { } starting)
        {
            holder.Endpoint = starting.GetAwaiter().GetResult();
            holder.Starting = null;
        }
        return holder.Endpoint;
    }

    public static void Use(Engine engine, RewardServerEndpoint? endpoint)
    {
        Holder holder = Current.For(engine);
        holder.Starting = null;
        holder.Endpoint = endpoint;
    }

    /// <summary>Uses the endpoint <paramref name="starting"/> ends with (none if it ends without one or fails).</summary>
    public static void Use(Engine engine, Task<RewardServerEndpoint?> starting)
    {
        ArgumentNullException.ThrowIfNull(starting);
        Holder holder = Current.For(engine);
        holder.Endpoint = null;
        holder.Starting = starting;
    }

    /// <summary>A client for <paramref name="account"/> that trusts this server's certificate alone.</summary>
    public RewardServerClient Connect(PlayerAccountService account) =>
        new(account, Url, new RewardServerConnection { PinnedCertificate = Certificate });

    private sealed class Holder
    {
        public RewardServerEndpoint? Endpoint { get; set; }

        public Task<RewardServerEndpoint?>? Starting { get; set; }
    }
}
