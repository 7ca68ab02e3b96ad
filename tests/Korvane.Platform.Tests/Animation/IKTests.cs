/*
 * Checks the two-bone and look-at solvers on a skeleton built under a fresh scene object. Each
 * test fetches bones by their human role, calls a solver once or on a second body, and reads the
 * result straight from the bones' world positions, rotations or forward directions. The solvers
 * change the bones in place, so anything to be compared with the starting pose has to be stored
 * before the call.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Animation;

public sealed class IKTests : IDisposable
{
    /// <summary>
    /// No test steps this engine; the solvers write the bones during the call.
    /// </summary>
    private readonly Engine _engine = new();

    public void Dispose() => _engine.Dispose();

    private static Skeleton Body()
    {
        var root = new SceneObject("Body");
        return Skeleton.Build(root.Transform);
    }

    public static TheoryData<float, float, float> ReachableTargets => new()
    {
        { 0.5f, 1.3f, 0.3f },
        { 0.3f, 1.1f, 0.25f },
        { 0.2f, 1.6f, -0.2f },
        { 0.6f, 1.45f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(ReachableTargets))]
    public void The_hand_reaches_a_target_within_reach_keeping_bone_lengths(float x, float y, float z)
    {
        var s = Body();
        var upper = s.GetBone(HumanBone.RightUpperArm)!;
        var lower = s.GetBone(HumanBone.RightLowerArm)!;
        var hand = s.GetBone(HumanBone.RightHand)!;
        // Measured before solving, because the solver may only rotate the joints: a hand that
        // reached its target by stretching the arm would change these lengths.
        float l1 = Vector3.Distance(upper.Position, lower.Position), l2 = Vector3.Distance(lower.Position, hand.Position);
        var target = new Vector3(x, y, z);

        TwoBoneIK.Solve(upper, lower, hand, target, 1f);

        Assert.True(Vector3.Distance(hand.Position, target) < 1e-3f, $"hand at {hand.Position}, target {target}");
        Assert.Equal(l1, Vector3.Distance(upper.Position, lower.Position), 4);
        Assert.Equal(l2, Vector3.Distance(lower.Position, hand.Position), 4);
    }

    [Fact]
    public void Out_of_reach_straightens_towards_the_target_and_weight_blends()
    {
        var s = Body();
        var upper = s.GetBone(HumanBone.LeftUpperLeg)!;
        var lower = s.GetBone(HumanBone.LeftLowerLeg)!;
        var foot = s.GetBone(HumanBone.LeftFoot)!;
        var hip = upper.Position;
        // This offset is about 4.24 units long, chosen to lie beyond the leg's reach. Foot and
        // knee must then both lie on the line from hip to target, which is what a straight leg
        // means. The dot limits allow about 0.8 degrees for the foot and 2.6 for the knee.
        var far = hip + new Vector3(0, -3, 3);
        TwoBoneIK.Solve(upper, lower, foot, far, 1f);
        var dir = Vector3.Normalize(far - hip);
        Assert.True(Vector3.Dot(Vector3.Normalize(foot.Position - hip), dir) > 0.9999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(lower.Position - hip), dir) > 0.999f);

        // A second body is needed because the first has already been posed. At weight 0.5 the foot
        // must stop half-way, at start plus (0, 0.1, 0.1).
        var s2 = Body();
        var start = s2.GetBone(HumanBone.LeftFoot)!.Position;
        var goal = start + new Vector3(0, 0.2f, 0.2f);
        TwoBoneIK.Solve(s2.GetBone(HumanBone.LeftUpperLeg)!, s2.GetBone(HumanBone.LeftLowerLeg)!, s2.GetBone(HumanBone.LeftFoot)!, goal, 0.5f);
        Assert.True(Vector3.Distance(s2.GetBone(HumanBone.LeftFoot)!.Position, Vector3.Lerp(start, goal, 0.5f)) < 1e-3f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_hint_decides_which_way_the_knee_bends(float side)
    {
        var s = Body();
        var upper = s.GetBone(HumanBone.RightUpperLeg)!;
        var lower = s.GetBone(HumanBone.RightLowerLeg)!;
        var foot = s.GetBone(HumanBone.RightFoot)!;
        // The target has to be nearer than the straight leg is long, or the knee would have no
        // room to bend either way.
        var target = upper.Position + new Vector3(0, -0.6f, 0);
        var hint = lower.Position + new Vector3(0, 0, side);
        TwoBoneIK.Solve(upper, lower, foot, target, 1f, hint: hint, hintWeight: 1f);
        Assert.True(Vector3.Distance(foot.Position, target) < 1e-3f);
        // Multiplying by side lets one check serve both rows: for -1 the knee has to be below -0.2
        // on Z.
        Assert.True(lower.Position.Z * side > 0.2f, $"knee at {lower.Position}");
    }

    [Fact]
    public void The_end_bone_takes_the_goal_rotation_by_its_weight()
    {
        var s = Body();
        var hand = s.GetBone(HumanBone.LeftHand)!;
        var goal = Quat.Euler(0, 90, 0);
        // Position weight 0 with rotation weight 1 shows that the two weights act separately.
        TwoBoneIK.Solve(s.GetBone(HumanBone.LeftUpperArm)!, s.GetBone(HumanBone.LeftLowerArm)!, hand, hand.Position, 0f, goal, 1f);
        Assert.True(Quat.Angle(hand.Rotation, goal) < 0.01f);
    }

    [Theory]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, 0.75f)]
    public void Look_at_turns_the_head_by_its_weights_within_the_clamp(float weight, float body, float head, float eyes, float clamp)
    {
        var s = Body();
        var headBone = s.GetBone(HumanBone.Head)!;
        // Directly to the side at head height, so a full turn from the forward Z axis is 90
        // degrees.
        var target = headBone.Position + new Vector3(10, 0, 0);
        LookAtIK.Solve(s.GetBone, target, weight, body, head, eyes, clamp);
        float turned = Vec3.Angle(Vector3.UnitZ, headBone.Forward);
        // The clamp leaves 180 * (1 - clamp) degrees. At 0.75 that is 45, which cuts the 90 degree
        // turn; at 0 it is 180 and only the weight matters, so weight 0.5 also gives 45. Angles
        // are compared after rounding to whole degrees.
        float expected = Math.Min(90f * weight, 180f * (1 - clamp));
        Assert.Equal(expected, turned, 0);
        // The head's total stays 90 degrees when the spine joins in, so the spine's share is part
        // of the turn and not added to it.
        if (body > 0) Assert.True(Vec3.Angle(Vector3.UnitZ, s.GetBone(HumanBone.Spine)!.Forward) > 5f);
        else Assert.Equal(0f, Vec3.Angle(Vector3.UnitZ, s.GetBone(HumanBone.Spine)!.Forward), 3);
    }
}
