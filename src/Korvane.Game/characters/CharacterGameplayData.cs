using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>The character layer's settings asset (resource "Korvane/CharacterGameplayData").</summary>
[Serializable]
public sealed class CharacterGameplayData
{
    public const string ResourceName = "Korvane/CharacterGameplayData";

    /// <summary>The catalogue used in matches and by bots; none switches the character layer off.</summary>
    public CharacterMenuData? catalogue;

    /// <summary>The arms-only version of body and top models, which the first-person arms are made of.</summary>
    public CharacterFpsMesh[] fpsMeshes = [];

    /// <summary>The arms of the first entry whose source is <paramref name="source"/> itself; none without one.</summary>
    public CharacterPartModel? ArmsMesh(CharacterPartModel? source)
    {
        if (source is null)
            return null;
        foreach (CharacterFpsMesh entry in fpsMeshes)
        {
            if (entry is not null && ReferenceEquals(entry.source, source))
                return entry.arms;
        }
        return null;
    }

    /// <summary>The current engine's settings asset, or none when it is not registered.</summary>
    public static CharacterGameplayData? Current
    {
        get
        {
            var resources = Engine.Current.Resources;
            return resources.IsRegistered(ResourceName) ? resources.Load<CharacterGameplayData>(ResourceName) : null;
        }
    }

    /// <summary>
    /// The current engine's catalogue, or none when the asset or its catalogue is missing. The store caches the asset,
    /// so a missing one is looked for again on the next read.
    /// </summary>
    public static CharacterMenuData? Catalogue => Current?.catalogue;
}
