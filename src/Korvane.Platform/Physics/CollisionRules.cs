namespace Korvane.Platform;

/// <summary>
/// Which colliders may touch: the 32-layer collision matrix and the ignored collider pairs. One instance per engine,
/// shared by the worlds of every loaded scene. <see cref="Version"/> changes with every edit so worlds can drop
/// contacts that the new rules forbid.
/// </summary>
internal sealed class CollisionRules
{
    public const int LayerCount = 32;

    private readonly uint[] _layerMasks = new uint[LayerCount];
    private readonly HashSet<long> _ignoredPairs = [];

    public CollisionRules()
    {
        Array.Fill(_layerMasks, uint.MaxValue);
    }

    public int Version { get; private set; }

    public static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public bool LayersCollide(int a, int b) => (_layerMasks[a & 31] & (1u << (b & 31))) != 0;

    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (collide)
        {
            _layerMasks[a] |= 1u << b;
            _layerMasks[b] |= 1u << a;
        }
        else
        {
            _layerMasks[a] &= ~(1u << b);
            _layerMasks[b] &= ~(1u << a);
        }
        Version++;
    }

    /// <summary>The layers a collider on <paramref name="layer"/> collides with, as a mask.</summary>
    public int LayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)_layerMasks[layer]);
    }

    public int IgnoredPairCount => _ignoredPairs.Count;

    public bool IsPairIgnored(int keyA, int keyB) => _ignoredPairs.Count != 0 && _ignoredPairs.Contains(PairKey(keyA, keyB));

    public void SetPairIgnored(int keyA, int keyB, bool ignore)
    {
        bool changed = ignore ? _ignoredPairs.Add(PairKey(keyA, keyB)) : _ignoredPairs.Remove(PairKey(keyA, keyB));
        if (changed) Version++;
    }

    /// <summary>Something outside the matrix and pairs changed which colliders may touch.</summary>
    public void Touch() => Version++;

    /// <summary>Forgets every pair that names <paramref name="key"/> (its collider is gone for good).</summary>
    public void ForgetKey(int key)
    {
        if (_ignoredPairs.Count == 0) return;
        _ignoredPairs.RemoveWhere(p => (int)(p >> 32) == key || (int)p == key);
    }

    /// <summary>Whether two colliders may generate contacts or trigger events with each other.</summary>
    public bool ShouldCollide(ColliderProxy a, ColliderProxy b)
    {
        if (!a.InWorld || !b.InWorld) return false;
        if (ReferenceEquals(a.Body, b.Body)) return false;
        if (!LayersCollide(a.Layer, b.Layer)) return false;
        int excludeA = a.ExcludeLayers | (a.Body?.ExcludeLayers ?? 0);
        int excludeB = b.ExcludeLayers | (b.Body?.ExcludeLayers ?? 0);
        if ((excludeA & (1 << b.Layer)) != 0 || (excludeB & (1 << a.Layer)) != 0) return false;
        if (a.Body is { DetectCollisions: false } || b.Body is { DetectCollisions: false }) return false;
        if (a.Body?.NoCollide is { } joined && b.Body != null && joined.Contains(b.Body)) return false;
        return !IsPairIgnored(a.Key, b.Key);
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }
}
