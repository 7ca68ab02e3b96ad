/*
 * Turns a request body into typed fields by walking the properties of one JSON object. Parse feeds
 * them to Read, which picks the field by name and has the JSON type checked before storing; the
 * first false ends the parse with null. Only the shape is checked here, while lengths, ranges and
 * the fields an action needs are left to RewardApi. An absent key leaves empty text, zero or
 * false, and cannot be told from one sent with that value.
 */
using System.Text.Json;

namespace Korvane.RewardServer;

/// <summary>
/// One request to the reward server. Every key is optional and an unknown key is ignored, but a key of the wrong
/// type, or a body that is not one JSON object, makes the request unreadable.
/// </summary>
internal sealed class RewardRequest
{
    public string Action { get; private set; } = string.Empty;

    public string InstallSecret { get; private set; } = string.Empty;

    public string Placement { get; private set; } = string.Empty;

    public string RequestKey { get; private set; } = string.Empty;

    public string MatchId { get; private set; } = string.Empty;

    public string After { get; private set; } = string.Empty;

    public string RulesVersion { get; private set; } = string.Empty;

    public int Score { get; private set; }

    public int Seconds { get; private set; }

    public bool Winner { get; private set; }

    public static RewardRequest? Parse(ReadOnlyMemory<byte> body)
    {
        try
        {
            // Nesting deeper than 4 throws JsonException, even under a key that would be ignored,
            // and so does an empty body.
            using var document = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                return null;
            var request = new RewardRequest();
            // A repeated key is visited each time and the last value stays: {"score":1,"score":2}
            // gives 2.
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!request.Read(property))
                    return null;
            }

            return request;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private bool Read(JsonProperty property)
    {
        var value = property.Value;
        // Names match by exact case, so "Action" counts as an unknown key.
        switch (property.Name)
        {
            case "action": return Text(value, v => Action = v);
            case "install_secret": return Text(value, v => InstallSecret = v);
            case "placement": return Text(value, v => Placement = v);
            case "request_key": return Text(value, v => RequestKey = v);
            case "match_id": return Text(value, v => MatchId = v);
            case "after": return Text(value, v => After = v);
            case "rules_version": return Text(value, v => RulesVersion = v);
            case "score": return Number(value, v => Score = v);
            case "seconds": return Number(value, v => Seconds = v);
            case "winner":
                if (value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return false;
                Winner = value.GetBoolean();
                return true;
            default: return true;
        }
    }

    private static bool Text(JsonElement value, Action<string> set)
    {
        if (value.ValueKind != JsonValueKind.String)
            return false;
        set(value.GetString()!);
        return true;
    }

    private static bool Number(JsonElement value, Action<int> set)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 1.5 and for 2147483648, while negative numbers pass.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int number))
            return false;
        set(number);
        return true;
    }
}
