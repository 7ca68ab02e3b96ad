using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// The abstract spawn point manager: it keeps the points valid for the room's mode and chooses one for a team by a
/// rule. Every rule goes through an overridable slot, so a subclass can replace one.
/// </summary>
public abstract class vx_SpawnPointManagerBase : Component
{
    /// <summary>The scene's manager, found on first use; none when the scene has none.</summary>
    public static vx_SpawnPointManagerBase? Instance => SceneInstance<vx_SpawnPointManagerBase>.Get();

    /// <summary>A position and rotation for a new body of the team.</summary>
    public abstract void GetPlayerSpawnPosition(Team team, out Vector3 position, out Quaternion rotation);

    public abstract void RegisterSpawnPoint(vx_SpawnPointBase point);

    public abstract vx_SpawnPointBase? GetSpawnPointForTeam(Team team, SpawnPointSelectionMode mode);

    /// <summary>The registered points of the team; none when it has none.</summary>
    public abstract List<vx_SpawnPointBase>? GetListOfPointsForTeam(Team team);

    public virtual void UnregisterSpawnPoint(vx_SpawnPointBase point)
    {
    }

    public virtual vx_SpawnPointBase? GetSpawnPointForTeam(Team team) => GetSpawnPointForTeam(team, SpawnPointSelectionMode.Sequential);

    public virtual vx_SpawnPointBase? GetRandomSpawnPoint(Team team) => GetSpawnPointForTeam(team, SpawnPointSelectionMode.Random);

    public virtual vx_SpawnPointBase? GetSequentialSpawnPoint(Team team) =>
        GetSpawnPointForTeam(team, SpawnPointSelectionMode.Sequential);

    public virtual vx_SpawnPointBase? GetFreestSpawnPoint(Team team) => null;

    public virtual vx_SpawnPointBase? FindFurthestSpawnPoint(Team team) => null;

    public virtual vx_SpawnPointBase? GetSingleRandom() => null;

    public virtual bool DrawGizmos() => false;

    public static void AddSpawnPoint(vx_SpawnPointBase point) => Instance?.RegisterSpawnPoint(point);

    public static void RemoveSpawnPoint(vx_SpawnPointBase point) => Instance?.UnregisterSpawnPoint(point);
}
