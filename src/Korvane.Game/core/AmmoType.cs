/*
 * Ammunition kinds, which the converter writes to JSON as member names.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<AmmoType>))]
public enum AmmoType
{
    LightAmmo = 0,
    HeavyAmmo = 1,
    SniperAmmo = 2,
    ShotgunAmmo = 3,
    LauncherAmmo = 4,
    BoltAmmo = 5,
}
