/*
 * Holds a box's centre and size in local space; each setter reports the change through
 * GeometryChanged, and Describe turns both into a scaled shape.
 */
using System.Numerics;

namespace Korvane.Platform;

public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>Full size in the object's local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Abs(value);
            GeometryChanged();
        }
    }

    /// <summary>
    /// Size (2, 1, 1) at scale (-1, 3, 1) gives half extents (1, 1.5, 0.5).
    /// </summary>
    internal override ShapeDesc Describe(Vector3 scale) =>
        ShapeDesc.Box(Abs(_size * scale) * 0.5f, _center * scale, Quaternion.Identity);
}
