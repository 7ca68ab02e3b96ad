/// <summary>Layer masks the framework casts against (bit n set = layer n).</summary>
public class TagsAndLayersSettings
{
    public int LocalPlayerHitableLayers;
    public int RemotePlayerRootLayer;
    public int LocalPlayerRootLayer;
    public int EnvironmentOnly;
    public int EnvironmentAndVehicles;
    public int ExplosionObstacles;

    public int GetLocalPlayerLayerIndex() => GetLayerMaskIndex(LocalPlayerRootLayer);

    /// <summary>The layer number of a one-layer mask: the base-2 logarithm of the mask, truncated (the highest layer
    /// of a mask of several). -1 for the empty mask, which holds no layer.</summary>
    public static int GetLayerMaskIndex(int mask) => mask == 0 ? -1 : (int)Math.Log2((uint)mask);
}
