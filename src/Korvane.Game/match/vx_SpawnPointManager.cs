/*
 * Keeps a registry of spawn points and answers a request for a team in two steps: a rule picks a
 * point, then the point itself works out the position and rotation. Points enter and leave the
 * registry through the static calls of the base class, and an empty registry is filled from the
 * scene on the first request that names a team. The rules all draw from the same team filter, so
 * they see the points in registration order. Only the sequential rule carries state from one call
 * to the next.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The framework's spawn point manager: points of the team chosen at random, in sequence (seeded by the local
/// player's view id), where the living players are farthest on average (Freests) or where the nearest one is
/// farthest (Furthest).
/// </summary>
public class vx_SpawnPointManager : vx_SpawnPointManagerBase
{
    public SpawnPointSelectionMode spawnSelectionMode = SpawnPointSelectionMode.Random;

    /// <summary>Editor drawing only.</summary>
    public bool drawSpawnPoints = true;

    public List<vx_SpawnPointBase> spawnPoints = new();

    /// <summary>Position of the sequential rule; -1 until its first use.</summary>
    public int currentSpawnpoint = -1;

    protected override void OnStarted()
    {
        // The room's mode can replace the configured rule; None leaves the field as it was set.
        if (vx_VEKT.RoomGameMode.CurrentGameModeData is { } mode && mode.overrideSpawnSelectionMode != SpawnPointSelectionMode.None)
            spawnSelectionMode = mode.overrideSpawnSelectionMode;
    }

    public override void GetPlayerSpawnPosition(Team team, out Vector3 position, out Quaternion rotation)
    {
        if (GetSpawnPointForTeam(team) is { } point)
        {
            point.GetSpawnPosition(out position, out rotation);
            return;
        }
        // Both out values need a result on this path too, so a team without a point gets the world
        // origin, unturned, and a logged warning.
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Couldn't found spawnpoint for team {0} in this scene.", team));
    }

    public override void RegisterSpawnPoint(vx_SpawnPointBase point)
    {
        // A point can be initialised more than once, and a second entry would double its chance in
        // the random rule and its turns in the sequence.
        if (!spawnPoints.Contains(point))
            spawnPoints.Add(point);
    }

    public override void UnregisterSpawnPoint(vx_SpawnPointBase point) => spawnPoints.Remove(point);

    public override vx_SpawnPointBase? GetSpawnPointForTeam(Team team) => GetSpawnPointForTeam(team, spawnSelectionMode);

    public override vx_SpawnPointBase? GetSpawnPointForTeam(Team team, SpawnPointSelectionMode mode)
    {
        if (spawnPoints.Count == 0)
        {
            // Initialize leads back to RegisterSpawnPoint on the scene's manager, so the list is
            // counted again afterwards.
            foreach (vx_SpawnPointBase point in EngineObject.FindAll<vx_SpawnPointBase>())
                point.Initialize();
            if (spawnPoints.Count == 0)
            {
                Log.Warning("There's not spawnpoints in this scene.");
                return null;
            }
        }
        // None and any value without a case of its own end in the random rule.
        return mode switch
        {
            SpawnPointSelectionMode.Sequential => GetSequentialSpawnPoint(team),
            SpawnPointSelectionMode.Freests => GetFreestSpawnPoint(team),
            SpawnPointSelectionMode.Furthest => FindFurthestSpawnPoint(team),
            _ => GetRandomSpawnPoint(team),
        };
    }

    public override List<vx_SpawnPointBase>? GetListOfPointsForTeam(Team team)
    {
        if (team == Team.None)
            team = Team.All;
        // The match is exact: a point marked Team.All serves requests for All or None, not those
        // for a particular team. FindAll builds a new list, so callers can't disturb the registry.
        List<vx_SpawnPointBase> points = spawnPoints.FindAll(p => p.team == team);
        if (points.Count > 0)
            return points;
        Log.Warning("There's not spawnpoints for the team: " + team);
        return null;
    }

    public override vx_SpawnPointBase? GetRandomSpawnPoint(Team team)
    {
        List<vx_SpawnPointBase>? points = GetListOfPointsForTeam(team);
        return points is { Count: > 0 } ? points[Engine.Random.Range(0, points.Count)] : null;
    }

    public override vx_SpawnPointBase? GetSequentialSpawnPoint(Team team)
    {
        List<vx_SpawnPointBase>? points = GetListOfPointsForTeam(team);
        if (points is not { Count: > 0 })
            return null;
        // The seed is advanced before use: view id 7 with 3 points gives 1, so the first answer is
        // points[2] and the next points[0].
        if (currentSpawnpoint == -1)
            currentSpawnpoint = vx_VEKT.LocalPlayer.ViewID % points.Count;
        // Teams share this index; taking it modulo the current count keeps it in range when the
        // lists differ in length.
        currentSpawnpoint = (currentSpawnpoint + 1) % points.Count;
        return points[currentSpawnpoint];
    }

    public override vx_SpawnPointBase? GetFreestSpawnPoint(Team team)
    {
        List<vx_SpawnPointBase>? points = GetListOfPointsForTeam(team);
        if (points is not { Count: > 0 })
            return null;
        List<VEKTPlayer> players = vx_GameManager.GetAllPlayers(true, true);
        vx_SpawnPointBase best = points[0];
        // With no players every score is 0 and the strict comparison keeps points[0]; ties also
        // keep the earlier point.
        float bestScore = 0f;
        foreach (vx_SpawnPointBase point in points)
        {
            float score = 0f;
            if (players.Count > 0)
            {
                // Squares favour uneven distances: players at 3 and 5 score (9 + 25) / 2 = 17,
                // while two at 4 score 16.
                foreach (VEKTPlayer player in players)
                    score += Vector3.DistanceSquared(point.Transform.Position, player.Actor!.Position);
                score /= players.Count;
            }
            if (score > bestScore)
            {
                bestScore = score;
                best = point;
            }
        }
        return best;
    }

    public override vx_SpawnPointBase? FindFurthestSpawnPoint(Team team)
    {
        List<vx_SpawnPointBase>? points = GetListOfPointsForTeam(team);
        if (points is not { Count: > 0 })
            return null;
        List<VEKTPlayer> players = vx_GameManager.GetAllPlayers(true, true);
        vx_SpawnPointBase? best = null;
        float bestScore = float.NegativeInfinity;
        foreach (vx_SpawnPointBase point in points)
        {
            // Without players this stays at MaxValue for each point, so the first one wins. With
            // players at 3 and 10 a point scores 9 and loses to one with 5 and 6, which scores 25.
            float nearest = float.MaxValue;
            foreach (VEKTPlayer player in players)
                nearest = Math.Min(nearest, Vector3.DistanceSquared(point.Transform.Position, player.Actor!.Position));
            if (nearest > bestScore)
            {
                bestScore = nearest;
                best = point;
            }
        }
        return best;
    }

    /// <summary>
    /// Ignores teams and doesn't search the scene when the registry is empty.
    /// </summary>
    public override vx_SpawnPointBase? GetSingleRandom() =>
        spawnPoints.Count > 0 ? spawnPoints[Engine.Random.Range(0, spawnPoints.Count)] : null;

    public override bool DrawGizmos() => drawSpawnPoints;
}
