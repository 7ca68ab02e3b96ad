/*
 * Phases of a match, written to JSON by member name.
 */
using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<MatchState>))]
public enum MatchState
{
    Starting = 0,
    Playing = 1,
    Waiting = 2,
    Finishing = 3,
}
