using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<WeaponSwayMode>))]
public enum WeaponSwayMode
{
    NoSway = 0,
    RollMode = 1,
    YawAndPitchMode = 2,
    /// <summary>A delay of the position only, without rotation.</summary>
    PositionOnly = 3,
}
