/*
 * Holds a capsule's measurements in local space; each setter reports its change through
 * GeometryChanged, and Describe combines them with the object's scale into a radius, a half-length
 * and a rotation.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>A capsule along one local axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            GeometryChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Abs(value);
            GeometryChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Abs(value);
            GeometryChanged();
        }
    }

    /// <summary>The axis the capsule runs along: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            // The unsigned cast turns negative values into huge ones, so one comparison rejects
            // both ends of the range.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "Direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            GeometryChanged();
        }
    }

    /// <summary>
    /// The unrotated capsule runs along y, so the x and z cases turn that axis onto theirs. Height
    /// follows the scale along the axis, the radius the larger of the other two.
    /// </summary>
    internal override ShapeDesc Describe(Vector3 scale)
    {
        (float along, float across, Quaternion axis) = _direction switch
        {
            0 => (MathF.Abs(scale.X), MaxAbs(scale.Y, scale.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2)),
            2 => (MathF.Abs(scale.Z), MaxAbs(scale.X, scale.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            _ => (MathF.Abs(scale.Y), MaxAbs(scale.X, scale.Z), Quaternion.Identity),
        };
        float radius = _radius * across;
        // Half the straight part between the caps: the defaults at scale 1 give 1 - 0.5 = 0.5. At
        // scale (3, 1, 1) the radius is 1.5, so the result clamps to 0 and a sphere remains.
        float halfLength = MathF.Max(0, _height * along * 0.5f - radius);
        return ShapeDesc.Capsule(radius, halfLength, _center * scale, axis);
    }
}
