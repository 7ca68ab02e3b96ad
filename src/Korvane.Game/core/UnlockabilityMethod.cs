/*
 * Ways an item unlocks; VEKTItemUnlockability compares values above VIPOnly, so VIPOnly must stay
 * the highest named one.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<UnlockabilityMethod>))]
public enum UnlockabilityMethod
{
    UnlockedByDefault = 0,
    PurchasedOnly = 1,
    LevelUpOnly = 2,
    PurchasedOrLevelUp = 3,
    Hidden = 4,
    VIPOnly = 5,
}
