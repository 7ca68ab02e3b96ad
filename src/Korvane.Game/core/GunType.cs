using System.Text.Json.Serialization;

/// <summary>Weapon family of a weapon-table row. There is deliberately no value 4.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<GunType>))]
public enum GunType
{
    Shotgun = 0,
    Machinegun = 1,
    Sniper = 2,
    Pistol = 3,
    Grenade = 5,
    Melee = 6,
    Launcher = 7,
    None = 99,
}
