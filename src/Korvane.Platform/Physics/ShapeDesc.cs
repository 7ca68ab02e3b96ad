using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Geometry of one collider in its body's frame (the body object's position and rotation, unscaled): sizes already
/// carry the object's scale. A capsule's axis is local y of <see cref="Rotation"/>.
/// </summary>
internal struct ShapeDesc
{
    public ShapeKind Kind;
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>Capsule: half the straight part between the caps.</summary>
    public float HalfLength;
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Mesh: vertices in the body frame and triangle indices.</summary>
    public Vector3[]? Vertices;
    public int[]? Indices;

    /// <summary>Whether <paramref name="other"/> describes this geometry: the same sizes and mesh data, placed within
    /// what re-parenting rounds off (a hundredth of a millimetre, a twentieth of a degree).</summary>
    public readonly bool SameAs(in ShapeDesc other) =>
        Kind == other.Kind && HalfExtents == other.HalfExtents && Radius == other.Radius && HalfLength == other.HalfLength
        && Vector3.DistanceSquared(Position, other.Position) < 1e-10f && MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 0.9999999f
        && ReferenceEquals(Vertices, other.Vertices) && ReferenceEquals(Indices, other.Indices);

    /// <summary>Whether a shape built of <paramref name="other"/> can stand for one built of this: the same kind, and
    /// sizes, place and turn equal within what the scale and poses of the objects round off (a hundredth of a
    /// millimetre, a thousandth of a degree), which a turned or moved body gives anew each time it is built.</summary>
    public readonly bool Matches(in ShapeDesc other)
    {
        const float Tolerance = 1e-5f;
        if (Kind != other.Kind || Kind == ShapeKind.Mesh) return false;
        Vector3 turn = new(Rotation.X, Rotation.Y, Rotation.Z), otherTurn = new(other.Rotation.X, other.Rotation.Y, other.Rotation.Z);
        // q and -q are the same turn.
        float sign = Rotation.W * other.Rotation.W + Vector3.Dot(turn, otherTurn) < 0 ? -1f : 1f;
        return Within(HalfExtents, other.HalfExtents) && MathF.Abs(Radius - other.Radius) < Tolerance
            && MathF.Abs(HalfLength - other.HalfLength) < Tolerance && Within(Position, other.Position)
            && Within(turn, otherTurn * sign) && MathF.Abs(Rotation.W - other.Rotation.W * sign) < Tolerance;

        static bool Within(Vector3 a, Vector3 b) =>
            MathF.Abs(a.X - b.X) < Tolerance && MathF.Abs(a.Y - b.Y) < Tolerance && MathF.Abs(a.Z - b.Z) < Tolerance;
    }

    public static ShapeDesc Box(Vector3 halfExtents, Vector3 position, Quaternion rotation) =>
        new() { Kind = ShapeKind.Box, HalfExtents = halfExtents, Position = position, Rotation = rotation };

    public static ShapeDesc Sphere(float radius, Vector3 position) =>
        new() { Kind = ShapeKind.Sphere, Radius = radius, Position = position, Rotation = Quaternion.Identity };

    public static ShapeDesc Capsule(float radius, float halfLength, Vector3 position, Quaternion rotation) =>
        new() { Kind = ShapeKind.Capsule, Radius = radius, HalfLength = halfLength, Position = position, Rotation = rotation };

    public static ShapeDesc Mesh(Vector3[] vertices, int[] indices) =>
        new() { Kind = ShapeKind.Mesh, Vertices = vertices, Indices = indices, Rotation = Quaternion.Identity };

    /// <summary>Volume at unit density, used to place the centre of mass of compound bodies.</summary>
    public readonly float Volume => Kind switch
    {
        ShapeKind.Box => 8f * HalfExtents.X * HalfExtents.Y * HalfExtents.Z,
        ShapeKind.Sphere => 4f / 3f * MathF.PI * Radius * Radius * Radius,
        ShapeKind.Capsule => 4f / 3f * MathF.PI * Radius * Radius * Radius + MathF.PI * Radius * Radius * 2f * HalfLength,
        _ => 0f,
    };
}
