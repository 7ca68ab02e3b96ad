/*
 * Adds angles, projections, clamped steps and smoothing on top of System.Numerics vectors. The
 * methods keep no state between calls; SmoothDamp leaves its velocity with the caller, who must
 * pass the same variable back each time. Degenerate input such as a zero vector is mostly caught
 * before a division, so it yields a defined result instead of NaN.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>Vector helpers in the engine's left-handed, y-up frame.</summary>
public static class Vec3
{
    public static readonly Vector3 Forward = new(0f, 0f, 1f);
    public static readonly Vector3 Back = new(0f, 0f, -1f);
    public static readonly Vector3 Up = new(0f, 1f, 0f);
    public static readonly Vector3 Down = new(0f, -1f, 0f);
    public static readonly Vector3 Right = new(1f, 0f, 0f);
    public static readonly Vector3 Left = new(-1f, 0f, 0f);
    public static readonly Vector3 One = Vector3.One;
    public static readonly Vector3 Zero = Vector3.Zero;

    private const float NormalizeEpsilon = 1e-5f;

    /// <summary>Unsigned angle in degrees; 0 when either vector is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos would return NaN.
        float dot = GameMath.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * GameMath.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when turning from <paramref name="from"/> to <paramref name="to"/> is clockwise seen along <paramref name="axis"/>.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // From Forward to Right about Up, the cross product is (0, 1, 0), so the result is +90;
        // swapping the two gives -90.
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float sqr = planeNormal.LengthSquared();
        if (sqr < float.Epsilon) return vector;
        // Dividing by the squared length lets the normal have any non-zero length: (3, 4, 0)
        // against (0, 2, 0) subtracts (0, 4, 0) and leaves (3, 0, 0).
        return vector - planeNormal * (Vector3.Dot(vector, planeNormal) / sqr);
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqr = onNormal.LengthSquared();
        if (sqr < float.Epsilon) return Vector3.Zero;
        return onNormal * (Vector3.Dot(vector, onNormal) / sqr);
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqr = vector.LengthSquared();
        if (sqr <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqr) * maxLength;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float sqr = delta.LengthSquared();
        // A negative step moves away from the target, so its square must not count as reach: -1 at
        // distance 0.5 would otherwise snap to the target.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, GameMath.Clamp01(t));

    /// <summary>Interpolates direction along the arc and length linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = GameMath.Clamp01(t);
        float lengthA = a.Length(), lengthB = b.Length();
        // A near-zero vector has no usable direction to turn, so blend the components instead.
        if (lengthA < NormalizeEpsilon || lengthB < NormalizeEpsilon) return Vector3.Lerp(a, b, t);
        Vector3 dirA = a / lengthA, dirB = b / lengthB;
        float length = lengthA + (lengthB - lengthA) * t;
        float dot = GameMath.Clamp(Vector3.Dot(dirA, dirB), -1f, 1f);
        // Nearly parallel directions have a cross product too short to give a reliable axis, and
        // here the chord is almost the arc.
        if (dot > 0.9995f) return Normalized(Vector3.Lerp(dirA, dirB, t)) * length;
        Vector3 axis;
        if (dot < -0.9995f)
        {
            // Opposite directions: any perpendicular axis gives a shortest arc.
            axis = Vector3.Cross(dirA, MathF.Abs(dirA.X) < 0.9f ? Right : Up);
        }
        else
        {
            axis = Vector3.Cross(dirA, dirB);
        }
        // Turns dirA by the fraction t of the full angle: (2, 0, 0) to (0, 4, 0) at 0.5 turns 45
        // degrees with length 3.
        float angle = MathF.Acos(dot) * t;
        return Vector3.Transform(dirA, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)) * length;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Approximates e^-x; at x = 1 it gives about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        Vector3 originalTarget = target;
        // Capping the gap limits the pull of a distant target; the spring then aims at a point at
        // most maxSpeed * smoothTime away.
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;
        Vector3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        Vector3 result = target + (change + temp) * exp;
        // A positive dot product means the step went past the real target, so land on it and drop
        // the velocity that would carry it further.
        if (Vector3.Dot(originalTarget - current, result - originalTarget) > 0f)
        {
            result = originalTarget;
            velocity = Vector3.Zero;
        }
        return result;
    }

    /// <summary>Unit vector in the direction of v; a (near) zero vector stays zero.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        // Returns exact zero, which Quat.FromToRotation tests for to fall back to identity.
        return length > NormalizeEpsilon ? v / length : Vector3.Zero;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    /// <summary>
    /// The normal must have unit length: (1, -1, 0) off (0, 1, 0) gives (1, 1, 0), but off (0, 2,
    /// 0) it gives (1, 7, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Vector3.Dot(normal, direction) * normal;
}
