/*
 * Turns one HTTP request into one JSON answer. Handle sends what Answer returns; Answer checks
 * path, method, media type and body size in that order, parses the body and passes it to Dispatch,
 * which checks the credential and picks the action. Each action validates its own fields before it
 * calls the store, then builds its status and bytes through Ok or Refuse. The response stays
 * untouched until that result is complete, so a storage failure in an action can still become a
 * 503.
 */
using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Korvane.RewardServer;

/// <summary>
/// The server's reward endpoint: a POST of one JSON request, answered with one JSON object that always says its
/// "status" and "api_version". Every action but "bootstrap" speaks for the install whose credential it carries as
/// a bearer token; a failure answers a "code" and a 4xx status that a client does not repeat, or a 5xx one it may.
/// </summary>
internal sealed class RewardApi(RewardStore store, RewardServerOptions options)
{
    public const string Path = "/korvane/api.php";

    /// <summary>The largest request body; the biggest valid request is a few hundred bytes.</summary>
    public const int MaxRequestBytes = 16 * 1024;

    /// <summary>
    /// Rows in one ledger answer; while has_more is true, a client posts again with next_cursor as
    /// its "after".
    /// </summary>
    public const int PageLimit = 100;

    private const string BearerPrefix = "Bearer ";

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
        if (!string.Equals(request.Path.Value, Path, StringComparison.Ordinal))
            return Refuse(StatusCodes.Status404NotFound, "not_found");
        if (!HttpMethods.IsPost(request.Method))
            return Refuse(StatusCodes.Status405MethodNotAllowed, "method_not_allowed");
        // Only the media type is compared, so "application/json; charset=utf-8" passes, while a
        // missing header fails to parse and gets the 415.
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
            || !string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase))
            return Refuse(StatusCodes.Status415UnsupportedMediaType, "unsupported_media_type");
        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            // The size limit is enforced by Kestrel, which the host configures with
            // MaxRequestBytes: reading past it throws here, and the catch below turns that into a
            // 413 answer.
            await request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refuse(StatusCodes.Status413PayloadTooLarge, "request_too_large");
        }

        if (RewardRequest.Parse(body) is not { } parsed)
            return Refuse(StatusCodes.Status400BadRequest, "invalid_request");
        try
        {
            return Dispatch(parsed, request.Headers.Authorization.ToString());
        }
        catch (Microsoft.Data.Sqlite.SqliteException e)
        {
            options.Log?.Invoke("reward server: storage failed for " + parsed.Action + ": " + e.Message);
            return Refuse(StatusCodes.Status503ServiceUnavailable, "storage_unavailable");
        }
    }

    private (int, byte[]) Dispatch(RewardRequest request, string authorization)
    {
        long now = options.Time.GetUtcNow().ToUnixTimeSeconds();
        if (request.Action == "bootstrap")
        {
            // 64 digits stand for 32 bytes. This is the one action that needs no bearer token, so
            // it is handled before the credential check.
            if (!Hex.Is(request.InstallSecret, 64))
                return Refuse(StatusCodes.Status400BadRequest, "invalid_install_secret");
            string id = store.Bootstrap(request.InstallSecret, now);
            return Ok(w => w.WriteString("account_id", id));
        }

        // An unknown action gets 400 even without a credential. The test also guarantees that the
        // last arm of the switch below can only mean "ledger", so a new action must be added in
        // both places.
        if (request.Action is not ("match_start" or "match_finish" or "prepare" or "ledger"))
            return Refuse(StatusCodes.Status400BadRequest, "unknown_action");
        // The header must have 71 characters, the 7 of "Bearer " and 64 digits. A missing header
        // arrives as empty text and fails the prefix test, so the store is not asked.
        if (Authenticate(store, authorization) is not { } account)
        {
            options.Log?.Invoke("reward server: refused a " + request.Action + " without a known credential");
            return Refuse(StatusCodes.Status401Unauthorized, "unauthorized");
        }

        return request.Action switch
        {
            "match_start" => StartMatch(account, request, now),
            "match_finish" => FinishMatch(account, request),
            "prepare" => Prepare(account, request, now),
            _ => Ledger(account, request),
        };
    }

    /// <summary>The account of an "Authorization" header of exactly "Bearer " and a known 64-digit credential.</summary>
    public static string? Authenticate(RewardStore store, string authorization) =>
        authorization.StartsWith(BearerPrefix, StringComparison.Ordinal)
        && authorization.Length == BearerPrefix.Length + 64 && Hex.Is(authorization[BearerPrefix.Length..], 64)
            ? store.Authenticate(authorization[BearerPrefix.Length..])
            : null;

    private (int, byte[]) StartMatch(string account, RewardRequest request, long now)
    {
        if (!Hex.Is(request.MatchId, 32))
            return Refuse(StatusCodes.Status400BadRequest, "invalid_match_id");
        store.StartMatch(account, request.MatchId, now);
        return Ok(w => w.WriteBoolean("registered", true));
    }

    private (int, byte[]) FinishMatch(string account, RewardRequest request)
    {
        if (!Hex.Is(request.MatchId, 32))
            return Refuse(StatusCodes.Status400BadRequest, "invalid_match_id");
        if (request.RulesVersion != MatchCredits.RulesVersion)
            return Refuse(StatusCodes.Status400BadRequest, "unknown_rules");
        // A missing score or duration was read as 0 and passes. A duration of 86400 seconds is
        // accepted, 86401 is refused.
        if (request.Score < 0 || request.Seconds is < 0 or > MatchCredits.MaxSeconds)
            return Refuse(StatusCodes.Status400BadRequest, "invalid_report");
        if (!store.FinishMatch(account, request.MatchId, request.Score, request.Seconds, request.Winner, out int credits))
            return Refuse(StatusCodes.Status409Conflict, "match_not_started");
        return Ok(w =>
        {
            w.WriteBoolean("registered", true);
            w.WriteNumber("credits", credits);
        });
    }

    private (int, byte[]) Prepare(string account, RewardRequest request, long now)
    {
        // A "credits" request must name no match and a "match" request must name one; an absent
        // placement is empty text and falls to the last arm.
        bool placement = request.Placement switch
        {
            "credits" => request.MatchId.Length == 0,
            "match" => Hex.Is(request.MatchId, 32),
            _ => false,
        };
        if (!placement)
            return Refuse(StatusCodes.Status400BadRequest, "invalid_placement");
        if (!Hex.Is(request.RequestKey, 32))
            return Refuse(StatusCodes.Status400BadRequest, "invalid_request_key");
        // The cast drops any fraction of a second: a lifetime of 90.7 seconds adds 90.
        long expires = now + (long)options.IntentLifetime.TotalSeconds;
        // A null intent means the store declined; its reason becomes the answer's code, and
        // "refused" is used when it gives none.
        if (store.Prepare(account, request.Placement, request.MatchId, request.RequestKey,
                options.CreditsPerAdvertisement, now, expires, out string? refusal) is not { } intent)
            return Refuse(StatusCodes.Status409Conflict, refusal ?? "refused");
        return Ok(w =>
        {
            w.WriteString("intent_id", intent.IntentId);
            w.WriteString("user_id", account);
            // The same id under a second name: user_id and custom_data are the two values that
            // RewardServerHost.ConfirmView expects back once the advertisement was watched.
            w.WriteString("custom_data", intent.IntentId);
            w.WriteString("placement", intent.Placement);
            w.WriteString("match_id", intent.MatchId);
            w.WriteString("state", intent.State);
            w.WriteNumber("credits", intent.Credits);
            w.WriteNumber("expires_at", intent.ExpiresAt);
        });
    }

    private (int, byte[]) Ledger(string account, RewardRequest request)
    {
        // The cursor is required even for the first page: an absent "after" is empty text, which
        // Hex.Cursor rejects.
        if (!Hex.Cursor(request.After, out long after))
            return Refuse(StatusCodes.Status400BadRequest, "invalid_cursor");
        var rows = store.Ledger(account, after, PageLimit, out bool more);
        // The last row's id is the next starting point, which relies on the rows coming in
        // ascending id order. An empty page returns the caller's own cursor, so a client that
        // polls keeps its place.
        string next = rows.Count > 0 ? rows[^1].Id.ToString(CultureInfo.InvariantCulture) : request.After;
        return Ok(w =>
        {
            w.WriteStartArray("rewards");
            foreach (var row in rows)
            {
                w.WriteStartObject();
                // Written as text because RewardRequest accepts "after" only as a JSON string, so
                // an id can be sent back as it came.
                w.WriteString("id", row.Id.ToString(CultureInfo.InvariantCulture));
                w.WriteString("intent_id", row.IntentId);
                w.WriteNumber("credits", row.Credits);
                w.WriteNumber("created_at", row.CreatedAt);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteString("next_cursor", next);
            w.WriteBoolean("has_more", more);
        });
    }

    private static (int, byte[]) Ok(Action<Utf8JsonWriter> fields) => (StatusCodes.Status200OK, Json("ok", null, fields));

    private static (int, byte[]) Refuse(int status, string code) => (status, Json("error", code, null));

    /// <summary>
    /// The callback runs inside the open object, after the common fields, so it must write named
    /// properties and close whatever array or object it starts.
    /// </summary>
    private static byte[] Json(string status, string? code, Action<Utf8JsonWriter>? fields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("status", status);
            if (code is not null)
                writer.WriteString("code", code);
            writer.WriteNumber("api_version", 1);
            fields?.Invoke(writer);
            writer.WriteEndObject();
        }

        // Must stay after the using block: disposing the writer flushes its last bytes into the
        // buffer, and an earlier copy would be cut short.
        return buffer.WrittenSpan.ToArray();
    }
}
