using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>Team deathmatch: every kill adds one to the killer's team score in the room; the first team to reach the
/// room's goal wins the round.</summary>
public class vx_TeamDeathMatch : vx_GameModeBase
{
    public override void Initialize()
    {
        if (IsThisModeActive(GameMode.TDM))
        {
            vx_GameManager.Instance?.SetGameState(MatchState.Starting, true);
            vx_UIReferences.SafeUIInvoke(static () => vx_TeamDeathMatchUI.Instance?.ShowUp());
        }
        else
        {
            vx_UIReferences.SafeUIInvoke(static () => vx_TeamDeathMatchUI.Instance?.Hide());
        }
    }

    public override void OnLocalPlayerKill() =>
        vx_RelayNetwork.CurrentRoom.SetTeamScore(vx_RelayNetwork.LocalPlayer.GetPlayerTeam(), 1);

    /// <summary>One point for the team, whatever the points asked for.</summary>
    public override void OnLocalPoint(int points, Team teamToAddPoint) =>
        vx_RelayNetwork.CurrentRoom.SetTeamScore(teamToAddPoint, 1);

    public override void OnRoomPropertiesUpdate(PropertyTable changed) => HandleTeamScoreChange(changed);

    protected override void ShowTeamScores(int team1, int team2) => vx_TeamDeathMatchUI.Instance?.SetScores(team1, team2);

    public override bool IsLocalPlayerWinner() => GetWinningTeam() == vx_RelayNetwork.LocalPlayer.GetPlayerTeam();
}
