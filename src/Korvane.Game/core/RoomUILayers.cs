using System.Text.Json.Serialization;

/// <summary>Layers of the in-match interface that are visible.</summary>
[Flags]
[JsonConverter(typeof(JsonStringEnumConverter<RoomUILayers>))]
public enum RoomUILayers
{
    TopScoreBoard = 1,
    WeaponData = 2,
    PlayerStats = 4,
    KillFeed = 8,
    Time = 16,
    Loadout = 32,
    Scoreboards = 64,
    Misc = 128,
}
