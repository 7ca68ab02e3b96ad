using System.Net.Http.Headers;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;

namespace Korvane.RewardServer.Tests;

/// <summary>Posts hand-written requests to a reward server, as a hostile or broken client would, pinned to its
/// certificate.</summary>
internal sealed class RawRewardClient : IDisposable
{
    private readonly HttpClient _http;
    private readonly Uri _endpoint;

    public RawRewardClient(Uri endpoint, X509Certificate2 certificate)
    {
        _endpoint = endpoint;
        byte[] expected = certificate.RawData;
        _http = new HttpClient(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, c, _, _) => c is not null && c.GetRawCertData().AsSpan().SequenceEqual(expected) },
        });
    }

    /// <summary>The status and the answer's keys as text ("" for a body that is not a JSON object).</summary>
    public (int Status, Dictionary<string, string> Answer) Post(string json, string? authorization = null)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, _endpoint);
        message.Content = new StringContent(json, Encoding.UTF8);
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (authorization is not null)
            message.Headers.TryAddWithoutValidation("Authorization", authorization);
        return Read(message);
    }

    private (int Status, Dictionary<string, string> Answer) Read(HttpRequestMessage message)
    {
        using var response = _http.Send(message);
        string body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var answer = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(body);
            foreach (var property in document.RootElement.EnumerateObject())
                answer[property.Name] = property.Value.ValueKind == JsonValueKind.String ? property.Value.GetString()! : property.Value.GetRawText();
        }
        catch (JsonException)
        {
        }

        return ((int)response.StatusCode, answer);
    }

    /// <summary>A wallet request to <paramref name="path"/> beside the endpoint: a POST of <paramref name="json"/>, or a
    /// GET without one; the status and the answer's keys as text.</summary>
    public (int Status, Dictionary<string, string> Answer) Wallet(string path, string? json, string? authorization,
        string? account, string? cursor = "0")
    {
        using var message = new HttpRequestMessage(json is null ? HttpMethod.Get : HttpMethod.Post, new Uri(_endpoint, path));
        if (json is not null)
        {
            message.Content = new StringContent(json, Encoding.UTF8);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }

        if (authorization is not null)
            message.Headers.TryAddWithoutValidation("Authorization", authorization);
        if (account is not null)
            message.Headers.TryAddWithoutValidation("Korvane-Account", account);
        if (cursor is not null)
            message.Headers.TryAddWithoutValidation("Korvane-Ledger-Cursor", cursor);
        return Read(message);
    }

    /// <summary>Bootstraps <paramref name="secret"/> and answers its account id.</summary>
    public string Bootstrap(string secret) =>
        Post($$"""{"action":"bootstrap","install_secret":"{{secret}}"}""").Answer["account_id"];

    public void Dispose() => _http.Dispose();
}
