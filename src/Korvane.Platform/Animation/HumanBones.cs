namespace Korvane.Platform;

/// <summary>The bones the skeleton builder makes, their parents and names, and lookups by name.</summary>
public static class HumanBones
{
    /// <summary>Size of per-bone arrays (indexed by the bone id).</summary>
    public const int Count = (int)HumanBone.LastBone;

    /// <summary>The built bones, each after its parent.</summary>
    public static readonly HumanBone[] Built =
    {
        HumanBone.Hips, HumanBone.Spine, HumanBone.Chest, HumanBone.UpperChest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftEye, HumanBone.RightEye,
        HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand,
        HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand,
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.LeftToes,
        HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, HumanBone.RightToes,
    };

    private static readonly Dictionary<string, HumanBone> ByName = BuildNames();

    /// <summary>The parent of a built bone; none for the hips and for bones the builder does not make.</summary>
    public static HumanBone? ParentOf(HumanBone bone) => bone switch
    {
        HumanBone.Spine => HumanBone.Hips,
        HumanBone.Chest => HumanBone.Spine,
        HumanBone.UpperChest => HumanBone.Chest,
        HumanBone.Neck => HumanBone.UpperChest,
        HumanBone.Head => HumanBone.Neck,
        HumanBone.LeftEye or HumanBone.RightEye => HumanBone.Head,
        HumanBone.LeftShoulder or HumanBone.RightShoulder => HumanBone.UpperChest,
        HumanBone.LeftUpperArm => HumanBone.LeftShoulder,
        HumanBone.RightUpperArm => HumanBone.RightShoulder,
        HumanBone.LeftLowerArm => HumanBone.LeftUpperArm,
        HumanBone.RightLowerArm => HumanBone.RightUpperArm,
        HumanBone.LeftHand => HumanBone.LeftLowerArm,
        HumanBone.RightHand => HumanBone.RightLowerArm,
        HumanBone.LeftUpperLeg or HumanBone.RightUpperLeg => HumanBone.Hips,
        HumanBone.LeftLowerLeg => HumanBone.LeftUpperLeg,
        HumanBone.RightLowerLeg => HumanBone.RightUpperLeg,
        HumanBone.LeftFoot => HumanBone.LeftLowerLeg,
        HumanBone.RightFoot => HumanBone.RightLowerLeg,
        HumanBone.LeftToes => HumanBone.LeftFoot,
        HumanBone.RightToes => HumanBone.RightFoot,
        _ => null,
    };

    /// <summary>The standard name of a bone, which is also the name of its object ("LeftUpperArm").</summary>
    public static string NameOf(HumanBone bone) => bone.ToString();

    /// <summary>Finds a bone by its standard name (exact, or ignoring case and blanks: "left upper arm").</summary>
    public static bool TryParse(string? name, out HumanBone bone)
    {
        bone = HumanBone.LastBone;
        if (string.IsNullOrWhiteSpace(name)) return false;
        return ByName.TryGetValue(Normalize(name), out bone);
    }

    /// <summary>The bone on the other side (LeftHand ↔ RightHand); middle bones map to themselves.</summary>
    public static HumanBone Mirror(HumanBone bone)
    {
        string name = bone.ToString();
        if (name.StartsWith("Left", StringComparison.Ordinal)) return Enum.Parse<HumanBone>("Right" + name[4..]);
        if (name.StartsWith("Right", StringComparison.Ordinal)) return Enum.Parse<HumanBone>("Left" + name[5..]);
        return bone;
    }

    public static bool IsValid(HumanBone bone) => bone is >= HumanBone.Hips and < HumanBone.LastBone && Enum.IsDefined(bone);

    private static string Normalize(string s) => new(s.Where(c => !char.IsWhiteSpace(c)).Select(char.ToLowerInvariant).ToArray());

    private static Dictionary<string, HumanBone> BuildNames()
    {
        var map = new Dictionary<string, HumanBone>(StringComparer.Ordinal);
        foreach (var b in Enum.GetValues<HumanBone>())
            if (b != HumanBone.LastBone) map[Normalize(b.ToString())] = b;
        return map;
    }
}
