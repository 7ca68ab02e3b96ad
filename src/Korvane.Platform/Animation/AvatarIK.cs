namespace Korvane.Platform;

/// <summary>The four limb ends an IK pass can pull to a goal.</summary>
public enum AvatarIKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}

/// <summary>The middle joints a hint can push towards: which way a knee or an elbow bends.</summary>
public enum AvatarIKHint
{
    LeftKnee = 0,
    RightKnee = 1,
    LeftElbow = 2,
    RightElbow = 3,
}

/// <summary>Components on an animator's object that set IK goals get this call once per IK layer, after the pose is applied.</summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layerIndex);
}
