namespace Korvane.GameUI;

/// <summary>The game's spawn point manager: a request for no team or for every team (free-for-all) gets the points
/// of both teams, Team1's first.</summary>
public class GameUITdmSpawnPointManager : vx_SpawnPointManager
{
    public override List<vx_SpawnPointBase>? GetListOfPointsForTeam(Team team)
    {
        if (team is Team.Team1 or Team.Team2)
            return base.GetListOfPointsForTeam(team);
        var points = spawnPoints.FindAll(p => p.team == Team.Team1);
        points.AddRange(spawnPoints.FindAll(p => p.team == Team.Team2));
        return points;
    }
}
