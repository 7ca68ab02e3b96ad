namespace Korvane.Platform;

/// <summary>
/// Bones of the humanoid skeleton. The numbers are the standard humanoid bone ids (hips 0, chest 8, head 10, right
/// hand 18, upper chest 54), so ids stored or sent elsewhere keep their meaning; finger ids are not used.
/// </summary>
public enum HumanBone
{
    Hips = 0,
    LeftUpperLeg = 1,
    RightUpperLeg = 2,
    LeftLowerLeg = 3,
    RightLowerLeg = 4,
    LeftFoot = 5,
    RightFoot = 6,
    Spine = 7,
    Chest = 8,
    Neck = 9,
    Head = 10,
    LeftShoulder = 11,
    RightShoulder = 12,
    LeftUpperArm = 13,
    RightUpperArm = 14,
    LeftLowerArm = 15,
    RightLowerArm = 16,
    LeftHand = 17,
    RightHand = 18,
    LeftToes = 19,
    RightToes = 20,
    LeftEye = 21,
    RightEye = 22,
    Jaw = 23,
    UpperChest = 54,
    LastBone = 55,
}
