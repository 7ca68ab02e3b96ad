using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Where each bone of the built skeleton sits relative to its parent at rest, in metres, for a body of a given
/// height: standing, facing +z, arms straight out to the sides. Left is −x.
/// </summary>
public sealed record HumanoidProportions(float Height = 1.8f)
{
    /// <summary>The rest offset of <paramref name="bone"/> from its parent (the hips from the skeleton's root).</summary>
    public Vector3 OffsetOf(HumanBone bone)
    {
        float s = Height / 1.8f;
        var o = bone switch
        {
            HumanBone.Hips => new Vector3(0, 0.98f, 0),
            HumanBone.Spine => new Vector3(0, 0.1f, 0),
            HumanBone.Chest => new Vector3(0, 0.14f, 0),
            HumanBone.UpperChest => new Vector3(0, 0.13f, 0),
            HumanBone.Neck => new Vector3(0, 0.16f, 0),
            HumanBone.Head => new Vector3(0, 0.1f, 0.01f),
            HumanBone.LeftEye => new Vector3(-0.032f, 0.07f, 0.09f),
            HumanBone.RightEye => new Vector3(0.032f, 0.07f, 0.09f),
            HumanBone.LeftShoulder => new Vector3(-0.04f, 0.1f, 0),
            HumanBone.RightShoulder => new Vector3(0.04f, 0.1f, 0),
            HumanBone.LeftUpperArm => new Vector3(-0.14f, 0, 0),
            HumanBone.RightUpperArm => new Vector3(0.14f, 0, 0),
            HumanBone.LeftLowerArm => new Vector3(-0.28f, 0, 0),
            HumanBone.RightLowerArm => new Vector3(0.28f, 0, 0),
            HumanBone.LeftHand => new Vector3(-0.25f, 0, 0),
            HumanBone.RightHand => new Vector3(0.25f, 0, 0),
            HumanBone.LeftUpperLeg => new Vector3(-0.09f, -0.05f, 0),
            HumanBone.RightUpperLeg => new Vector3(0.09f, -0.05f, 0),
            HumanBone.LeftLowerLeg or HumanBone.RightLowerLeg => new Vector3(0, -0.43f, 0),
            HumanBone.LeftFoot or HumanBone.RightFoot => new Vector3(0, -0.42f, 0),
            HumanBone.LeftToes or HumanBone.RightToes => new Vector3(0, -0.06f, 0.13f),
            _ => Vector3.Zero,
        };
        return o * s;
    }
}
