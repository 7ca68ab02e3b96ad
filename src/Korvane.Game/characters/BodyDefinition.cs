namespace Korvane.Characters;

/// <summary>A base body of the catalogue. A body without a model cannot be assembled and is not offered to bots.</summary>
[Serializable]
public sealed class BodyDefinition
{
    public string id = string.Empty;
    public CharacterGender gender;

    /// <summary>The bare upper body, head and hands, and the boots: always worn, but for its shape named "Face", which
    /// a head item that covers the face hides.</summary>
    public CharacterPartModel? prefab;

    /// <summary>The bare hips and legs, shown only while the none legs item is worn.</summary>
    public CharacterPartModel? bottom;
}
