using System.Numerics;

namespace Korvane.Platform;

/// <summary>One bone of a ragdoll skeleton: its transform's name and its parent bone's (none for the root).</summary>
public readonly record struct RagdollBone(string Name, string? Parent);

/// <summary>How <see cref="Ragdoll.Build"/> sizes and limits the parts.</summary>
public sealed class RagdollOptions
{
    public float TotalMass { get; set; } = 70f;

    /// <summary>Capsule radius as a share of the bone's length.</summary>
    public float RadiusScale { get; set; } = 0.25f;

    public float SwingLimit { get; set; } = 40f;
    public float TwistLimit { get; set; } = 25f;

    /// <summary>Start kinematic (following the animated skeleton) until made dynamic.</summary>
    public bool Kinematic { get; set; }

    /// <summary>Whether parts that are not joined to each other collide; off keeps piles of limbs calm.</summary>
    public bool SelfCollision { get; set; }
}

/// <summary>
/// A ragdoll made of a skeleton's bones: a rigid body and a capsule per bone, and a ball-socket joint with cone and
/// twist limits between every bone and its parent. Each capsule runs from its bone towards its child bones (leaf
/// bones continue their parent's direction), along the local axis closest to that direction.
/// </summary>
public sealed class Ragdoll
{
    /// <summary>Pelvis, spine, head, upper and lower arms and legs, with the usual humanoid names.</summary>
    public static readonly IReadOnlyList<RagdollBone> HumanoidBones =
    [
        new("Hips", null),
        new("Spine", "Hips"),
        new("Head", "Spine"),
        new("LeftUpperArm", "Spine"),
        new("LeftLowerArm", "LeftUpperArm"),
        new("RightUpperArm", "Spine"),
        new("RightLowerArm", "RightUpperArm"),
        new("LeftUpperLeg", "Hips"),
        new("LeftLowerLeg", "LeftUpperLeg"),
        new("RightUpperLeg", "Hips"),
        new("RightLowerLeg", "RightUpperLeg"),
    ];

    private readonly List<RigidBody> _bodies;
    private readonly List<Collider> _colliders;
    private readonly List<BallSocketJoint> _joints;

    private Ragdoll(List<RigidBody> bodies, List<Collider> colliders, List<BallSocketJoint> joints)
    {
        _bodies = bodies;
        _colliders = colliders;
        _joints = joints;
    }

    /// <summary>The root bone's body first, then the others in skeleton order.</summary>
    public IReadOnlyList<RigidBody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;
    public IReadOnlyList<BallSocketJoint> Joints => _joints;
    public RigidBody Root => _bodies[0];

    public void SetKinematic(bool kinematic)
    {
        foreach (RigidBody rb in _bodies)
        {
            if (!EngineObject.IsAlive(rb)) continue;
            if (kinematic && !rb.IsKinematic)
            {
                rb.Velocity = Vector3.Zero;
                rb.AngularVelocity = Vector3.Zero;
            }
            rb.IsKinematic = kinematic;
        }
    }

    public void SetCollidersEnabled(bool enabled)
    {
        foreach (Collider c in _colliders)
        {
            if (EngineObject.IsAlive(c)) c.Enabled = enabled;
        }
    }

