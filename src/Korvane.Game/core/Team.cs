using System.Text.Json.Serialization;

/// <summary>A side of the match; held in the player property "Team", in spawn data and in actor records.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<Team>))]
public enum Team
{
    None = 0,
    Team1 = 1,
    Team2 = 2,
    All = 3,
}
