using Korvane.Platform;

/// <summary>A named skin of a body: the renderers it shows and their materials.</summary>
public class PlayerModelSkinSetup
{
    public string skinName = string.Empty;
    public List<SkinData> skinObjects = new();

    /// <summary>Shows (with its materials) or hides every renderer of the skin.</summary>
    public void SetActive(bool active)
    {
        foreach (SkinData entry in skinObjects)
        {
            if (entry.renderer is not { } renderer || !EngineObject.IsAlive(renderer))
                continue;
            if (active && entry.skinMaterials.Length > 0)
                renderer.SharedMaterial = entry.skinMaterials[0];
            renderer.SceneObject.SetActive(active);
        }
    }

    public bool HasMaterials() => skinObjects.Exists(s => s.skinMaterials.Length > 0);
}
