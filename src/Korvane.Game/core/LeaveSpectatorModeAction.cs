using System.Text.Json.Serialization;

/// <summary>What leaving the spectator mode leads to (core setting <c>onLeaveSpectatorMode</c>).</summary>
[JsonConverter(typeof(JsonStringEnumConverter<LeaveSpectatorModeAction>))]
public enum LeaveSpectatorModeAction
{
    AllowSelectTeam = 0,
    ReturnToLobby = 1,
}
