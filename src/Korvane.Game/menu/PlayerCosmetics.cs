using Korvane.Relay;

namespace Korvane.Menu;

/// <summary>Reads a cosmetic a peer published: values of another type than agreed are ignored, never trusted.</summary>
internal static class PlayerCosmetics
{
    public static void Read(RelayPlayer player, string idKey, string legacyKey, out string? id, out int legacy)
    {
        id = player.CustomProperties.TryGetValue(idKey, out object? idValue) && idValue is string text ? text : null;
        legacy = player.CustomProperties.TryGetValue(legacyKey, out object? number) && number is int value ? value : -1;
    }
}
