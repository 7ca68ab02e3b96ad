using System.Numerics;
using Korvane.Platform;

/// <summary>
/// An alternative arm driver: a list of IK goals each pinned to a target transform, with an optional offset, that the
/// body's IK runs in its upper-body pass instead of its own arm IK when the handler is installed as
/// <see cref="vx_PlayerIKBase.CustomArmsIKHandler"/>. An entry added with a fade, or after <see cref="PrepareFade"/>,
/// starts at no weight and reaches full weight over one second, so a switch of drivers does not snap the arms.
/// </summary>
public class vx_BodyIKHandler
{
    /// <summary>How an entry's <see cref="BodyBoneIK.PositionOffset"/> moves its goal off the target.</summary>
    public enum OffsetType
    {
        None = 0,
        Offset = 1,
        AlongRight = 2,
        AgainstRight = 3,
    }

    /// <summary>One goal pinned to a target.</summary>
    public class BodyBoneIK
    {
        public Transform? Target;
        public AvatarIKGoal avatarIK;
        public float Weight = 1f;
        public bool DoPosition = true;
        public bool DoRotation = true;

        /// <summary>Above 0 while the entry fades in.</summary>
        public float WeightTarget;

        public Vector3 PositionOffset;
        public OffsetType offsetType;

        /// <summary>The goal sits <paramref name="offset"/> from the target, in world axes.</summary>
        public void SetPositionOffset(Vector3 offset)
        {
            PositionOffset = offset;
            offsetType = OffsetType.Offset;
        }

        /// <summary>The goal sits <paramref name="space"/> metres along the target's right axis, or against it.</summary>
        public void SetRightOffset(float space, bool negative)
        {
            PositionOffset.X = space;
            offsetType = negative ? OffsetType.AgainstRight : OffsetType.AlongRight;
        }

        /// <summary>Where the goal goes: the target's position moved by the offset.</summary>
        public Vector3 GoalPosition(Transform target) => offsetType switch
        {
            OffsetType.Offset => target.Position + PositionOffset,
            OffsetType.AlongRight => target.Position + target.Right * PositionOffset.X,
            OffsetType.AgainstRight => target.Position - target.Right * PositionOffset.X,
            _ => target.Position,
        };
    }

    public readonly List<BodyBoneIK> allBones = new();

    private Animator? _animator;

    /// <summary>The animator whose goals the handler sets.</summary>
    public void Initialize(Animator animator) => _animator = animator;

    /// <summary>Pins <paramref name="ikGoal"/> to <paramref name="target"/>; with <paramref name="fadeWeight"/> above 0
    /// the entry starts at weight 0 and fades in.</summary>
    public BodyBoneIK AddBone(Transform target, AvatarIKGoal ikGoal, bool doPosition = true, bool doRotation = true, float weight = 1f, float fadeWeight = 0f)
    {
        var bone = new BodyBoneIK
        {
            Target = target,
            avatarIK = ikGoal,
            DoPosition = doPosition,
            DoRotation = doRotation,
            Weight = fadeWeight > 0f ? 0f : weight,
            WeightTarget = fadeWeight,
        };
        allBones.Add(bone);
        return bone;
    }

    /// <summary>Every entry back to no weight, fading in from the next pass.</summary>
    public void PrepareFade()
    {
        foreach (BodyBoneIK bone in allBones)
        {
            bone.Weight = 0f;
            bone.WeightTarget = 1f;
        }
    }

    /// <summary>One IK pass: fades advance by the frame time, and every entry's goal follows its target.</summary>
    public void OnUpdate()
    {
        if (_animator is not { } animator)
            return;
        foreach (BodyBoneIK bone in allBones)
        {
            if (bone.WeightTarget > 0f)
            {
                bone.Weight += Time.DeltaTime;
                if (bone.Weight >= 1f)
                {
                    bone.Weight = 1f;
                    bone.WeightTarget = 0f;
                }
            }
            if (bone.Target is not { } target || !target.IsAlive())
                continue;
            if (bone.DoPosition)
            {
                animator.SetIKPositionWeight(bone.avatarIK, bone.Weight);
                animator.SetIKPosition(bone.avatarIK, bone.GoalPosition(target));
            }
            if (bone.DoRotation)
            {
                animator.SetIKRotationWeight(bone.avatarIK, bone.Weight);
                animator.SetIKRotation(bone.avatarIK, target.Rotation);
            }
        }
    }
}
