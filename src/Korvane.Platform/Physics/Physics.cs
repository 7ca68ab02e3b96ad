/*
 * Gives game code static access to physics queries and collision rules, forwarding each call to
 * the PhysicsSystem of the current engine. A query first turns its sizes into a QueryShape through
 * Sphere, Capsule or Box, which validate them; rays pass a null shape instead. The system then
 * searches its worlds and either returns one nearest hit or a list that it reuses for the next
 * query. ToArray and Fill copy that list into memory the caller owns, so the shared list must
 * never be handed out directly.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Casts, overlaps and collision rules of the current engine's physics, over the worlds of every loaded scene.
/// Distances may be infinite; a zero or negative distance hits nothing. A ray or shape that starts inside a collider
/// does not hit that collider. Non-allocating variants fill the caller's buffer with the nearest results and return
/// how many they wrote.
/// </summary>
public static class Physics
{
    /// <summary>
    /// Layer numbers are bit positions in a mask, so this layer is the bit 1 &lt;&lt; 2 = 4.
    /// </summary>
    public const int IgnoreRaycastLayer = 2;
    /// <summary>
    /// All 32 bits set, which is -1 as an int.
    /// </summary>
    public const int AllLayers = ~0;
    /// <summary>
    /// Every bit but the one for layer 2: ~4, or -5. Casts and the Check methods default to this
    /// mask, while the Overlap methods default to AllLayers.
    /// </summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>
    /// Must stay a compile-time constant, because it is a default argument.
    /// </summary>
    private const float Infinity = float.PositiveInfinity;
    /// <summary>
    /// Defers the trigger choice to QueriesHitTriggers, which is read when the query runs.
    /// </summary>
    private const QueryTriggerInteraction Global = QueryTriggerInteraction.UseGlobal;

    /// <summary>
    /// Looked up on each access, so calls follow Engine.Current when it changes. Inside this class
    /// the name System means this property, not the namespace.
    /// </summary>
    private static PhysicsSystem System => PhysicsSystem.Of(Engine.Current);

    /// <summary>Gravity of every world; (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        // Belongs to the current engine's system, so another engine may answer with a different
        // value.
        get => System.Gravity;
        set => System.Gravity = value;
    }

    /// <summary>Whether queries report triggers when they do not say; off by default.</summary>
    public static bool QueriesHitTriggers
    {
        // Only affects queries left on UseGlobal; an explicit Collide or another explicit choice
        // ignores it.
        get => System.QueriesHitTriggers;
        set => System.QueriesHitTriggers = value;
    }

    /// <summary>Moves static colliders and kinematic bodies to their transforms now.</summary>
    public static void SyncTransforms() => System.SyncTransforms();

    // Rays

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        System.CastFirst(null, origin, direction, maxDistance, layerMask, triggers, out _);

    /// <summary>
    /// On a miss the result is false and hit is default, so its Collider is null; test the result
    /// before reading hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        System.CastFirst(null, origin, direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>
    /// Allocates a new array on each call, sorted nearest first and empty when nothing is hit.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        ToArray(System.CastAll(null, origin, direction, maxDistance, layerMask, triggers));

    /// <summary>
    /// The returned count is capped at the buffer length, so a full buffer may mean that further
    /// hits were dropped. Slots past the count keep their old contents.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        Fill(System.CastAll(null, origin, direction, maxDistance, layerMask, triggers), results);

    /// <summary>
    /// Whether a collider that <paramref name="counts"/> accepts lies on the segment from <paramref name="start"/> to
    /// <paramref name="end"/>; <paramref name="hit"/> is the nearest. Colliders it refuses are seen through. Cheaper
    /// than reading every hit when only the nearest one that matters does.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, Func<Collider, bool> counts, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global)
    {
        // Checked here because the filter is otherwise called only when a world tests a collider,
        // so a null would go unnoticed on rays that meet nothing.
        ArgumentNullException.ThrowIfNull(counts);
        // The segment becomes a ray with a limit: from (0, 0, 0) to (0, 0, 4), delta is (0, 0, 4)
        // and the limit 4. Equal ends give a limit of 0, which hits nothing.
        Vector3 delta = end - start;
        return System.RaycastFirst(start, delta, delta.Length(), layerMask, triggers, counts, out hit);
    }

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = Global) =>
        Linecast(start, end, out _, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = Global)
    {
        // Delta goes in as the direction without being normalized, and its length is the distance
        // limit, so the cast ends at end.
        Vector3 delta = end - start;
        return System.CastFirst(null, start, delta, delta.Length(), layerMask, triggers, out hit);
    }

    // Spheres

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance = Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        System.CastFirst(Sphere(radius), origin, direction, maxDistance, layerMask, triggers, out _);

    /// <summary>
    /// The origin is the sphere's centre at the start of the sweep. A radius that is negative, NaN
    /// or infinite throws before any world is searched.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = Infinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        System.CastFirst(Sphere(radius), origin, direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>
    /// Copies the sorted hits, so the array stays valid after later queries.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = Infinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        ToArray(System.CastAll(Sphere(radius), origin, direction, maxDistance, layerMask, triggers));

    /// <summary>
    /// The whole sweep is collected and sorted before the buffer is filled, so a small buffer
    /// limits what is returned, not the work done.
    /// </summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = Infinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        Fill(System.CastAll(Sphere(radius), origin, direction, maxDistance, layerMask, triggers), results);

    // Capsules, given by the centres of their two end spheres

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = Infinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        CapsuleCast(point1, point2, radius, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Both end points describe the capsule at the start of the sweep; the direction moves the two
    /// together.
    /// </summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = Infinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global)
    {
        // The shape is built around its own centre, so that centre, not point1, has to be the
        // origin of the cast.
        QueryShape shape = Capsule(point1, point2, radius, out Vector3 center);
        return System.CastFirst(shape, center, direction, maxDistance, layerMask, triggers, out hit);
    }

    public static RaycastHit[] CapsuleCastAll(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        float maxDistance = Infinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global)
    {
        // Center comes out of the same call as the shape; pairing the shape with another origin
        // would shift the whole sweep.
        QueryShape shape = Capsule(point1, point2, radius, out Vector3 center);
        return ToArray(System.CastAll(shape, center, direction, maxDistance, layerMask, triggers));
    }

    public static int CapsuleCastNonAlloc(Vector3 point1, Vector3 point2, float radius, Vector3 direction,
        RaycastHit[] results, float maxDistance = Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = Global)
    {
        // Radius errors surface here, before the query; a null results array is only detected in
        // Fill, after it.
        QueryShape shape = Capsule(point1, point2, radius, out Vector3 center);
        return Fill(System.CastAll(shape, center, direction, maxDistance, layerMask, triggers), results);
    }

    // Oriented boxes

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion? orientation = null,
        float maxDistance = Infinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        System.CastFirst(Box(halfExtents, orientation), center, direction, maxDistance, layerMask, triggers, out _);

    /// <summary>
    /// Half extents reach from the centre to each face, so (1, 1, 1) sweeps a box 2 units wide.
    /// Leaving orientation null keeps the box aligned with the world axes.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit,
        Quaternion? orientation = null, float maxDistance = Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = Global) =>
        System.CastFirst(Box(halfExtents, orientation), center, direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>
    /// The orientation stays fixed along the sweep; only the centre moves.
    /// </summary>
    public static RaycastHit[] BoxCastAll(Vector3 center, Vector3 halfExtents, Vector3 direction,
        Quaternion? orientation = null, float maxDistance = Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = Global) =>
        ToArray(System.CastAll(Box(halfExtents, orientation), center, direction, maxDistance, layerMask, triggers));

    /// <summary>
    /// Orientation comes after the buffer here, and null means no rotation.
    /// </summary>
    public static int BoxCastNonAlloc(Vector3 center, Vector3 halfExtents, Vector3 direction, RaycastHit[] results,
        Quaternion? orientation = null, float maxDistance = Infinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = Global) =>
        Fill(System.CastAll(Box(halfExtents, orientation), center, direction, maxDistance, layerMask, triggers), results);

    // Overlaps

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = Global) =>
        ToArray(System.OverlapAll(Sphere(radius), position, layerMask, triggers));

    /// <summary>
    /// Writes up to results.Length colliders and returns that number. The default mask includes
    /// layer 2, which casts skip by default.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = Global) =>
        Fill(System.OverlapAll(Sphere(radius), position, layerMask, triggers), results);

    /// <summary>
    /// The box is centred on center, with orientation applied about that point.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion? orientation = null,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = Global) =>
        ToArray(System.OverlapAll(Box(halfExtents, orientation), center, layerMask, triggers));

    /// <summary>
    /// A collider past the end of the buffer is dropped without notice, so a count equal to
    /// results.Length may be incomplete.
    /// </summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results,
        Quaternion? orientation = null, int layerMask = AllLayers, QueryTriggerInteraction triggers = Global) =>
        Fill(System.OverlapAll(Box(halfExtents, orientation), center, layerMask, triggers), results);

    public static Collider[] OverlapCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = Global)
    {
        // An overlap has no direction; the centre is simply where the shape is placed.
        QueryShape shape = Capsule(point0, point1, radius, out Vector3 center);
        return ToArray(System.OverlapAll(shape, center, layerMask, triggers));
    }

    public static int OverlapCapsuleNonAlloc(Vector3 point0, Vector3 point1, float radius, Collider[] results,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = Global)
    {
        // Same placement as OverlapCapsule, but the colliders are copied to the caller's buffer.
        QueryShape shape = Capsule(point0, point1, radius, out Vector3 center);
        return Fill(System.OverlapAll(shape, center, layerMask, triggers), results);
    }

    /// <summary>
    /// Defaults to the raycast mask, unlike OverlapSphere. With only a layer 2 collider in reach
    /// and default masks, OverlapSphere returns it and this gives false.
    /// </summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = Global) =>
        System.OverlapAll(Sphere(radius), position, layerMask, triggers).Count > 0;

    /// <summary>
    /// Collects every overlap and only then tests the count, reading the shared list in place so no
    /// result array is allocated.
    /// </summary>
    public static bool CheckCapsule(Vector3 point0, Vector3 point1, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = Global)
    {
        QueryShape shape = Capsule(point0, point1, radius, out Vector3 center);
        return System.OverlapAll(shape, center, layerMask, triggers).Count > 0;
    }

    /// <summary>
    /// Sizes and orientation go through the same normalization as in BoxCast, so a flat box with a
    /// zero extent can still be tested.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion? orientation = null,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = Global) =>
        System.OverlapAll(Box(halfExtents, orientation), center, layerMask, triggers).Count > 0;

    // Collision rules

    /// <summary>Stops (or restores) contacts and trigger events between two colliders; kept while both exist.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => System.SetIgnoreCollision(a, b, ignore);

    /// <summary>Collider pairs told to ignore each other that still exist, for diagnostics.</summary>
    public static int IgnoredPairCount => System.Rules.IgnoredPairCount;

    public static bool GetIgnoreCollision(Collider a, Collider b)
    {
        // Nulls must be refused first, since the rule is looked up by the two instance ids.
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return System.Rules.IsPairIgnored(a.InstanceId, b.InstanceId);
    }

    /// <summary>
    /// The rules store which layers do collide, so the flag is inverted: ignore = true stores
    /// false.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) =>
        System.Rules.SetLayersCollide(layer1, layer2, !ignore);

    /// <summary>
    /// Inverts the stored rule back, so it answers true after IgnoreLayerCollision(layer1, layer2).
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return !System.Rules.LayersCollide(layer1, layer2);
    }

    /// <summary>The layers a collider on <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer) => System.Rules.LayerCollisionMask(layer);

    private static void CheckLayer(int layer)
    {
        // The cast to uint turns a negative layer into a huge number (-1 becomes 4294967295), so
        // one comparison covers both ends of the range.
        if ((uint)layer >= CollisionRules.LayerCount) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    private static QueryShape Sphere(float radius)
    {
        // Written as !(radius >= 0) because every comparison with NaN is false; radius < 0 would
        // let NaN through.
        if (!(radius >= 0) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be finite and not negative.");
        // Raises tiny radii to 0.0001, so a radius of 0 is accepted but queried as a very small
        // sphere rather than a point.
        return QueryShape.Sphere(MathF.Max(radius, 1e-4f));
    }

    /// <summary>
    /// Returns the shape together with the centre at which callers must place it. Radius rules
    /// match Sphere; the end points are not checked here.
    /// </summary>
    private static QueryShape Capsule(Vector3 point1, Vector3 point2, float radius, out Vector3 center)
    {
        if (!(radius >= 0) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "Radius must be finite and not negative.");
        return QueryShape.CapsuleBetween(point1, point2, MathF.Max(radius, 1e-4f), out center);
    }

    private static QueryShape Box(Vector3 halfExtents, Quaternion? orientation)
    {
        // The sign of an extent is dropped, so (-1, 2, 3) means (1, 2, 3). NaN and infinity
        // survive Abs and are caught by the next check.
        Vector3 h = Vector3.Abs(halfExtents);
        if (!JitterConversions.IsFinite(h)) throw new ArgumentException("Half extents must be finite.", nameof(halfExtents));
        // A missing, non-finite or near-zero quaternion falls back to no rotation instead of
        // throwing. The limit is on the squared length, so it stands for a length of 0.000001;
        // normalizing a zero quaternion would divide by zero.
        Quaternion rotation = orientation is { } q && JitterConversions.IsFinite(q) && q.LengthSquared() > 1e-12f
            ? Quaternion.Normalize(q)
            : Quaternion.Identity;
        // Each axis is raised to at least 0.0001 on its own: (0, 2, 3) becomes (0.0001, 2, 3).
        return QueryShape.Box(Vector3.Max(h, new Vector3(1e-4f)), rotation);
    }

    /// <summary>
    /// Converts and copies before the next query clears the shared list; the order is kept, nearest
    /// first.
    /// </summary>
    private static RaycastHit[] ToArray(List<QueryHit> hits)
    {
        var array = new RaycastHit[hits.Count];
        for (int i = 0; i < array.Length; i++) array[i] = PhysicsSystem.ToHit(hits[i]);
        return array;
    }

    private static int Fill(List<QueryHit> hits, RaycastHit[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Hits are already sorted, so cutting the list keeps the nearest: 5 hits and a buffer of 3
        // write the 3 nearest and return 3.
        int n = Math.Min(hits.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = PhysicsSystem.ToHit(hits[i]);
        return n;
    }

    private static Collider[] ToArray(List<ColliderProxy> found)
    {
        var array = new Collider[found.Count];
        // Maps each proxy back to its collider; an owner of any other type would make the cast
        // throw.
        for (int i = 0; i < array.Length; i++) array[i] = (Collider)found[i].Owner!;
        return array;
    }

    private static int Fill(List<ColliderProxy> found, Collider[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Keeps the first n colliders in the order the worlds reported them. An empty buffer gives
        // 0.
        int n = Math.Min(found.Count, results.Length);
        for (int i = 0; i < n; i++) results[i] = (Collider)found[i].Owner!;
        return n;
    }
}
