using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>The character layer's settings asset (resource "Korvane/CharacterGameplayData").</summary>
[Serializable]
public sealed class CharacterGameplayData
{
    public const string ResourceName = "Korvane/CharacterGameplayData";

    /// <summary>The catalogue used in matches and by bots; none switches the character layer off.</summary>
    public CharacterMenuData? catalogue;

    /// <summary>
    /// The current engine's catalogue, or none when the asset or its catalogue is missing. The store caches the asset,
    /// so a missing one is looked for again on the next read.
    /// </summary>
    public static CharacterMenuData? Catalogue
    {
        get
        {
            var resources = Engine.Current.Resources;
            return resources.IsRegistered(ResourceName) ? resources.Load<CharacterGameplayData>(ResourceName)?.catalogue : null;
        }
    }
}
