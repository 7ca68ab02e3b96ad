using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Bends a limb of two bones (upper arm and forearm, thigh and shin) so its end reaches a target: the middle joint
/// goes where both bone lengths allow, on the side of the hint (or of the current bend), and the end can also take
/// a rotation. A target out of reach straightens the limb towards it.
/// </summary>
public static class TwoBoneIK
{
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target, float positionWeight,
        Quaternion? targetRotation = null, float rotationWeight = 0f, Vector3? hint = null, float hintWeight = 0f)
    {
        positionWeight = Math.Clamp(positionWeight, 0f, 1f);
        if (positionWeight > 0f)
        {
            var a = upper.Position;
            var b = middle.Position;
            var c = end.Position;
            float upperLength = Vector3.Distance(a, b), lowerLength = Vector3.Distance(b, c);
            if (upperLength > 1e-5f && lowerLength > 1e-5f)
            {
                var goal = Vector3.Lerp(c, target, positionWeight);
                var toGoal = goal - a;
                float reach = toGoal.Length();
                var direction = reach > 1e-6f ? toGoal / reach : Vec3.Normalized(c - a);
                reach = Math.Clamp(reach, Math.Abs(upperLength - lowerLength) + 1e-4f, upperLength + lowerLength - 1e-4f);

                // Which side the middle joint goes: the hint, blended from the current bend.
                var pole = b - a;
                if (hint is { } h) pole = Vector3.Lerp(pole, h - a, Math.Clamp(hintWeight, 0f, 1f));
                var side = pole - Vector3.Dot(pole, direction) * direction;
                if (side.LengthSquared() < 1e-10f) side = Perpendicular(direction);
                side = Vector3.Normalize(side);

                float cosA = Math.Clamp((upperLength * upperLength + reach * reach - lowerLength * lowerLength) / (2 * upperLength * reach), -1f, 1f);
                float sinA = MathF.Sqrt(1 - cosA * cosA);
                var newMiddle = a + direction * (upperLength * cosA) + side * (upperLength * sinA);

                upper.Rotation = Quat.FromToRotation(b - a, newMiddle - a) * upper.Rotation;
                var m = middle.Position;
                var reachPoint = a + direction * reach;
                middle.Rotation = Quat.FromToRotation(end.Position - m, reachPoint - m) * middle.Rotation;
            }
        }
        if (targetRotation is { } r && rotationWeight > 0f)
            end.Rotation = Quaternion.Slerp(end.Rotation, r, Math.Clamp(rotationWeight, 0f, 1f));
    }

    private static Vector3 Perpendicular(Vector3 v)
    {
        var p = Vector3.Cross(v, Vector3.UnitY);
        if (p.LengthSquared() < 1e-8f) p = Vector3.Cross(v, Vector3.UnitX);
        return Vector3.Normalize(p);
    }
}
