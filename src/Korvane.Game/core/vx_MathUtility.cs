using System.Numerics;
using Korvane.Platform;

/// <summary>Float, angle and vector formulas shared by the framework. All angles in degrees.</summary>
public static class vx_MathUtility
{
    public enum Axis
    {
        X = 0,
        Y = 1,
        Z = 2,
    }

    private const float Deg2Rad = MathF.PI / 180f;
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Below this squared length an axis gives no plane to project on.</summary>
    private const float AxisEpsilon = 1e-45f;

    /// <summary>The physics engine's gravity vector.</summary>
    public static Vector3 Gravity => Physics.Gravity;

    public static float InverseLerp(Vector3 a, Vector3 b, Vector3 value)
    {
        Vector3 ab = b - a;
        return Vector3.Dot(value - a, ab) / Vector3.Dot(ab, ab);
    }

    public static Quaternion ClampRotationAroundAxis(Quaternion q, float minimun, float maximun, Axis axis)
    {
        q.X /= q.W;
        q.Y /= q.W;
        q.Z /= q.W;
        q.W = 1f;
        if (axis == Axis.X)
        {
            float angle = Math.Clamp(2f * Rad2Deg * MathF.Atan(q.X), minimun, maximun);
            q.X = MathF.Tan(0.5f * Deg2Rad * angle);
        }
        else
        {
            float angle = Math.Clamp(2f * Rad2Deg * MathF.Atan(q.Y), minimun, maximun);
            q.Y = MathF.Tan(0.5f * Deg2Rad * angle);
        }
        return q;
    }

    public static float Distance(Vector3 from, Vector3 to) => Vector3.Distance(from, to);

    public static float ClampAngle(float ang, float min, float max)
    {
        if (ang < -360f)
            ang += 360f;
        if (ang > 360f)
            ang -= 360f;
        return Math.Clamp(ang, min, max);
    }

    /// <summary>Clamps into [min, max]; when min &gt; max the range wraps through 0 and an angle outside it goes to
    /// the nearer bound (max on a tie).</summary>
    public static float Clamp360Angle(float angle, float min, float max)
    {
        if (min <= max)
        {
            if (angle <= min)
                return min;
            if (angle >= max)
                return max;
            return angle;
        }
        if (angle > min || angle <= max)
            return angle;
        return MathF.Abs(min - angle) < MathF.Abs(max - angle) ? min : max;
    }

    public static float GetNearestBetweenTwo(float val, float min, float max) =>
        MathF.Abs(min - val) < MathF.Abs(max - val) ? min : max;

    public static float WrapAngle(float angle)
    {
        float r = angle % 360f;
        return r > 180f ? r - 360f : r;
    }

    /// <summary>target − current brought into [−180, 180]. Computed with an exact remainder rather than repeated
    /// steps of 360, which never end for very large or infinite inputs.</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = (target - current) % 360f;
        if (d > 180f)
            d -= 360f;
        else if (d < -180f)
            d += 360f;
        return d;
    }

    public static float AngleAroundAxis(Vector3 dirA, Vector3 dirB, Vector3 axis)
    {
        float axisSq = axis.LengthSquared();
        if (axisSq >= AxisEpsilon)
        {
            dirA -= axis * (Vector3.Dot(dirA, axis) / axisSq);
            dirB -= axis * (Vector3.Dot(dirB, axis) / axisSq);
        }
        float angle = UnsignedAngle(dirA, dirB);
        return Vector3.Dot(axis, Vector3.Cross(dirA, dirB)) < 0f ? -angle : angle;
    }

    public static float AngleSigned(Vector3 vector1, Vector3 vector2, Vector3 normal) =>
        MathF.Atan2(Vector3.Dot(normal, Vector3.Cross(vector1, vector2)), Vector3.Dot(vector1, vector2)) * Rad2Deg;

    public static bool Approximately(float a, float b, float tolerance) => MathF.Abs(a - b) < tolerance;

    /// <summary>Signed angle seen from above between a forward direction and the direction to a target.</summary>
    public static float LookAtAngle(Vector3 fromPosition, Vector3 fromForward, Vector3 toPosition)
    {
        Vector3 d = toPosition - fromPosition;
        float len = d.Length();
        d = len > 1e-5f ? d / len : Vector3.Zero;
        float angle = UnsignedAngle(fromForward, d);
        return fromForward.Z * d.X - fromForward.X * d.Z < 0f ? -angle : angle;
    }

    public static float LookAtAngleHorizontal(Vector3 fromPosition, Vector3 fromForward, Vector3 toPosition) =>
        LookAtAngle(HorizontalVector(fromPosition), HorizontalVector(fromForward), HorizontalVector(toPosition));

    public static Vector3 HorizontalVector(Vector3 value) => new(value.X, 0f, value.Z);

    /// <summary>Air drag on a velocity (quadratic in speed), opposite to the motion.</summary>
    public static Vector3 CalculateDrag(Vector3 velocityVec)
    {
        float speed = velocityVec.Length();
        Vector3 direction = speed > 1e-5f ? velocityVec / speed : Vector3.Zero;
        return -direction * (speed * speed * 0.002405282f / 0.2f);
    }

    /// <summary>An overshooting ease from <paramref name="from"/> to <paramref name="to"/> that settles at time 1.</summary>
    public static float Spring(float from, float to, float time) => from + (to - from) * SpringFactor(time);

    public static Vector3 Spring(Vector3 from, Vector3 to, float time) => from + (to - from) * SpringFactor(time);

    public static float GetKDRatio(int kills, int deaths) => deaths == 0 ? kills : (float)kills / deaths;

    /// <summary>Rotates a point about the vertical axis through the origin.</summary>
    public static Vector3 RotatePointAroundOrigin(Vector3 point, float angleInDegrees)
    {
        float a = angleInDegrees * Deg2Rad;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        return new Vector3(point.X * cos - point.Z * sin, point.Y, point.X * sin + point.Z * cos);
    }

    public static float SnapSmallValueToZero(float value, float threshold) =>
        (value > 0f && value < threshold) || (value < 0f && value > -threshold) ? 0f : value;

    /// <summary>1 inside the inner radius, falling to 0 at the outer radius with the given falloff exponent.</summary>
    public static float ExplosionInfluence(Vector3 origin, Vector3 target, float innerRadius, float outerRadius,
        float falloff)
    {
        float d2 = Vector3.DistanceSquared(origin, target);
        if (outerRadius <= innerRadius)
            return d2 <= innerRadius * innerRadius ? 1f : 0f;
        float inner = MathF.Max(innerRadius, 0f);
        float outer = MathF.Max(outerRadius, inner + 0.0001f);
        float inner2 = inner * inner, outer2 = outer * outer;
        float t = inner2 == outer2 ? 0f : Math.Clamp((d2 - outer2) / (inner2 - outer2), 0f, 1f);
        return MathF.Pow(t, MathF.Max(falloff, 0.0001f));
    }

    private static float SpringFactor(float time)
    {
        float t = Math.Clamp(time, 0f, 1f);
        return (MathF.Sin(t * MathF.PI * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t) * (1f + 1.2f * (1f - t));
    }

    private static float UnsignedAngle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f)
            return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * Rad2Deg;
    }
}
