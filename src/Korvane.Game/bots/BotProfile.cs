namespace Korvane.Characters;

/// <summary>A named bot of the catalogue, with the avatar, emblem, body and worn items it is meant to show (ids of
/// their catalogues; empty for none, which leaves the choice to the name's draws).</summary>
[Serializable]
public sealed class BotProfile
{
    public string name = string.Empty;
    public string avatar = string.Empty;
    public string emblem = string.Empty;
    public string body = string.Empty;
    public string head = string.Empty;
    public string torso = string.Empty;
    public string legs = string.Empty;
    public string equipment = string.Empty;

    /// <summary>The item id of a category's slot: Head the head, Body the torso, Legs the legs, any other the equipment.</summary>
    public string Part(EquipmentCategory category) => category switch
    {
        EquipmentCategory.Head => head,
        EquipmentCategory.Body => torso,
        EquipmentCategory.Legs => legs,
        _ => equipment,
    };
}
