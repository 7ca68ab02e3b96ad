/*
 * Kill camera choices, written to JSON by name, not number.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<KillCameraType>))]
public enum KillCameraType
{
    None = 0,
    OrbitTarget = 1,
    ObserveDeath = 2,
    Custom = 3,
}
