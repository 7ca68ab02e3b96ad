using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// The character catalogue: base bodies of both genders, the equipment items of every category and one loadout
/// preview per class, each in display order. Entries may be missing (null); every reader skips them. Assembly needs a
/// body of each gender, a none item per category for each gender and one preview; <see cref="Problems"/> lists what
/// breaks that.
/// </summary>
[Serializable]
public sealed class CharacterMenuData
{
    public BodyDefinition?[] bodies = [];
    public EquipmentItemData?[] items = [];
    public LoadoutPreview?[] loadouts = [];
    public float poseNormalizedTime = 0.20689654f;

    /// <summary>The menu soldier's animation: states "ArmedIdle" and "Idle" on its base layer, a bool "Armed".</summary>
    public RuntimeAnimatorController? idleController;
    public int previewResolution = 512;
    public float rotationSensitivity = 1f;

    /// <summary>Every way in which the catalogue breaks the rules above; empty for a usable catalogue.</summary>
    public IReadOnlyList<string> Problems()
    {
        var problems = new List<string>();
        foreach (CharacterGender gender in Enum.GetValues<CharacterGender>())
        {
            if (!Array.Exists(bodies, b => b is not null && b.gender == gender))
                problems.Add("Missing bodies for " + gender);
            foreach (EquipmentCategory category in Enum.GetValues<EquipmentCategory>())
            {
                if (!Array.Exists(items, i => i is not null && i.category == category && i.isNone && i.Supports(gender)))
                    problems.Add($"No {category} none item for {gender}");
            }
        }
        if (!Array.Exists(loadouts, l => l is not null))
            problems.Add("No loadout previews");
        foreach (BodyDefinition? body in bodies)
        {
            if (body is not null && body.prefab is null)
                problems.Add($"Body {body.id} has no model");
        }
        foreach (EquipmentItemData? item in items)
        {
            if (item is not null && !item.isNone && item.prefab is null)
                problems.Add($"Item {item.id} has no model");
        }
        return problems;
    }
}
