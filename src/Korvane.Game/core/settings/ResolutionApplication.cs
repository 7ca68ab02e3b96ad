using System.Text.Json.Serialization;

/// <summary>How applying the runtime settings treats the screen.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ResolutionApplication>))]
public enum ResolutionApplication
{
    NoApply = 0,
    ApplyCurrent = 1,
    ApplyUserSelected = 2,
}
