using System.Buffers;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Korvane.RewardServer;

/// <summary>
/// The wallet of each install: a GET of <see cref="AccountPath"/> answers both balances, a POST of
/// <see cref="ExchangePath"/> pays gold for credits at the server's rate. Both speak for the install whose reward
/// credential they carry as a bearer token, name the local account they ask for in <see cref="AccountHeader"/> and
/// the client's ledger cursor in <see cref="CursorHeader"/>, and are answered with the wallet: "verified" true only
/// on success, so a client that misreads a refusal still takes no balance from it.
/// </summary>
internal sealed class WalletApi(RewardStore store, RewardServerOptions options)
{
    public const string AccountPath = "/korvane/wallet";
    public const string ExchangePath = "/korvane/exchange";

    /// <summary>The local account id (32 hexadecimal digits) the wallet answers for; the first one binds it.</summary>
    public const string AccountHeader = "Korvane-Account";

    /// <summary>The client's ledger cursor: rows after it are left out of the credits, since the client adds them
    /// itself when it pulls them.</summary>
    public const string CursorHeader = "Korvane-Ledger-Cursor";

    public static bool Serves(PathString path) =>
        path.Value is AccountPath or ExchangePath;

    public async Task Handle(HttpContext context)
    {
        var (status, answer) = await Answer(context).ConfigureAwait(false);
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = "application/json";
        response.ContentLength = answer.Length;
        await response.Body.WriteAsync(answer, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task<(int Status, byte[] Answer)> Answer(HttpContext context)
    {
        var request = context.Request;
        bool exchange = request.Path.Value == ExchangePath;
        if (exchange ? !HttpMethods.IsPost(request.Method) : !HttpMethods.IsGet(request.Method))
            return Refuse(StatusCodes.Status405MethodNotAllowed, "method_not_allowed");
        byte[] body = [];
        if (exchange)
        {
            if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
                || !string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase))
                return Refuse(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type");
            try
            {
                using var buffer = new MemoryStream();
                await request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
                body = buffer.ToArray();
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return Refuse(StatusCodes.Status413PayloadTooLarge, "request_too_large");
            }
        }

        if (RewardApi.Authenticate(store, request.Headers.Authorization.ToString()) is not { } account)
        {
            options.Log?.Invoke("reward server: refused a wallet request without a known credential");
            return Refuse(StatusCodes.Status401Unauthorized, "unauthorized");
        }

        string localId = request.Headers[AccountHeader].ToString();
        if (!Hex.Is(localId, 32))
            return Refuse(StatusCodes.Status400BadRequest, "invalid_account");
        if (!Hex.Cursor(request.Headers[CursorHeader].ToString(), out long cursor))
            return Refuse(StatusCodes.Status400BadRequest, "invalid_cursor");
        long now = options.Time.GetUtcNow().ToUnixTimeSeconds();
        try
        {
            if (!exchange)
            {
                var wallet = store.Wallet(account, localId, cursor, options.OpeningGold, now);
                return wallet.LocalAccountId == localId
                    ? Answer(StatusCodes.Status200OK, null, wallet)
                    : Answer(StatusCodes.Status409Conflict, "account_mismatch", wallet);
            }

            if (ReadExchange(body) is not var (nonce, gold, credits))
                return Refuse(StatusCodes.Status400BadRequest, "invalid_request");
            if (!Hex.Is(nonce, 32))
                return Refuse(StatusCodes.Status400BadRequest, "invalid_nonce");
            if (gold != options.ExchangeGold || credits != options.ExchangeCredits)
                return Answer(StatusCodes.Status409Conflict, "exchange_rate",
                    store.Wallet(account, localId, cursor, options.OpeningGold, now));
            var after = store.Exchange(account, localId, cursor, nonce, gold, credits, options.OpeningGold, now, out string? refusal);
            return Answer(refusal is null ? StatusCodes.Status200OK : StatusCodes.Status409Conflict, refusal, after);
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            options.Log?.Invoke("reward server: storage failed for a wallet request: " + e.Message);
            return Refuse(StatusCodes.Status503ServiceUnavailable, "storage_unavailable");
        }
    }

    /// <summary>The exchange's "nonce", "gold" and "credits", each there with its JSON type; none otherwise.</summary>
    private static (string Nonce, int Gold, int Credits)? ReadExchange(byte[] body)
    {
        try
        {
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("nonce", out var nonce) || nonce.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("gold", out var gold) || gold.ValueKind != JsonValueKind.Number || !gold.TryGetInt32(out int g)
                || !root.TryGetProperty("credits", out var credits) || credits.ValueKind != JsonValueKind.Number
                || !credits.TryGetInt32(out int c))
                return null;
            return (nonce.GetString()!, g, c);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static (int, byte[]) Refuse(int status, string code) => (status, Json(code, null));

    /// <summary>The wallet, vouched for ("verified") only in a success.</summary>
    private static (int, byte[]) Answer(int status, string? code, WalletState wallet) => (status, Json(code, wallet));

    private static byte[] Json(string? code, WalletState? wallet)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("status", code is null ? "ok" : "error");
            if (code is not null)
                writer.WriteString("code", code);
            writer.WriteNumber("api_version", 1);
            if (wallet is not null)
            {
                writer.WriteBoolean("verified", code is null);
                writer.WriteString("accountId", wallet.LocalAccountId);
                writer.WriteNumber("gold", (int)Math.Clamp(wallet.Gold, 0, int.MaxValue));
                writer.WriteNumber("credits", (int)Math.Clamp(wallet.Credits, 0, int.MaxValue));
            }

            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
