using System.Text.Json.Serialization;

/// <summary>The room's game mode (room property "rGm"); only TDM, FFA and CTF have logic.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<GameMode>))]
public enum GameMode
{
    TDM = 0,
    FFA = 1,
    CTF = 2,
    SND = 3,
    CP = 4,
    GR = 5,
    BR = 6,
    ELIM = 7,
    DM = 8,
    KC = 9,
    ZM = 10,
    KOTH = 11,
    INF = 12,
    PAYLOAD = 13,
}
