using System.Text.Json;

namespace Korvane.Services;

/// <summary>A wallet server's answer: whether it vouches for the balances, for which local account, and both balances.
/// Every field must be there with its JSON type.</summary>
public sealed record ServerWallet(bool Verified, string AccountId, int Gold, int Credits)
{
    public static ServerWallet? Read(ReadOnlySpan<byte> json)
    {
        try
        {
            using var document = JsonDocument.Parse(json.ToArray());
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("verified", out var verified) || verified.ValueKind is not (JsonValueKind.True or JsonValueKind.False)
                || !root.TryGetProperty("accountId", out var account) || account.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("gold", out var gold) || !gold.TryGetInt32(out int goldValue)
                || !root.TryGetProperty("credits", out var credits) || !credits.TryGetInt32(out int creditsValue))
                return null;
            return new ServerWallet(verified.GetBoolean(), account.GetString()!, goldValue, creditsValue);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
