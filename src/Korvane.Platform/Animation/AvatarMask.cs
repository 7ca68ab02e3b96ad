namespace Korvane.Platform;

/// <summary>The bones a layer may move (an upper-body layer leaves the legs to the base layer).</summary>
public sealed class AvatarMask
{
    private readonly bool[] _bones = new bool[HumanBones.Count];

    public AvatarMask(params HumanBone[] included)
    {
        foreach (var b in included) Set(b, true);
    }

    public bool Contains(HumanBone bone) => bone is >= 0 and < HumanBone.LastBone && _bones[(int)bone];

    public AvatarMask Set(HumanBone bone, bool included)
    {
        if (bone is < 0 or >= HumanBone.LastBone) throw new ArgumentOutOfRangeException(nameof(bone));
        _bones[(int)bone] = included;
        return this;
    }

    /// <summary>Spine, chest, neck, head, eyes, shoulders and arms.</summary>
    public static AvatarMask UpperBody() => new(
        HumanBone.Spine, HumanBone.Chest, HumanBone.UpperChest, HumanBone.Neck, HumanBone.Head, HumanBone.LeftEye,
        HumanBone.RightEye, HumanBone.Jaw, HumanBone.LeftShoulder, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm,
        HumanBone.LeftHand, HumanBone.RightShoulder, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand);

    /// <summary>Hips and legs.</summary>
    public static AvatarMask LowerBody() => new(
        HumanBone.Hips, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, HumanBone.LeftToes,
        HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, HumanBone.RightToes);
}
