using System.Numerics;
using Korvane.Platform;

/// <summary>An area of the map where players and bots appear.</summary>
public abstract class vx_SpawnPointBase : Component
{
    public Team team = Team.All;

    /// <summary>Registers with the scene's manager.</summary>
    public virtual void Initialize() => vx_SpawnPointManagerBase.AddSpawnPoint(this);

    public virtual void DelistSpawnPoint()
    {
    }

    /// <summary>A concrete position inside the area and a rotation for a new body.</summary>
    public abstract void GetSpawnPosition(out Vector3 position, out Quaternion rotation);

    public static implicit operator Transform(vx_SpawnPointBase point) => point.Transform;
}
