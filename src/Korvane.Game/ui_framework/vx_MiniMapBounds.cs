using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The area of the world a map covers: a rectangle on the ground centred on this object, <see cref="Size"/> across
/// (x along the object's right, y along its forward), turned with the object about the vertical.
/// </summary>
public class vx_MiniMapBounds : Component
{
    public Vector2 Size = new(100f, 100f);

    public Vector3 Center => Transform.Position;

    /// <summary>The turn about the vertical, in degrees.</summary>
    public float Rotation => Transform.EulerAngles.Y;

    public Quaternion Turn => Quat.Euler(0f, Rotation, 0f);

    /// <summary>Where the world point lies in the rectangle: (0, 0) at its back left corner, (1, 1) at its front right.</summary>
    public Vector2 ToNormalized(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Center, Quaternion.Inverse(Turn));
        return new Vector2(local.X / Size.X + 0.5f, local.Z / Size.Y + 0.5f);
    }

    /// <summary>The world point at <paramref name="normalized"/> of the rectangle, at the rectangle's height.</summary>
    public Vector3 FromNormalized(Vector2 normalized) =>
        Center + Vector3.Transform(new Vector3((normalized.X - 0.5f) * Size.X, 0f, (normalized.Y - 0.5f) * Size.Y), Turn);

    public bool Contains(Vector3 world)
    {
        Vector2 at = ToNormalized(world);
        return at.X is >= 0f and <= 1f && at.Y is >= 0f and <= 1f;
    }
}
