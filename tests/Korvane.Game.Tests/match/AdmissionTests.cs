/*
 * Runs GetAdmissionTeam over a table of requests and head counts and compares the team it grants;
 * a negative first bot count means no bot information and becomes null.
 */
namespace Korvane.Game.Tests.Match;

public class AdmissionTests
{
    /// <summary>
    /// With ten places a team is full at five: 5 to 4 sends a request for Team1 to Team2, and 5 to
    /// 5 gives None.
    /// </summary>
    [Theory]
    [InlineData(Team.Team1, 4, 4, 10, -1, -1, Team.Team1)]
    [InlineData(Team.Team1, 5, 4, 10, -1, -1, Team.Team2)]
    [InlineData(Team.Team2, 5, 5, 10, -1, -1, Team.None)]
    [InlineData(Team.Team1, 4, 5, 10, -1, -1, Team.Team1)]
    [InlineData(Team.Team1, 1, 0, 1, -1, -1, Team.Team2)]
    [InlineData(Team.Team2, 1, 2, 10, -1, -1, Team.Team1)]
    [InlineData(Team.Team1, 2, 2, 10, 3, 1, Team.Team2)]
    [InlineData(Team.Team2, 2, 2, 10, 2, 2, Team.Team2)]
    [InlineData(Team.None, 0, 0, 10, -1, -1, Team.None)]
    [InlineData(Team.All, 0, 0, 10, -1, -1, Team.None)]
    public void A_team_is_admitted_by_room_capacity_then_fewer_players_then_fewer_bots(Team asked, int team1, int team2,
        int maxPlayers, int bots1, int bots2, Team expected)
    {
        (int, int)? bots = bots1 < 0 ? null : (bots1, bots2);

        Assert.Equal(expected, vx_GameManager.GetAdmissionTeam(asked, team1, team2, maxPlayers, bots));
    }
}
