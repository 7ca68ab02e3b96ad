using System.Buffers;
using System.Text.Json;

namespace Korvane.Services;

/// <summary>One request to the reward server. It is always written whole, every key in its fixed order, a key the
/// action does not use as "", 0 or false.</summary>
public sealed class RewardServerRequest
{
    public string Action { get; init; } = string.Empty;

    public string InstallSecret { get; init; } = string.Empty;

    public string Placement { get; init; } = string.Empty;

    public string RequestKey { get; init; } = string.Empty;

    public string MatchId { get; init; } = string.Empty;

    public string After { get; init; } = string.Empty;

    public string RulesVersion { get; init; } = string.Empty;

    public int Score { get; init; }

    public int Seconds { get; init; }

    public bool Winner { get; init; }

    /// <summary>The request's body: compact JSON in UTF-8.</summary>
    public byte[] ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("action", Action);
            writer.WriteString("install_secret", InstallSecret);
            writer.WriteString("placement", Placement);
            writer.WriteString("request_key", RequestKey);
            writer.WriteString("match_id", MatchId);
            writer.WriteString("after", After);
            writer.WriteString("rules_version", RulesVersion);
            writer.WriteNumber("score", Score);
            writer.WriteNumber("seconds", Seconds);
            writer.WriteBoolean("winner", Winner);
            writer.WriteEndObject();
        }

        return buffer.WrittenSpan.ToArray();
    }
}
