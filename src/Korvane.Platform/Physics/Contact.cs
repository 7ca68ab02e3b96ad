using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A touch between two colliders, seen from one side: <see cref="Collider"/> is the other collider. The physics
/// system reuses one instance for every callback; read it during the call.
/// </summary>
public sealed class Contact
{
    private readonly ContactPoint[] _points = new ContactPoint[PairState.MaxPoints];

    internal Contact() { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider's rigid body, if any.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other side relative to this one when the touch began (for enter) or now.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Total impulse the solver applied at the contact points this step, pushing this side.</summary>
    public Vector3 Impulse { get; private set; }

    public int ContactCount { get; private set; }

    public ReadOnlySpan<ContactPoint> Contacts => _points.AsSpan(0, ContactCount);

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    /// <summary>Fills this contact from a pair, seen from side A or side B.</summary>
    internal void Fill(PairState pair, bool fromA, Collider self, Collider other, bool withPoints)
    {
        ThisCollider = self;
        Collider = other;
        RelativeVelocity = fromA ? pair.RelativeVelocity : -pair.RelativeVelocity;
        // Pair normals point from A to B; a receiver sees normals pointing at itself.
        Impulse = fromA ? -pair.Impulse : pair.Impulse;
        ContactCount = withPoints ? pair.PointCount : 0;
        for (int i = 0; i < ContactCount; i++)
        {
            ref ContactPointData p = ref pair.Points[i];
            _points[i] = new ContactPoint(p.Point, fromA ? -p.Normal : p.Normal, p.Separation, self, other);
        }
    }
}
