using Korvane.Platform;

/// <summary>One renderer of a skin and the materials it takes; no materials keep the renderer's own.</summary>
public class SkinData
{
    public Renderer? renderer;
    public Material[] skinMaterials = Array.Empty<Material>();
}
