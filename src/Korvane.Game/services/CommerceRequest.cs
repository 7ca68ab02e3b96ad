using System.Text.Json;

namespace Korvane.Services;

/// <summary>An exchange asked of the wallet server: a fresh nonce makes each request its own, with the gold paid and
/// the credits wanted.</summary>
public sealed record CommerceRequest(string Nonce, int Gold, int Credits)
{
    public static CommerceRequest Exchange(int gold, int credits) => new(AccountIds.NewId(), gold, credits);

    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("nonce", Nonce);
            writer.WriteNumber("gold", Gold);
            writer.WriteNumber("credits", Credits);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }
}
