using System.Text;
using System.Text.Json;

namespace Korvane.Services;

/// <summary>One event of the advertisement plug-in, as its JSON text carries it. A field of another JSON type reads as
/// absent.</summary>
public sealed record RewardedAdEvent(string Type, string Placement, string Nonce, string Error, bool Earned, bool Required)
{
    /// <summary>The event, or none for text that is not one JSON object.</summary>
    public static RewardedAdEvent? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return null;
            return new RewardedAdEvent(Text(root, "type"), Text(root, "placement"), Text(root, "nonce"), Text(root, "error"),
                Flag(root, "earned"), Flag(root, "required"));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The JSON text of an event, as a plug-in sends it.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("type", Type);
            writer.WriteString("placement", Placement);
            writer.WriteString("nonce", Nonce);
            writer.WriteString("error", Error);
            writer.WriteBoolean("earned", Earned);
            writer.WriteBoolean("required", Required);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static string Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString()! : string.Empty;

    private static bool Flag(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;
}
