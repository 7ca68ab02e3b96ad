using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Sweep-and-slide movement of an upright capsule through a physics world: the capsule is swept along the wanted
/// displacement, stops a skin width short of what it meets and slides along it, a few times over. Horizontal moves
/// may climb steps up to the step offset; surfaces steeper than the slope limit act as walls. Every sweep covers the
/// whole distance, so no speed can carry the capsule through a wall.
/// </summary>
internal sealed class CharacterMotor
{
    public const int MaxSlideIterations = 5;
    private const float Epsilon = 1e-5f;

    private readonly List<MotorHit> _hits = [];
    private readonly Vector3[] _planes = new Vector3[3];
    private int _flatHitsEnd;

    public float StepOffset { get; set; } = 0.3f;
    public float SlopeLimit { get; set; } = 45f;
    public float SkinWidth { get; set; } = 0.08f;

    /// <summary>Surfaces met by the last move, in order.</summary>
    public IReadOnlyList<MotorHit> Hits => _hits;

    private float CosSlopeLimit => MathF.Cos(Math.Clamp(SlopeLimit, 0f, 180f) * (MathF.PI / 180f));

    /// <summary>
    /// Moves the capsule centred at <paramref name="center"/> by <paramref name="displacement"/>.
    /// <paramref name="grounded"/> says whether the previous move ended on the ground (stepping needs it).
    /// </summary>
    public CollisionFlags Move(PhysicsWorld world, ColliderProxy self, ref Vector3 center, float radius, float height,
        Vector3 displacement, bool grounded)
    {
        _hits.Clear();
        var flags = CollisionFlags.None;
        if (!JitterConversions.IsFinite(displacement) || !JitterConversions.IsFinite(center)) return flags;

        var capsule = new Capsule(world, self, radius, height, SkinWidth);
        Vector3 pos = center;
        Depenetrate(capsule, ref pos);

        var horizontal = new Vector3(displacement.X, 0, displacement.Z);
        float vertical = displacement.Y;

        if (vertical > 0) pos = Slide(capsule, pos, new Vector3(0, vertical, 0), Pass.Up, ref flags);
        if (horizontal.LengthSquared() > Epsilon * Epsilon) pos = MoveSideways(capsule, pos, horizontal, grounded, ref flags);
        if (vertical < 0) pos = Slide(capsule, pos, new Vector3(0, vertical, 0), Pass.Down, ref flags);

        center = pos;
        return flags;
    }

    private enum Pass
    {
        Up,
        Side,
        Down,
    }

    private readonly struct Capsule(PhysicsWorld world, ColliderProxy self, float radius, float height, float skin)
    {
        public readonly PhysicsWorld World = world;
        public readonly ColliderProxy Self = self;
        public readonly float Radius = MathF.Max(radius, 1e-3f);
        public readonly float HalfLength = MathF.Max(0, height * 0.5f - MathF.Max(radius, 1e-3f));
        public readonly float Skin = MathF.Max(skin, 1e-4f);
        public QueryShape Shape => QueryShape.Capsule(Radius, HalfLength, Quaternion.Identity);

        public bool Sweep(Vector3 from, Vector3 direction, float distance, out QueryHit hit) =>
            World.SweepFor(Self, Shape, from, direction, distance, out hit);
    }

    private Vector3 MoveSideways(in Capsule capsule, Vector3 start, Vector3 horizontal, bool grounded, ref CollisionFlags flags)
    {
        float wanted = horizontal.Length();
        Vector3 direction = horizontal / wanted;

        var flatFlags = CollisionFlags.None;
        int hitsBefore = _hits.Count;
        Vector3 flat = Slide(capsule, start, horizontal, Pass.Side, ref flatFlags);
        float flatProgress = Vector3.Dot(flat - start, direction);
        bool blocked = _hits.Count > hitsBefore && flatProgress < wanted - 1e-3f;

        if (blocked && grounded && StepOffset > 0
            && TryStep(capsule, start, horizontal, direction, flatProgress, out Vector3 stepped, out CollisionFlags stepFlags))
        {
            // The flat attempt's hits are superseded by the step's.
            _hits.RemoveRange(hitsBefore, _flatHitsEnd - hitsBefore);
            flags |= stepFlags | CollisionFlags.Below;
            return stepped;
        }
        flags |= flatFlags;
        return flat;
    }

