using System.Numerics;
using Korvane.Platform;

/// <summary>
/// Gives a terrain's painted layers footstep tags: the layer that weighs most under a point names the surface there.
/// The list follows the terrain's layer order; <see cref="BuildSurfaceList"/> appends a "Generic" entry for every
/// layer no entry names yet, so a newly painted layer has a sound before it is given its own tag.
/// </summary>
public class vx_TerrainSurfaces : Component
{
    /// <summary>The tag a layer takes until it is given its own.</summary>
    public const string GenericTag = "Generic";

    /// <summary>One layer's tag.</summary>
    public class TerrainSurface
    {
        public string Tag = GenericTag;
        public Texture? MainTexture;
        public TerrainLayer? terrainLayer;
    }

    public List<TerrainSurface> terrainSurfaces = new();
    public TerrainLayer[] terrainLayers = [];
    public Terrain? terrain;

    /// <summary>The authoring step: takes the terrain's layers and appends an entry for each one not named yet.</summary>
    public void BuildSurfaceList()
    {
        terrain ??= GetComponent<Terrain>();
        if (terrain is null)
            return;
        terrainLayers = [.. terrain.Layers];
        foreach (TerrainLayer layer in terrainLayers)
        {
            if (!terrainSurfaces.Exists(s => ReferenceEquals(s.terrainLayer, layer)))
                terrainSurfaces.Add(new TerrainSurface { terrainLayer = layer, MainTexture = layer.DiffuseTexture, Tag = GenericTag });
        }
    }

    /// <summary>The tag of the layer that weighs most at <paramref name="position"/>: the entry that names that
    /// layer, else the entry at the layer's place when it names no layer; empty when there is none, or without a
    /// terrain. An entry named before the list was built may stand before the appended ones, so the place alone
    /// would give another layer's tag.</summary>
    public string GetSurfaceTag(Vector3 position)
    {
        terrain ??= GetComponent<Terrain>();
        if (terrain is null)
            return string.Empty;
        int index = GetDominantTerrainLayer(position, terrain);
        TerrainLayer? layer = index < terrain.Layers.Count ? terrain.Layers[index] : null;
        foreach (TerrainSurface surface in terrainSurfaces)
        {
            if (layer is not null && ReferenceEquals(surface.terrainLayer, layer))
                return surface.Tag;
        }
        return index < terrainSurfaces.Count && terrainSurfaces[index].terrainLayer is null ? terrainSurfaces[index].Tag : string.Empty;
    }

    /// <summary>The index of the layer with the greatest weight in the cell under <paramref name="worldPos"/>: the
    /// lowest index among equal weights, 0 where nothing is painted.</summary>
    public static int GetDominantTerrainLayer(Vector3 worldPos, Terrain terrain)
    {
        ArgumentNullException.ThrowIfNull(terrain);
        Vector3 origin = terrain.Transform.Position;
        int x = (int)((worldPos.X - origin.X) / terrain.Size.X * terrain.AlphamapWidth);
        int z = (int)((worldPos.Z - origin.Z) / terrain.Size.Z * terrain.AlphamapHeight);
        int best = 0;
        float most = 0f;
        for (int layer = 0; layer < terrain.Layers.Count; layer++)
        {
            float weight = terrain.GetWeight(x, z, layer);
            if (weight > most)
            {
                most = weight;
                best = layer;
            }
        }
        return best;
    }
}
