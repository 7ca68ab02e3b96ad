using Jitter2.Collision.Shapes;

namespace Korvane.Platform;

/// <summary>The world's record of one collider: its Jitter2 shapes, its filtering data and the pairs it is in.</summary>
internal sealed class ColliderProxy
{
    public ColliderProxy(PhysicsWorld world, object? owner, int key)
    {
        World = world;
        Owner = owner;
        Key = key;
    }

    public PhysicsWorld World { get; }

    /// <summary>The collider component this proxy stands for (none in engine-free use).</summary>
    public object? Owner { get; }

    /// <summary>Stable identity used by ignore pairs (the collider's instance id).</summary>
    public int Key { get; }

    public int Serial { get; internal set; }
    public BodyProxy? Body
    {
        get => _body;
        internal set
        {
            _body = value;
            if (value != null) BodyOwner = value.Owner;
        }
    }

    /// <summary>The owner of the last body this collider was on; kept after removal so exit events reach it.</summary>
    public object? BodyOwner { get; private set; }
    public ShapeDesc Desc { get; internal set; }
    public int Layer { get; internal set; }
    public bool IsTrigger { get; internal set; }
    public int ExcludeLayers { get; internal set; }
    public bool InWorld { get; internal set; }

    private BodyProxy? _body;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal readonly List<PairState> Pairs = new(2);
    internal int QueryStamp;

    /// <summary>What the collider's one shape was built of: the kind and sizes, and its place and turn in the body's
    /// frame.</summary>
    internal ShapeDesc Built;

    /// <summary>Shapes taken off a body, each with what it was built of, kept for the next build of the same geometry:
    /// a body switched off and on again or a ragdoll let go would otherwise build every shape anew. A few are kept,
    /// as the shapes of a body's colliders move while they are added one by one around the growing centre of mass.</summary>
    internal readonly List<(RigidBodyShape Shape, ShapeDesc Built)> Spare = new(MaxSpare);

    internal const int MaxSpare = 4;

    /// <summary>The world's dispatch round in which this collider left the world: exit events queued then still name
    /// it, so it is only taken back once they have gone out.</summary>
    internal int LeftInRound = -1;

    /// <summary>True when this collider can start trigger events against static geometry (it moves).</summary>
    public bool IsMover => Body is { IsMover: true };
}