    /// <summary>Lift by the step offset, move, settle back down; kept only when it gets further than the flat move.</summary>
    private bool TryStep(in Capsule capsule, Vector3 start, Vector3 horizontal, Vector3 direction, float flatProgress,
        out Vector3 result, out CollisionFlags stepFlags)
    {
        result = start;
        stepFlags = CollisionFlags.None;
        float lift = StepOffset;
        if (capsule.Sweep(start, Vector3.UnitY, lift + capsule.Skin, out QueryHit ceiling))
        {
            lift = MathF.Max(0, ceiling.Distance - capsule.Skin);
        }
        if (lift < 1e-3f) return false;

        int mark = _hits.Count;
        _flatHitsEnd = mark;
        Vector3 raised = start + Vector3.UnitY * lift;
        var sideFlags = CollisionFlags.None;
        Vector3 moved = Slide(capsule, raised, horizontal, Pass.Side, ref sideFlags);

        float drop = lift + 2 * capsule.Skin;
        if (!capsule.Sweep(moved, -Vector3.UnitY, drop + capsule.Skin, out QueryHit ground) || ground.Normal == Vector3.Zero
            || !IsWalkableSupport(capsule, ground, moved))
        {
            _hits.RemoveRange(mark, _hits.Count - mark);
            return false;
        }
        Vector3 landed = moved - Vector3.UnitY * MathF.Max(0, ground.Distance - capsule.Skin);
        // The rounded bottom can rest on the edge of a step that is too high; measure what it stands on.
        float floor = start.Y - capsule.HalfLength - capsule.Radius - capsule.Skin;
        if (capsule.Sweep(start, -Vector3.UnitY, 3 * capsule.Skin, out QueryHit under) && under.Normal != Vector3.Zero) floor = under.Point.Y;
        if (ground.Point.Y - floor > StepOffset + 1e-3f || Vector3.Dot(landed - start, direction) <= flatProgress + 1e-3f)
        {
            _hits.RemoveRange(mark, _hits.Count - mark);
            return false;
        }
        Record(ground, -Vector3.UnitY, drop);
        result = landed;
        stepFlags = sideFlags & ~CollisionFlags.Below;
        return true;
    }

    /// <summary>
    /// Whether a contact below the capsule can carry it. A capsule resting on a step's edge reports a tilted normal,
    /// so the face just beyond the contact (away from the capsule's axis) is probed too; on a slope that face is the
    /// slope itself.
    /// </summary>
    private bool IsWalkableSupport(in Capsule capsule, in QueryHit ground, Vector3 capsuleCenter)
    {
        float cosLimit = CosSlopeLimit - 1e-4f;
        if (ground.Normal.Y >= cosLimit) return true;
        var outward = new Vector3(ground.Point.X - capsuleCenter.X, 0, ground.Point.Z - capsuleCenter.Z);
        if (outward.LengthSquared() < 1e-8f || ground.Normal.Y <= 0) return false;
        Vector3 probe = ground.Point + Vector3.Normalize(outward) * 0.02f + Vector3.UnitY * 0.05f;
        return capsule.World.SweepFor(capsule.Self, QueryShape.Sphere(0.005f), probe, -Vector3.UnitY, 0.1f, out QueryHit face)
               && face.Normal.Y >= cosLimit;
    }

    /// <summary>Whether a contact lies on an edge or corner rather than on a face with that normal.</summary>
    private static bool IsEdge(in Capsule capsule, in QueryHit hit)
    {
        Vector3 from = hit.Point + hit.Normal * 0.05f;
        if (!capsule.World.SweepFor(capsule.Self, QueryShape.Sphere(0.002f), from, -hit.Normal, 0.1f, out QueryHit face)) return true;
        return face.Normal == Vector3.Zero || Vector3.Dot(face.Normal, hit.Normal) < 0.98f;
    }

