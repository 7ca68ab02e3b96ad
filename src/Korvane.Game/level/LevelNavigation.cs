using Korvane.Platform;

/// <summary>Builds the level's navigation mesh from its static colliders and its off-mesh links (ladders, jump pads)
/// when the level starts; the mesh goes with the level.</summary>
public class LevelNavigation : Component
{
    /// <summary>The layers whose colliders make the walkable surfaces.</summary>
    public int walkableLayers = Physics.DefaultRaycastLayers;

    public NavMeshBuildSettings settings = new();

    /// <summary>The mesh built when the level started; none before.</summary>
    public NavMeshData? Mesh { get; private set; }

    protected override void OnStarted() => Mesh = NavMesh.BuildFromColliders(walkableLayers, settings, SceneObject.Scene);
}
