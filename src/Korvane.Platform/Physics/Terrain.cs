using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A terrain's painted layers: a grid of weights (the alphamap) over the terrain's ground rectangle, from its
/// position over <see cref="Size"/> on x and z, one weight per layer in each cell. Only the weights live here, for
/// what asks which layer covers a point (footsteps); the ground's shape is an ordinary collider beside it.
/// </summary>
public sealed class Terrain : Component
{
    private float[,,] _weights = new float[1, 1, 0];

    /// <summary>The ground rectangle's extent, in metres (y unused).</summary>
    public Vector3 Size = new(100f, 0f, 100f);

    /// <summary>The layers, in the order their weights are kept.</summary>
    public IReadOnlyList<TerrainLayer> Layers { get; private set; } = Array.Empty<TerrainLayer>();

    /// <summary>Cells across the x side.</summary>
    public int AlphamapWidth => _weights.GetLength(1);

    /// <summary>Cells across the z side.</summary>
    public int AlphamapHeight => _weights.GetLength(0);

    /// <summary>Sets the layers and a grid of <paramref name="width"/> by <paramref name="height"/> cells, all of
    /// weight 0.</summary>
    public void SetLayers(IReadOnlyList<TerrainLayer> layers, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(layers);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Layers = [.. layers];
        _weights = new float[height, width, Layers.Count];
    }

    /// <summary>The weight of <paramref name="layer"/> in cell (<paramref name="x"/>, <paramref name="z"/>); 0 outside the grid.</summary>
    public float GetWeight(int x, int z, int layer) =>
        x >= 0 && z >= 0 && x < AlphamapWidth && z < AlphamapHeight && layer >= 0 && layer < Layers.Count ? _weights[z, x, layer] : 0f;

    /// <summary>Paints <paramref name="layer"/> with <paramref name="weight"/> over the cells from (x0, z0) to (x1, z1)
    /// inclusive, clipped to the grid.</summary>
    public void Paint(int layer, float weight, int x0, int z0, int x1, int z1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count);
        for (int z = Math.Max(z0, 0); z <= Math.Min(z1, AlphamapHeight - 1); z++)
        {
            for (int x = Math.Max(x0, 0); x <= Math.Min(x1, AlphamapWidth - 1); x++)
                _weights[z, x, layer] = weight;
        }
    }
}