    private Vector3 Slide(in Capsule capsule, Vector3 pos, Vector3 delta, Pass pass, ref CollisionFlags flags)
    {
        Vector3 remaining = delta;
        int planeCount = 0;
        float cosLimit = CosSlopeLimit;
        for (int iteration = 0; iteration < MaxSlideIterations; iteration++)
        {
            float distance = remaining.Length();
            if (distance < Epsilon) break;
            Vector3 direction = remaining / distance;
            if (!capsule.Sweep(pos, direction, distance + capsule.Skin, out QueryHit hit))
            {
                pos += remaining;
                break;
            }
            if (hit.Normal == Vector3.Zero)
            {
                // Started inside something (it moved into us, or the capsule grew): push out and try again.
                if (!Depenetrate(capsule, ref pos)) break;
                continue;
            }

            Vector3 n = hit.Normal;
            float into = -Vector3.Dot(direction, n);
            float backOff = capsule.Skin / MathF.Max(into, 0.05f);
            float travel = Math.Clamp(hit.Distance - backOff, 0, distance);
            pos += direction * travel;
            remaining -= direction * travel;
            flags |= Classify(capsule, pos, hit.Point);
            Record(hit, direction, distance);
            if (hit.Distance - backOff >= distance) break;

            bool walkable = n.Y >= cosLimit - 1e-4f;
            if (pass == Pass.Down && (walkable || IsWalkableSupport(capsule, hit, pos))) break;
            // Walking, the rounded bottom meets a step's edge with a gentle normal; only real slopes are climbed,
            // steps are left to the step offset.
            if (pass == Pass.Side && walkable && n.Y < 0.999f && IsEdge(capsule, hit)) walkable = false;
            if (pass == Pass.Side && !walkable)
            {
                // Too steep to climb: slide along it as if it were a vertical wall.
                var flat = new Vector3(n.X, 0, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }

            float push = Vector3.Dot(remaining, n);
            if (push < 0) remaining -= n * push;
            remaining = ClipAgainstPlanes(remaining, n, planeCount);
            if (planeCount < _planes.Length) _planes[planeCount++] = n;
        }
        return pos;
    }

    /// <summary>Keeps the slide from pushing back into a plane met earlier in the same move (corners, creases).</summary>
    private Vector3 ClipAgainstPlanes(Vector3 motion, Vector3 current, int planeCount)
    {
        for (int i = 0; i < planeCount; i++)
        {
            Vector3 previous = _planes[i];
            if (Vector3.Dot(motion, previous) >= -Epsilon) continue;
            Vector3 crease = Vector3.Cross(current, previous);
            if (crease.LengthSquared() < 1e-8f) return Vector3.Zero;
            crease = Vector3.Normalize(crease);
            motion = crease * Vector3.Dot(motion, crease);
            for (int j = 0; j < planeCount; j++)
            {
                if (j != i && Vector3.Dot(motion, _planes[j]) < -Epsilon) return Vector3.Zero;
            }
        }
        return motion;
    }

    private static CollisionFlags Classify(in Capsule capsule, Vector3 center, Vector3 point)
    {
        if (point.Y < center.Y - capsule.HalfLength - 1e-3f) return CollisionFlags.Below;
        if (point.Y > center.Y + capsule.HalfLength + 1e-3f) return CollisionFlags.Above;
        return CollisionFlags.Sides;
    }

    private void Record(in QueryHit hit, Vector3 direction, float length)
    {
        _hits.Add(new MotorHit
        {
            Collider = hit.Collider,
            Point = hit.Point,
            Normal = hit.Normal,
            MoveDirection = direction,
            MoveLength = length,
        });
    }

    private static bool Depenetrate(in Capsule capsule, ref Vector3 pos)
    {
        bool moved = false;
        for (int i = 0; i < 4; i++)
        {
            if (!capsule.World.FindPenetration(capsule.Self, capsule.Shape, pos, out Vector3 separation)) break;
            float length = separation.Length();
            pos += separation + separation / length * (capsule.Skin * 0.5f);
            moved = true;
        }
        return moved;
    }
}
