namespace Korvane.Platform;

/// <summary>One painted layer of a terrain: its name and the picture it is painted with.</summary>
public sealed class TerrainLayer
{
    public string Name = string.Empty;
    public Texture? DiffuseTexture;
}
