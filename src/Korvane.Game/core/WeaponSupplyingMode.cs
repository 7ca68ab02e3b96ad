/*
 * Scope of a weapon supply, from all weapons to one; JSON holds the names.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<WeaponSupplyingMode>))]
public enum WeaponSupplyingMode
{
    ForAllWeapons = 0,
    ForSpecificAmmoType = 1,
    ForSpecificWeapon = 2,
}
