using System.Numerics;

namespace Korvane.Platform;

/// <summary>A touching pair of colliders (contact) or an overlapping trigger pair, tracked from step to step. The world
/// recycles ended pairs once their exit events are delivered, so nothing may keep one past its dispatch.</summary>
internal sealed class PairState
{
    public const int MaxPoints = 8;

    public ColliderProxy A { get; private set; } = null!;
    public ColliderProxy B { get; private set; } = null!;
    public long Key { get; private set; }
    public bool IsTrigger { get; private set; }

    internal int Stamp;
    internal bool Entered;

    /// <summary>Velocity of B relative to A at the contact, taken before the step that resolved it.</summary>
    public Vector3 RelativeVelocity;
    public Vector3 Impulse;
    public readonly ContactPointData[] Points = new ContactPointData[MaxPoints];
    public int PointCount;

    /// <summary>Starts tracking a new pair, forgetting whatever the state tracked before.</summary>
    public PairState Begin(ColliderProxy a, ColliderProxy b, long key, bool isTrigger)
    {
        A = a;
        B = b;
        Key = key;
        IsTrigger = isTrigger;
        Stamp = 0;
        Entered = false;
        RelativeVelocity = Vector3.Zero;
        Impulse = Vector3.Zero;
        PointCount = 0;
        return this;
    }

    public ColliderProxy Other(ColliderProxy self) => ReferenceEquals(self, A) ? B : A;
}
