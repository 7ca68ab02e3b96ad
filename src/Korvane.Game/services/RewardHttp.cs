using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Korvane.Services;

/// <summary>The HTTP client every request to the reward server goes through: no redirects (a credential is never
/// carried to another address), no cookies or proxy, and, given a pinned certificate, no other certificate trusted.</summary>
public static class RewardHttp
{
    public static HttpClient Create(X509Certificate2? pinned, TimeSpan connectTimeout)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            UseProxy = false,
            ConnectTimeout = connectTimeout,
        };
        if (pinned is not null)
        {
            byte[] expected = pinned.RawData;
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, _) =>
                    certificate is not null && certificate.GetRawCertData().AsSpan().SequenceEqual(expected),
            };
        }

        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>Both addresses are https on the same host and port.</summary>
    public static bool SameOrigin(string? a, string? b) =>
        RewardServerClient.Https(a) && RewardServerClient.Https(b)
        && Uri.Compare(new Uri(a!), new Uri(b!), UriComponents.SchemeAndServer, UriFormat.UriEscaped,
            StringComparison.OrdinalIgnoreCase) == 0;

    /// <summary>The body when it is at most <paramref name="limit"/> bytes, else none; a longer body is not read to
    /// its end.</summary>
    public static async Task<byte[]?> ReadBounded(HttpContent content, int limit, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(content);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        byte[] buffer = new byte[limit + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(total), cancel).ConfigureAwait(false);
            if (read == 0)
                return buffer.AsSpan(0, total).ToArray();
            total += read;
        }

        return null;
    }
}
