/*
 * Body movement states, saved to JSON by name; Custom is 255, the largest value a byte can hold.
 */
using System.Text.Json.Serialization;

/// <summary>Movement state of a player's body.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<PlayerState>))]
public enum PlayerState
{
    Idle = 0,
    Walking = 1,
    Running = 2,
    Crouching = 3,
    Jumping = 4,
    Climbing = 5,
    Sliding = 6,
    Dropping = 7,
    Gliding = 8,
    InVehicle = 9,
    Stealth = 10,
    Custom = 255,
}