    /// <summary>Builds the parts on the bones found under <paramref name="root"/> (by name, the root included).</summary>
    public static Ragdoll Build(Transform root, IEnumerable<RagdollBone> skeleton, RagdollOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(skeleton);
        options ??= new RagdollOptions();
        List<RagdollBone> bones = skeleton.ToList();
        if (bones.Count == 0) throw new ArgumentException("A ragdoll needs at least one bone.", nameof(skeleton));
        if (bones.Count(b => b.Parent is null) != 1) throw new ArgumentException("A ragdoll skeleton has exactly one root bone.", nameof(skeleton));

        var transforms = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (RagdollBone bone in bones)
        {
            if (transforms.ContainsKey(bone.Name)) throw new ArgumentException($"Bone \"{bone.Name}\" is listed twice.", nameof(skeleton));
            Transform? t = root.Name == bone.Name ? root : root.FindDescendant(bone.Name);
            transforms[bone.Name] = t ?? throw new ArgumentException($"No bone named \"{bone.Name}\" under \"{root.Name}\".", nameof(skeleton));
        }
        foreach (RagdollBone bone in bones)
        {
            if (bone.Parent != null && !transforms.ContainsKey(bone.Parent))
            {
                throw new ArgumentException($"Bone \"{bone.Name}\" names an unknown parent \"{bone.Parent}\".", nameof(skeleton));
            }
        }
        bones = [.. bones.OrderBy(b => b.Parent is null ? 0 : 1)];

        var shapes = new Dictionary<string, (Vector3 Axis, float Length, float Radius)>(StringComparer.Ordinal);
        foreach (RagdollBone bone in SkeletonOrder(bones)) shapes[bone.Name] = Measure(bone, bones, transforms, shapes, options);

        float totalVolume = shapes.Values.Sum(s => CapsuleVolume(s.Length, s.Radius));
        // Shares are floored so no part is far lighter than its neighbours (the joint solver dislikes that), then renormalised.
        float shareSum = shapes.Values.Sum(s => MathF.Max(CapsuleVolume(s.Length, s.Radius) / totalVolume, MinShare(bones.Count)));
        float Share(float raw, int count) => MathF.Max(raw, MinShare(count)) / shareSum;
        var bodies = new List<RigidBody>();
        var colliders = new List<Collider>();
        foreach (RagdollBone bone in bones)
        {
            Transform t = transforms[bone.Name];
            (Vector3 axis, float length, float radius) = shapes[bone.Name];
            RigidBody rb = t.SceneObject.GetComponent<RigidBody>() ?? t.SceneObject.AddComponent<RigidBody>();
            rb.Mass = options.TotalMass * Share(CapsuleVolume(length, radius) / totalVolume, bones.Count);
            rb.IsKinematic = options.Kinematic;
            rb.AngularDrag = 0.5f;
            var capsule = t.SceneObject.AddComponent<CapsuleCollider>();
            int direction = DominantAxis(axis);
            float along = (direction switch { 0 => axis.X, 1 => axis.Y, _ => axis.Z }) >= 0 ? 1f : -1f;
            capsule.Direction = direction;
            capsule.Radius = radius;
            capsule.Height = MathF.Max(length, 2 * radius);
            capsule.Center = Unit(direction) * (along * length * 0.5f);
            bodies.Add(rb);
            colliders.Add(capsule);
        }

        var joints = new List<BallSocketJoint>();
        foreach (RagdollBone bone in bones)
        {
            if (bone.Parent == null) continue;
            Transform t = transforms[bone.Name];
            var joint = t.SceneObject.AddComponent<BallSocketJoint>();
            joint.Axis = shapes[bone.Name].Axis;
            joint.SwingLimit = options.SwingLimit;
            joint.TwistMinLimit = -options.TwistLimit;
            joint.TwistMaxLimit = options.TwistLimit;
            joint.ConnectedBody = transforms[bone.Parent].SceneObject.GetComponent<RigidBody>();
            joints.Add(joint);
        }

        if (!options.SelfCollision)
        {
            for (int i = 0; i < colliders.Count; i++)
            {
                for (int j = i + 1; j < colliders.Count; j++) Physics.IgnoreCollision(colliders[i], colliders[j]);
            }
        }
        return new Ragdoll(bodies, colliders, joints);
    }

    /// <summary>Parents before children, so a leaf can borrow its parent's measurements.</summary>
    private static IEnumerable<RagdollBone> SkeletonOrder(List<RagdollBone> bones)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<RagdollBone>(bones.Where(b => b.Parent is null));
        while (queue.Count > 0)
        {
            RagdollBone bone = queue.Dequeue();
            if (!done.Add(bone.Name)) continue;
            yield return bone;
            foreach (RagdollBone child in bones.Where(b => b.Parent == bone.Name)) queue.Enqueue(child);
        }
        if (done.Count != bones.Count) throw new ArgumentException("The ragdoll skeleton has a cycle or a bone cut off from the root.");
    }

    /// <summary>Direction (bone-local, unit), length and radius of a bone's capsule.</summary>
    private static (Vector3, float, float) Measure(RagdollBone bone, List<RagdollBone> bones, Dictionary<string, Transform> transforms,
        Dictionary<string, (Vector3 Axis, float Length, float Radius)> measured, RagdollOptions options)
    {
        Transform t = transforms[bone.Name];
        // With several children (hips, chest) the capsule runs to the farthest one and grows wide enough for the rest.
        Vector3 reach = Vector3.Zero;
        var children = new List<Vector3>();
        foreach (RagdollBone child in bones)
        {
            if (child.Parent != bone.Name) continue;
            Vector3 local = t.InverseTransformPoint(transforms[child.Name].Position);
            children.Add(local);
            if (local.LengthSquared() > reach.LengthSquared()) reach = local;
        }
        if (reach.Length() > 1e-3f)
        {
            float length = reach.Length();
            Vector3 axis = reach / length;
            float lateral = 0;
            foreach (Vector3 c in children) lateral = MathF.Max(lateral, (c - axis * Vector3.Dot(c, axis)).Length());
            float radius = Math.Clamp(MathF.Max(length * options.RadiusScale, 0.6f * lateral), 0.03f, length * 0.5f);
            return (axis, length, radius);
        }
        if (bone.Parent != null && measured.TryGetValue(bone.Parent, out var parent))
        {
            // A leaf carries on in the direction it hangs from its parent.
            Vector3 fromParent = t.Position - transforms[bone.Parent].Position;
            Vector3 local = fromParent.LengthSquared() > 1e-8f ? t.InverseTransformDirection(Vector3.Normalize(fromParent)) : parent.Axis;
            return (Vector3.Normalize(local), parent.Length * 0.9f, parent.Radius * 0.9f);
        }
        return (Vector3.UnitY, 0.3f, 0.15f);
    }

    private static float MinShare(int bones) => 0.4f / bones;

    private static float CapsuleVolume(float length, float radius)
    {
        float straight = MathF.Max(0, length - 2 * radius);
        return MathF.PI * radius * radius * (straight + 4f / 3f * radius);
    }

    private static int DominantAxis(Vector3 v)
    {
        Vector3 a = Vector3.Abs(v);
        return a.X >= a.Y && a.X >= a.Z ? 0 : a.Y >= a.Z ? 1 : 2;
    }

    private static Vector3 Unit(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}
