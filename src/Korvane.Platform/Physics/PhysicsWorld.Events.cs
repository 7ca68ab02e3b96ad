/*
 * Turns the solver's contacts and the overlaps of trigger colliders into enter, stay and exit
 * events in _events. UpdateContacts and UpdateTriggers each draw a new stamp, mark the collider
 * pairs they find with it, and pass their dictionary to EmitPairEvents, which takes a pair with an
 * older stamp as ended. EndPairs closes a collider's pairs outside that cycle. Queued events refer
 * to the PairState itself, so removed pairs wait in _releasedPairs and RecyclePairs must run only
 * after delivery.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Korvane.Platform;

internal sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, PairState> _contactPairs = [];
    private readonly Dictionary<long, PairState> _triggerPairs = [];
    private readonly List<PairState> _endedPairs = [];
    // Ended pairs wait here until their exit events have gone out, then serve new pairs.
    private readonly List<PairState> _releasedPairs = [];
    private readonly Stack<PairState> _freePairs = new();
    /// <summary>
    /// Scratch list shared by the methods that remove arbiters: they collect first and remove
    /// afterwards, so a body's contacts are not changed while being enumerated. Empty between uses.
    /// </summary>
    private readonly List<Arbiter> _forbidden = [];
    private int _contactStamp;
    // Counts the rounds of delivered events: a collider record that left the world in an earlier round is named by no
    // event still waiting.
    private int _dispatchRound;
    private int _triggerStamp;

    private static long SerialKey(ColliderProxy a, ColliderProxy b) => CollisionRules.PairKey(a.Serial, b.Serial);

    /// <summary>Ends every pair of a collider that is leaving the world or changing kind; exits are queued once.</summary>
    private void EndPairs(ColliderProxy collider)
    {
        while (collider.Pairs.Count > 0)
        {
            // RemovePair takes the pair out of this same list, so each pass shortens it and the
            // loop ends; taking the last one avoids shifting the rest.
            PairState pair = collider.Pairs[^1];
            RemovePair(pair);
            // An exit is queued only for a pair whose enter was queued before.
            if (pair.Entered)
            {
                _events.Add(new PhysicsEvent(pair.IsTrigger ? PhysicsEventKind.TriggerExit : PhysicsEventKind.ContactExit, pair));
            }
        }
    }

    private void RemovePair(PairState pair)
    {
        (pair.IsTrigger ? _triggerPairs : _contactPairs).Remove(pair.Key);
        pair.A.Pairs.Remove(pair);
        pair.B.Pairs.Remove(pair);
        _releasedPairs.Add(pair);
    }

    /// <summary>Hands ended pairs back for reuse; only once every pending event that names them is delivered.</summary>
    public void RecyclePairs()
    {
        foreach (PairState pair in _releasedPairs) _freePairs.Push(pair);
        _releasedPairs.Clear();
        _dispatchRound++;
    }

    /// <summary>
    /// A pair found here keeps the A and B it was begun with, which may be the reverse of the
    /// arguments; callers that care about direction must compare.
    /// </summary>
    private PairState GetOrAddPair(Dictionary<long, PairState> pairs, ColliderProxy a, ColliderProxy b, bool trigger)
    {
        long key = SerialKey(a, b);
        if (pairs.TryGetValue(key, out PairState? pair)) return pair;
        pair = (_freePairs.Count > 0 ? _freePairs.Pop() : new PairState()).Begin(a, b, key, trigger);
        pairs.Add(key, pair);
        a.Pairs.Add(pair);
        b.Pairs.Add(pair);
        return pair;
    }

    /// <summary>Removes the contacts of pairs the collision rules no longer allow, so resting bodies react at once.</summary>
    private void DropForbiddenContacts()
    {
        _rulesVersion = Rules.Version;
        _forbidden.Clear();
        foreach (BodyProxy body in _bodies)
        {
            if (body.Mode != BodyMode.Dynamic) continue;
            foreach (Arbiter arbiter in body.Body.Contacts)
            {
                ref ContactData cd = ref arbiter.Handle.Data;
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out ColliderProxy? c1)
                    || !_shapeOwners.TryGetValue(cd.Key.Key2, out ColliderProxy? c2)) continue;
                // An arbiter between two dynamic bodies turns up under both, so the Contains check
                // keeps it from being removed twice.
                if (!Rules.ShouldCollide(c1, c2) && !_forbidden.Contains(arbiter)) _forbidden.Add(arbiter);
            }
        }
        foreach (Arbiter arbiter in _forbidden)
        {
            arbiter.Body1.SetActivationState(true);
            arbiter.Body2.SetActivationState(true);
            _world.Remove(arbiter);
        }
        _forbidden.Clear();
    }

    private void UpdateContacts()
    {
        // If the last stamp was 7, pairs met now get 8, and those still at 7 afterwards have lost
        // contact.
        int stamp = ++_contactStamp;
        foreach (BodyProxy body in _bodies)
        {
            if (body.Mode != BodyMode.Dynamic) continue;
            foreach (Arbiter arbiter in body.Body.Contacts)
            {
                JRigidBody b1 = arbiter.Body1, b2 = arbiter.Body2;
                // An arbiter between two dynamic bodies is listed on both; read it once, from its first dynamic body.
                JRigidBody reader = b1.MotionType == MotionType.Dynamic ? b1 : b2;
                if (!ReferenceEquals(reader, body.Body)) continue;
                ref ContactData cd = ref arbiter.Handle.Data;
                // An arbiter without contact points does not stamp its pair, so the pair ends
                // unless another arbiter still touches.
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_shapeOwners.TryGetValue(cd.Key.Key1, out ColliderProxy? c1)
                    || !_shapeOwners.TryGetValue(cd.Key.Key2, out ColliderProxy? c2)) continue;
                // The order of the shape keys need not match the order of the bodies; after this
                // c1 belongs to b1.
                if (!ReferenceEquals(c1.Body?.Body, b1)) (c1, c2) = (c2, c1);

                PairState pair = GetOrAddPair(_contactPairs, c1, c2, trigger: false);
                bool aIsBody1 = ReferenceEquals(pair.A, c1);
                // Colliders with several shapes can share several arbiters. The first one met in
                // this update resets the totals, the others add to them.
                if (pair.Stamp != stamp)
                {
                    pair.Stamp = stamp;
                    pair.PointCount = 0;
                    pair.Impulse = Vector3.Zero;
                    bool entering = !pair.Entered;
                    // B's velocity minus A's. On entering, dynamic bodies use the speed from
                    // before the step, since the solver has already changed the current one: A
                    // falling at -5 onto a static B gives 0 - (-5) = 5.
                    pair.RelativeVelocity = VelocityOf(pair.B.Body!, entering) - VelocityOf(pair.A.Body!, entering);
                }
                AddPoints(pair, ref cd, b1, b2, aIsBody1);
            }
        }
        EmitPairEvents(_contactPairs, stamp, PhysicsEventKind.ContactEnter, PhysicsEventKind.ContactStay,
            PhysicsEventKind.ContactExit, stayWhenAsleep: false);
    }

    private static Vector3 VelocityOf(BodyProxy body, bool beforeStep) => body.Mode switch
    {
        BodyMode.Dynamic => beforeStep ? body.PreStepVelocity : body.Body.Velocity.ToV(),
        BodyMode.Kinematic => body.Body.Velocity.ToV(),
        _ => Vector3.Zero,
    };

    private static void AddPoints(PairState pair, ref ContactData cd, JRigidBody b1, JRigidBody b2, bool aIsBody1)
    {
        Vector3 p1 = b1.Position.ToV(), p2 = b2.Position.ToV();
        for (int i = 0; i < 4; i++)
        {
            // Bit i marks contact i as in use, so a mask of binary 0101 reads contacts 0 and 2.
            // Once the pair is full, further points are skipped along with their impulses.
            if ((cd.UsageMask & (1u << i)) == 0 || pair.PointCount >= PairState.MaxPoints) continue;
            ref ContactData.Contact c = ref ContactAt(ref cd, i);
            Vector3 n = c.Normal.ToV();
            Vector3 onA = p1 + c.RelativePosition1.ToV();
            Vector3 onB = p2 + c.RelativePosition2.ToV();
            ref ContactPointData point = ref pair.Points[pair.PointCount++];
            point.Point = (onA + onB) * 0.5f;
            point.Normal = aIsBody1 ? n : -n;
            // Uses the unflipped normal because onA and onB follow b1 and b2, not pair.A and
            // pair.B. With n pointing up, onA at height 0.02 and onB at 0 give -0.02.
            point.Separation = Vector3.Dot(onB - onA, n);
            // Summed along the pair's own normal, so the direction holds whichever body the solver
            // lists first.
            pair.Impulse += point.Normal * c.Impulse;
        }
    }

    /// <summary>
    /// Returns a reference into the arbiter's data, so no contact is copied; an index of 3 or more
    /// gives the last one.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData cd, int index)
    {
        if (index == 0) return ref cd.Contact0;
        if (index == 1) return ref cd.Contact1;
        if (index == 2) return ref cd.Contact2;
        return ref cd.Contact3;
    }

    private void UpdateTriggers()
    {
        // With no triggers left, remaining pairs still need a pass to get their exit events.
        if (_triggers.Count == 0 && _triggerPairs.Count == 0) return;
        int stamp = ++_triggerStamp;
        foreach (ColliderProxy trigger in _triggers)
        {
            if (!trigger.InWorld) continue;
            foreach (RigidBodyShape shape in trigger.Shapes)
            {
                JBoundingBox box = shape.WorldBoundingBox;
                _candidates.Clear();
                _world.DynamicTree.Query(_candidates, in box);
                foreach (IDynamicTreeProxy candidate in _candidates)
                {
                    // Waiting bodies are passed over because their tree entries lag behind their
                    // transforms.
                    if (!TryGetCollider(candidate, out ColliderProxy other) || ReferenceEquals(other, trigger) || IsWaiting(other)) continue;
                    if (!trigger.IsMover && !other.IsMover) continue;
                    if (!Rules.ShouldCollide(trigger, other)) continue;
                    // Skips the costlier overlap test when another shape of these colliders has
                    // already confirmed the pair in this update.
                    if (_triggerPairs.TryGetValue(SerialKey(trigger, other), out PairState? seen) && seen.Stamp == stamp) continue;
                    if (!ShapesOverlap(shape, (RigidBodyShape)candidate)) continue;
                    GetOrAddPair(_triggerPairs, trigger, other, trigger: true).Stamp = stamp;
                }
            }
        }
        EmitPairEvents(_triggerPairs, stamp, PhysicsEventKind.TriggerEnter, PhysicsEventKind.TriggerStay,
            PhysicsEventKind.TriggerExit, stayWhenAsleep: true);
    }

    private void EmitPairEvents(Dictionary<long, PairState> pairs, int stamp, PhysicsEventKind enter,
        PhysicsEventKind stay, PhysicsEventKind exit, bool stayWhenAsleep)
    {
        _endedPairs.Clear();
        foreach (PairState pair in pairs.Values)
        {
            if (pair.Stamp != stamp)
            {
                // No Entered check is needed for these: a pair is stamped when made and enters in
                // the same update. Removal waits until the enumeration is over, so exits follow
                // this call's enters and stays.
                _endedPairs.Add(pair);
            }
            else if (!pair.Entered)
            {
                pair.Entered = true;
                _events.Add(new PhysicsEvent(enter, pair));
            }
            else if (stayWhenAsleep || pair.A.Body!.Body.IsActive || pair.B.Body!.Body.IsActive)
            {
                _events.Add(new PhysicsEvent(stay, pair));
            }
        }
        foreach (PairState pair in _endedPairs)
        {
            RemovePair(pair);
            _events.Add(new PhysicsEvent(exit, pair));
        }
        _endedPairs.Clear();
    }

    /// <summary>
    /// Exact shape test at the bodies' current poses, narrowing down the tree query, which compares
    /// only bounding boxes.
    /// </summary>
    private static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        JRigidBody ba = a.RigidBody, bb = b.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }
}
