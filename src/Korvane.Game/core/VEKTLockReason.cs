/*
 * Why an item is locked, with None meaning unlocked; JSON holds the names.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<VEKTLockReason>))]
public enum VEKTLockReason
{
    None = 0,
    NoPurchased = 1,
    Level = 2,
    NoPurchasedAndLevel = 3,
    Hidden = 4,
}
