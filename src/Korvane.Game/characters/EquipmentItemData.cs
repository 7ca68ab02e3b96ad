namespace Korvane.Characters;

/// <summary>A worn item of one category. The none item of a category stands for wearing nothing and needs no model.</summary>
[Serializable]
public sealed class EquipmentItemData
{
    public string id = string.Empty;
    public string displayName = string.Empty;
    public EquipmentCategory category = EquipmentCategory.Head;
    public CharacterPartModel? prefab;
    public bool isNone;
    public bool male = true;
    public bool female = true;

    /// <summary>For head items: the face is hidden under it.</summary>
    public bool coversFace;

    /// <summary>The male flag for Male, the female flag for any other value.</summary>
    public bool Supports(CharacterGender gender) => gender == CharacterGender.Male ? male : female;
}
