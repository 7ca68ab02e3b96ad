/*
 * Player classes, which the converter writes to JSON as names.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<PlayerClass>))]
public enum PlayerClass
{
    Assault = 0,
    Recon = 1,
    Support = 2,
    Engineer = 3,
}
