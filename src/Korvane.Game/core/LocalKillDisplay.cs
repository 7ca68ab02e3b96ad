using System.Text.Json.Serialization;

/// <summary>How the local player's kills are announced (core setting <c>localKillsShowMode</c>).</summary>
[JsonConverter(typeof(JsonStringEnumConverter<LocalKillDisplay>))]
public enum LocalKillDisplay
{
    Queqe = 0,
    List = 1,
    Custom = 2,
}
