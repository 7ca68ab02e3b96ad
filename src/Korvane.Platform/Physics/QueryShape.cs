/*
 * Describes a sphere, capsule or box for a physics query, without saying where it is. The
 * factories fill the fields their kind needs and leave the others zero or identity, so check Kind
 * before reading a size. The position comes separately: callers pass it to Bounds, and
 * CapsuleBetween hands back the midpoint that its shape must be placed at.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>The shape moved by a sweep or placed by an overlap test.</summary>
internal readonly struct QueryShape
{
    private QueryShape(ShapeKind kind, float radius, float halfLength, Vector3 halfExtents, Quaternion rotation)
    {
        Kind = kind;
        Radius = radius;
        HalfLength = halfLength;
        HalfExtents = halfExtents;
        Rotation = rotation;
    }

    public ShapeKind Kind { get; }
    public float Radius { get; }
    public float HalfLength { get; }
    public Vector3 HalfExtents { get; }
    public Quaternion Rotation { get; }

    public static QueryShape Sphere(float radius) => new(ShapeKind.Sphere, radius, 0, default, Quaternion.Identity);

    /// <summary>A capsule whose axis is local y of <paramref name="rotation"/>.</summary>
    public static QueryShape Capsule(float radius, float halfLength, Quaternion rotation) =>
        new(ShapeKind.Capsule, radius, halfLength, default, rotation);

    public static QueryShape Box(Vector3 halfExtents, Quaternion rotation) =>
        new(ShapeKind.Box, 0, 0, halfExtents, rotation);

    /// <summary>Capsule between two sphere centres; the centre is returned through <paramref name="center"/>.</summary>
    public static QueryShape CapsuleBetween(Vector3 point1, Vector3 point2, float radius, out Vector3 center)
    {
        center = (point1 + point2) * 0.5f;
        Vector3 axis = point2 - point1;
        float length = axis.Length();
        // Dividing by a length near zero would give a useless axis, so coinciding ends become a
        // sphere; center is already set.
        if (length < 1e-6f) return Sphere(radius);
        var rotation = FromUp(axis / length);
        return Capsule(radius, length * 0.5f, rotation);
    }

    /// <summary>World bounding box of the shape placed at <paramref name="position"/>.</summary>
    public void Bounds(Vector3 position, out Vector3 min, out Vector3 max)
    {
        // For a capsule, rotating one cap centre is enough, since Abs covers its mirror image.
        // Radius 0.5 and half length 1, laid along x, give (1.5, 0.5, 0.5).
        Vector3 extent = Kind switch
        {
            ShapeKind.Sphere => new Vector3(Radius),
            ShapeKind.Capsule => Abs(Vector3.Transform(new Vector3(0, HalfLength, 0), Rotation)) + new Vector3(Radius),
            _ => RotatedExtent(HalfExtents, Rotation),
        };
        min = position - extent;
        max = position + extent;
    }

    internal static Vector3 RotatedExtent(Vector3 halfExtents, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // Rows of m are the rotated local axes, so each column sums what they add to one world
        // axis. Half extents (1, 2, 3) turned 90° about z give (2, 1, 3).
        return new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
    }

    /// <summary>The rotation taking +y to <paramref name="direction"/> (unit).</summary>
    internal static Quaternion FromUp(Vector3 direction)
    {
        float d = Vector3.Dot(Vector3.UnitY, direction);
        if (d > 0.99999f) return Quaternion.Identity;
        // Near ±y the cross product is almost zero and cannot be normalised reliably; for a half
        // turn, any axis perpendicular to y works. Both early returns also keep Acos within its
        // domain.
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, direction));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
