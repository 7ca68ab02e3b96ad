/*
 * Reason for leaving a room, held in JSON by member name, so renames break stored data.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<RoomLeaveCause>))]
public enum RoomLeaveCause
{
    UserAction = 0,
    GameFinish = 1,
    Disconnect = 2,
    GameLogic = 3,
}
