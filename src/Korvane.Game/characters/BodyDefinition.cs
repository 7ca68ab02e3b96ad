namespace Korvane.Characters;

/// <summary>A base body of the catalogue. A body without a model cannot be assembled and is not offered to bots.</summary>
[Serializable]
public sealed class BodyDefinition
{
    public string id = string.Empty;
    public CharacterGender gender;

    /// <summary>The bare body: skin, the lower body shown when no legs item is worn.</summary>
    public CharacterPartModel? prefab;
}
