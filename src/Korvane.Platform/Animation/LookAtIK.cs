using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Turns the spine, neck, head and eyes towards a point. The body weight spreads over the spine bones, the head
/// weight over neck and head, the eye weight turns the eyes; the overall weight scales all. The clamp weight limits
/// how far from the animated facing the head may turn: 0 leaves it free, 0.5 allows 90°, 1 holds it still.
/// </summary>
public static class LookAtIK
{
    private static readonly HumanBone[] BodyBones = { HumanBone.Spine, HumanBone.Chest, HumanBone.UpperChest };
    private static readonly HumanBone[] HeadBones = { HumanBone.Neck, HumanBone.Head };
    private static readonly HumanBone[] EyeBones = { HumanBone.LeftEye, HumanBone.RightEye };

    public static void Solve(Func<HumanBone, Transform?> bones, Vector3 target, float weight, float bodyWeight, float headWeight,
        float eyesWeight, float clampWeight)
    {
        weight = Math.Clamp(weight, 0f, 1f);
        if (weight <= 0f) return;
        var head = bones(HumanBone.Head);
        if (head is null) return;

        float maxAngle = 180f * (1f - Math.Clamp(clampWeight, 0f, 1f));
        var start = head.Forward;
        var wanted = ClampDirection(start, target - head.Position, maxAngle);

        // Each spine bone takes an equal share of the body's part of the turn, then neck and head take theirs.
        var total = Quat.FromToRotation(start, wanted);
        float body = Math.Clamp(bodyWeight, 0f, 1f) * weight;
        float headPart = Math.Clamp(headWeight, 0f, 1f) * weight;
        Turn(bones, BodyBones, total, body);
        var remaining = Quat.FromToRotation(head.Forward, ClampDirection(start, target - head.Position, maxAngle));
        Turn(bones, HeadBones, remaining, headPart);

        float eyes = Math.Clamp(eyesWeight, 0f, 1f) * weight;
        if (eyes <= 0f) return;
        foreach (var eyeBone in EyeBones)
        {
            var eye = bones(eyeBone);
            if (eye is null) continue;
            var look = ClampDirection(eye.Forward, target - eye.Position, maxAngle);
            eye.Rotation = Quaternion.Slerp(Quaternion.Identity, Quat.FromToRotation(eye.Forward, look), eyes) * eye.Rotation;
        }
    }

    private static void Turn(Func<HumanBone, Transform?> bones, HumanBone[] chain, Quaternion rotation, float weight)
    {
        if (weight <= 0f) return;
        int present = 0;
        foreach (var b in chain) if (bones(b) is not null) present++;
        if (present == 0) return;
        var step = Quaternion.Slerp(Quaternion.Identity, rotation, weight / present);
        foreach (var b in chain)
        {
            var t = bones(b);
            if (t is not null) t.Rotation = step * t.Rotation;
        }
    }

    private static Vector3 ClampDirection(Vector3 from, Vector3 to, float maxAngle)
    {
        if (to.LengthSquared() < 1e-10f) return from;
        to = Vector3.Normalize(to);
        float angle = Vec3.Angle(from, to);
        if (angle <= maxAngle || angle < 1e-4f) return to;
        return Vector3.Normalize(Vec3.Slerp(from, to, maxAngle / angle));
    }
}
