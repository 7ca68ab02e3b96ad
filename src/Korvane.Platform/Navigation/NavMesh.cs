using System.Numerics;

namespace Korvane.Platform;

/// <summary>Queries over the current engine's navigation meshes, and building one from a scene's colliders.</summary>
public static class NavMesh
{
    /// <summary>Area mask that accepts every area.</summary>
    public const int AllAreas = -1;

    private static NavigationSystem System => NavigationSystem.Of(Engine.Current);

    /// <summary>
    /// Builds a mesh from the static colliders on <paramref name="layerMask"/> (floors, ramps, stairs) of
    /// <paramref name="scene"/>, or of every loaded scene, with the active <see cref="OffMeshLink"/>s there, and puts
    /// it in use; it goes when that scene unloads.
    /// </summary>
    public static NavMeshData BuildFromColliders(int layerMask, NavMeshBuildSettings? settings = null, Scene? scene = null)
    {
        Engine engine = Engine.Current;
        SceneData? data = scene?.Data;
        List<NavMeshBuildSource> sources = PhysicsSystem.Of(engine).StaticGeometry(layerMask, data);
        NavMeshData mesh = NavMeshBuilder.Build(settings ?? new NavMeshBuildSettings(), sources);
        foreach (OffMeshLink link in EngineObject.FindAll<OffMeshLink>())
        {
            if (link.IsActiveAndEnabled && (data is null || link.SceneObject.scene == data))
                mesh.AddOffMeshLink(link.Start, link.End, link.Bidirectional, link.CostModifier, link);
        }
        NavigationSystem.Of(engine).Add(mesh, data);
        return mesh;
    }

    public static void AddNavMeshData(NavMeshData data) => System.Add(data);

    public static bool RemoveNavMeshData(NavMeshData data) => System.Remove(data);

    public static void RemoveAllNavMeshData() => System.RemoveAll();

    /// <summary>The mesh point nearest to <paramref name="source"/> within <paramref name="maxDistance"/>.</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!NavMeshData.AcceptsMask(areaMask)) return false;
        NavMeshData? mesh = System.Nearest(source, maxDistance, out _, out Vector3 point);
        if (mesh == null) return false;
        hit = new NavMeshHit
        {
            Position = point,
            Normal = Vector3.UnitY,
            Distance = Vector3.Distance(point, source),
            Mask = NavMeshData.WalkableAreaMask,
            Hit = true,
        };
        return true;
    }

    /// <summary>A path between two points on the same mesh; see <see cref="NavMeshData.CalculatePath"/>.</summary>
    public static bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Reset();
        NavMeshData? mesh = System.Nearest(source, 1f, out _, out _);
        return mesh != null && mesh.CalculatePath(source, target, areaMask, path);
    }

    /// <summary>Walks the mesh from source towards target; true when an edge stops it (see <see cref="NavMeshData.Raycast"/>).</summary>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        NavMeshData? mesh = System.Nearest(source, 1f, out _, out _);
        if (mesh == null)
        {
            hit = new NavMeshHit { Position = source, Hit = true };
            return true;
        }
        return mesh.Raycast(source, target, areaMask, out hit);
    }
}
