/*
 * Lists the spawn point selection modes, converted to JSON by member name.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<SpawnPointSelectionMode>))]
public enum SpawnPointSelectionMode
{
    None = 0,
    Random = 1,
    Sequential = 2,
    Freests = 3,
    Furthest = 4,
}
