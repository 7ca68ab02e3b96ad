/*
 * Holds a sphere's unscaled centre and radius, calls GeometryChanged after each set, and applies
 * scale only in Describe.
 */
using System.Numerics;

namespace Korvane.Platform;

public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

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
            // A negative radius is kept as its magnitude: -2 reads back as 2.
            _radius = MathF.Abs(value);
            GeometryChanged();
        }
    }

    /// <summary>
    /// The radius takes a single factor, so uneven scale still gives a sphere; the centre scales
    /// per axis.
    /// </summary>
    internal override ShapeDesc Describe(Vector3 scale) =>
        ShapeDesc.Sphere(_radius * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z), _center * scale);
}
