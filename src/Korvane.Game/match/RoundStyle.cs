using System.Text.Json.Serialization;

[JsonConverter(typeof(JsonStringEnumConverter<RoundStyle>))]
public enum RoundStyle
{
    /// <summary>After each round a new one starts.</summary>
    Rounds = 0,

    /// <summary>The end of a round ends the match.</summary>
    OneMatch = 1,

    RoundsOneMatch = 2,
}
