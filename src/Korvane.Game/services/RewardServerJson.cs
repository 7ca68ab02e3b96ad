/*
 * Turns the body bytes into a RewardServerResponse by parsing a JsonDocument and walking the root
 * object's properties in the order they come. The private Read picks the field by key, Text and
 * Flag check the JSON kind, Rows builds the reward list, and Set stores a value once its check has
 * passed. A false from a check travels up to the public Read, which drops the half-filled
 * response. Only shape and number range are judged here; RewardServerProtocol checks meaning, such
 * as the status or the order of row ids.
 */
using System.Text.Json;

namespace Korvane.Services;

/// <summary>
/// Reads a reward server's answer. A key that is absent or null keeps its default, an unknown key is ignored, and
/// a key of the wrong type, a number out of its range or a body that is not one JSON object gives no answer at all:
/// an answer is applied whole or not.
/// </summary>
public static class RewardServerJson
{
    public static RewardServerResponse? Read(ReadOnlyMemory<byte> body)
    {
        try
        {
            // The document reads directly from body, so those bytes must not change until it is
            // disposed. Nesting beyond 8 levels throws JsonException, even under an unknown key;
            // reward rows need 3: root, array, row.
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 8 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var response = new RewardServerResponse();
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!Read(response, property))
                    return null;
            }

            return response;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool Read(RewardServerResponse response, JsonProperty property)
    {
        var value = property.Value;
        // Tested before the kind checks, which would refuse a null. A repeated key overwrites the
        // earlier value, but a later null leaves it: credits 5 followed by credits null stays 5.
        if (value.ValueKind == JsonValueKind.Null)
            return true;
        // Key names match by exact case, so "Status" falls to the default branch and is skipped.
        switch (property.Name)
        {
            case "status": return Text(value, out string? status) && Set(() => response.Status = status);
            case "code": return Text(value, out string? code) && Set(() => response.Code = code);
            case "account_id": return Text(value, out string? account) && Set(() => response.AccountId = account);
            case "intent_id": return Text(value, out string? intent) && Set(() => response.IntentId = intent);
            case "user_id": return Text(value, out string? user) && Set(() => response.UserId = user);
            case "custom_data": return Text(value, out string? data) && Set(() => response.CustomData = data);
            case "placement": return Text(value, out string? placement) && Set(() => response.Placement = placement);
            case "match_id": return Text(value, out string? match) && Set(() => response.MatchId = match);
            case "state": return Text(value, out string? state) && Set(() => response.State = state);
            case "next_cursor": return Text(value, out string? next) && Set(() => response.NextCursor = next);
            // The kind is tested first because TryGetInt32 throws on anything but a number. It
            // gives false for 1.5 or 2147483648, which rejects the answer.
            case "api_version": return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int version) && Set(() => response.ApiVersion = version);
            case "credits": return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int credits) && Set(() => response.Credits = credits);
            case "expires_at": return value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long expires) && Set(() => response.ExpiresAt = expires);
            case "has_more": return Flag(value, out bool more) && Set(() => response.HasMore = more);
            case "registered": return Flag(value, out bool registered) && Set(() => response.Registered = registered);
            case "rewards": return Rows(value, response);
            default: return true;
        }
    }

    private static bool Rows(JsonElement value, RewardServerResponse response)
    {
        if (value.ValueKind != JsonValueKind.Array)
            return false;
        var rows = new List<ServerRewardRow?>(value.GetArrayLength());
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Null)
            {
                // A null row keeps its place in the list, so the count stays true to the answer
                // and RewardServerProtocol.Ledger can refuse the page.
                rows.Add(null);
                continue;
            }

            if (item.ValueKind != JsonValueKind.Object)
                return false;
            var row = new ServerRewardRow();
            foreach (var property in item.EnumerateObject())
            {
                var field = property.Value;
                if (field.ValueKind == JsonValueKind.Null)
                    continue;
                bool read = property.Name switch
                {
                    "id" => Text(field, out string? id) && Set(() => row.Id = id),
                    "intent_id" => Text(field, out string? intent) && Set(() => row.IntentId = intent),
                    "credits" => field.ValueKind == JsonValueKind.Number && field.TryGetInt32(out int credits) && Set(() => row.Credits = credits),
                    "created_at" => field.ValueKind == JsonValueKind.Number && field.TryGetInt64(out long created) && Set(() => row.CreatedAt = created),
                    _ => true,
                };
                if (!read)
                    return false;
            }

            rows.Add(row);
        }

        // Assigned only after the last row has been read; an empty array gives an empty list, not
        // null.
        response.Rewards = rows;
        return true;
    }

    private static bool Text(JsonElement value, out string? text)
    {
        // An empty string passes and is stored as "", distinct from the null of an absent key.
        text = value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        return value.ValueKind == JsonValueKind.String;
    }

    private static bool Flag(JsonElement value, out bool flag)
    {
        // For a non-boolean the flag is false too, so only the return value tells it from a real
        // false.
        flag = value.ValueKind == JsonValueKind.True;
        return value.ValueKind is JsonValueKind.True or JsonValueKind.False;
    }

    /// <summary>
    /// Returns true so that an assignment can end an &amp;&amp; chain, where it runs only if the
    /// checks before it passed.
    /// </summary>
    private static bool Set(Action assign)
    {
        assign();
        return true;
    }
}
