namespace Korvane.Characters;

/// <summary>A body or top model and its arms-only version, which the first-person arms are made of.</summary>
[Serializable]
public sealed class CharacterFpsMesh
{
    public CharacterPartModel? source;
    public CharacterPartModel? arms;
}
