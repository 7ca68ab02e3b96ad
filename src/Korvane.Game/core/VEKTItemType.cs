/*
 * Kinds of game item; JSON carries the name while purchase lookups pass the number, so changing
 * either one breaks a match.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<VEKTItemType>))]
public enum VEKTItemType
{
    Weapon = 0,
    WeaponCamo = 1,
    PlayerSkin = 2,
    PlayerAccesory = 3,
    Emblem = 4,
    CallingCard = 5,
    Emote = 6,
    SeasonPass = 7,
    LootBox = 8,
    Bundle = 9,
    CoinPack = 10,
    NoAds = 11,
    Coins = 12,
    VIP = 13,
    Spray = 14,
    RadioCommand = 15,
    None = 99,
}
