using System.Numerics;

namespace Korvane.Platform;

/// <summary>A touching pair of colliders (contact) or an overlapping trigger pair, tracked from step to step.</summary>
internal sealed class PairState(ColliderProxy a, ColliderProxy b, long key, bool isTrigger)
{
    public const int MaxPoints = 8;

    public ColliderProxy A { get; } = a;
    public ColliderProxy B { get; } = b;
    public long Key { get; } = key;
    public bool IsTrigger { get; } = isTrigger;

    internal int Stamp;
    internal bool Entered;

    /// <summary>Velocity of B relative to A at the contact, taken before the step that resolved it.</summary>
    public Vector3 RelativeVelocity;
    public Vector3 Impulse;
    public readonly ContactPointData[] Points = new ContactPointData[MaxPoints];
    public int PointCount;

    public ColliderProxy Other(ColliderProxy self) => ReferenceEquals(self, A) ? B : A;
}
