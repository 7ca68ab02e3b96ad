using System.Numerics;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// Puts the menu soldier's left hand on the grip of the weapon in his right, after every animation: a two-bone reach
/// of the left arm, the elbow bent the way the animated arm bends.
/// </summary>
public sealed class CharacterMenuPose : Component
{
    private const float MinimumBone = 0.001f;
    private const float MinimumSquared = 0.000001f;

    private Animator? _animator;
    private Transform? _weapon;
    private LoadoutPreview? _data;
    private Transform? _upperArm;
    private Transform? _forearm;
    private Transform? _hand;
    private Quaternion _gripRotation = Quaternion.Identity;

    public Transform? Weapon => _weapon;

    /// <summary>Takes the animator, the held weapon (none: unarmed) and the class's preview (none: no grip).</summary>
    public void Configure(Animator? animator, Transform? weapon, LoadoutPreview? data)
    {
        _animator = animator;
        _weapon = weapon;
        _data = data;
        _gripRotation = data is null ? Quaternion.Identity : Quat.Euler(data.leftHandAngles);
        _upperArm = animator?.GetBoneTransform(HumanBone.LeftUpperArm);
        _forearm = animator?.GetBoneTransform(HumanBone.LeftLowerArm);
        _hand = animator?.GetBoneTransform(HumanBone.LeftHand);
    }

    protected override void OnLateFrame() => UpdateSupportHand();

    /// <summary>Reaches the left hand to the grip; nothing without an animator, a weapon, a preview or the arm's bones.</summary>
    public void UpdateSupportHand()
    {
        if (!_animator.IsAlive() || !_weapon.IsAlive() || _data is null || !_upperArm.IsAlive() || !_forearm.IsAlive() || !_hand.IsAlive())
            return;
        Transform upperArm = _upperArm!, forearm = _forearm!, hand = _hand!;
        Quaternion handRotation = _weapon!.Rotation * _gripRotation;
        Vector3 grip = _weapon.TransformPoint(_data.leftGrip);
        Vector3 target = grip - Vector3.Transform(_data.leftHandOffset, handRotation);

        float a = Vector3.Distance(upperArm.Position, forearm.Position);
        float b = Vector3.Distance(forearm.Position, hand.Position);
        if (a < MinimumBone || b < MinimumBone)
            return;
        Vector3 d = target - upperArm.Position;
        if (d.LengthSquared() < MinimumSquared)
            return;
        float reach = d.Length();
        float low = MathF.Abs(a - b) + MinimumBone;
        reach = reach < low ? low : MathF.Min(reach, a + b - MinimumBone);
        Vector3 u = Vector3.Normalize(d);

        Vector3 bend = Perpendicular(forearm.Position - upperArm.Position, u);
        if (bend.LengthSquared() < MinimumSquared)
            bend = Perpendicular(-Transform.Root.Forward, u);
        bend = bend.LengthSquared() < MinimumSquared ? Vector3.Zero : Vector3.Normalize(bend);

        float x = (a * a - b * b + reach * reach) / (2f * reach);
        float h = MathF.Sqrt(MathF.Max(a * a - x * x, 0f));
        Vector3 elbow = upperArm.Position + u * x + bend * h;

        upperArm.Rotation = Quat.FromToRotation(forearm.Position - upperArm.Position, elbow - upperArm.Position) * upperArm.Rotation;
        forearm.Rotation = Quat.FromToRotation(hand.Position - forearm.Position, target - forearm.Position) * forearm.Rotation;
        hand.Rotation = handRotation;
    }

    private static Vector3 Perpendicular(Vector3 v, Vector3 unit) => v - unit * Vector3.Dot(v, unit);
}
