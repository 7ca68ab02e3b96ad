using System.Numerics;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// Rebuilds a framework body's death ragdoll and hit boxes on the matching bones of an assembled soldier, so the
/// framework's ragdoll and hit-box manager work on the new body unchanged. Each collider is turned onto the new
/// bone's direction and scaled by the ratio of the bone lengths (within 0.7..1.4), so a longer or shorter limb is
/// still covered. The new bodies start kinematic, as the framework's do while the player lives.
/// </summary>
public static class GameplayRagdoll
{
    /// <summary>The prefix of the object that carries each transferred collider, followed by the framework bone's name.</summary>
    public const string HitboxPrefix = "Hitbox ";

    public const float MinScale = 0.7f;
    public const float MaxScale = 1.4f;

    /// <summary>
    /// Copies the rigid bodies, colliders, hit boxes and joints of <paramref name="source"/>'s bones onto
    /// <paramref name="target"/>'s. Bones either body lacks, framework bones without a rigid body and colliders other
    /// than capsules, boxes and spheres are skipped; a joint whose connected body was not transferred stays
    /// unconnected.
    /// </summary>
    public static void Build(Animator source, Animator target)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        Quaternion rootDelta = target.Transform.Rotation * Quaternion.Inverse(source.Transform.Rotation);
        var map = new Dictionary<Transform, Transform>();
        var order = new List<Transform>();
        for (int id = 0; id < HumanBones.Count; id++)
        {
            if (source.GetBoneTransform((HumanBone)id) is not { } s || target.GetBoneTransform((HumanBone)id) is not { } t)
                continue;
            if (map.TryAdd(s, t))
                order.Add(s);
        }

        var bodies = new List<(RigidBody Old, RigidBody New)>();
        var colliders = new List<(Collider Old, Collider New)>();
        foreach (Transform s in order)
        {
            Transform t = map[s];
            if (s.SceneObject.GetComponent<RigidBody>() is not { } oldBody)
                continue;
            RigidBody newBody = t.SceneObject.GetComponent<RigidBody>() ?? t.SceneObject.AddComponent<RigidBody>();
            newBody.Mass = oldBody.Mass;
            newBody.Drag = oldBody.Drag;
            newBody.AngularDrag = oldBody.AngularDrag;
            newBody.Friction = oldBody.Friction;
            newBody.Bounciness = oldBody.Bounciness;
            newBody.IsKinematic = true;
            newBody.UseGravity = true;
            newBody.ContinuousCollision = false;
            bodies.Add((oldBody, newBody));
            foreach (Collider c in s.SceneObject.GetComponents<Collider>())
            {
                if (TransferCollider(c, s, t, map, rootDelta) is { } made)
                    colliders.Add((c, made));
            }
        }
        // The parts keep the framework's pairs that ignore each other, so the body does not push itself apart.
        for (int i = 0; i < colliders.Count; i++)
        {
            for (int k = i + 1; k < colliders.Count; k++)
            {
                if (Physics.GetIgnoreCollision(colliders[i].Old, colliders[k].Old))
                    Physics.IgnoreCollision(colliders[i].New, colliders[k].New);
            }
        }

        var counterpart = new Dictionary<RigidBody, RigidBody>();
        foreach ((RigidBody oldBody, RigidBody newBody) in bodies)
            counterpart[oldBody] = newBody;
        foreach ((RigidBody oldBody, RigidBody newBody) in bodies)
        {
            if (oldBody.SceneObject.GetComponent<BallSocketJoint>() is not { } j)
                continue;
            Quaternion q = Quaternion.Inverse(newBody.Transform.Rotation) * rootDelta * oldBody.Transform.Rotation;
            var joint = newBody.SceneObject.AddComponent<BallSocketJoint>();
            joint.Axis = Vector3.Transform(j.Axis, q);
            joint.Anchor = Vector3.Transform(j.Anchor, q);
            joint.SwingLimit = j.SwingLimit;
            joint.TwistMinLimit = j.TwistMinLimit;
            joint.TwistMaxLimit = j.TwistMaxLimit;
            joint.EnableCollision = false;
            if (j.ConnectedBody is { } connected && counterpart.TryGetValue(connected, out RigidBody? to))
                joint.ConnectedBody = to;
        }
    }

    /// <summary>
    /// The first descendant of <paramref name="old"/> (depth first, in child order) that is a key of
    /// <paramref name="map"/>: that bone itself, or with <paramref name="target"/> its new-body counterpart; none when
    /// no descendant is mapped.
    /// </summary>
    public static Transform? End(Transform old, IReadOnlyDictionary<Transform, Transform> map, bool target)
    {
        ArgumentNullException.ThrowIfNull(old);
        ArgumentNullException.ThrowIfNull(map);
        for (int i = 0; i < old.ChildCount; i++)
        {
            Transform child = old.GetChild(i);
            if (map.TryGetValue(child, out Transform? mapped))
                return target ? mapped : child;
            if (End(child, map, target) is { } found)
                return found;
        }
        return null;
    }

    private static Collider? TransferCollider(Collider c, Transform s, Transform t, IReadOnlyDictionary<Transform, Transform> map, Quaternion rootDelta)
    {
        if (c is not (CapsuleCollider or BoxCollider or SphereCollider))
            return null;
        var holder = new SceneObject(HitboxPrefix + s.Name) { Layer = c.SceneObject.Layer, Tag = c.SceneObject.Tag };
        holder.Transform.SetParent(t, keepWorldPose: false);

        Vector3 a = End(s, map, false) is { } oldEnd ? Vector3.Transform(oldEnd.Position - s.Position, rootDelta) : Vector3.Zero;
        Vector3 b = End(s, map, true) is { } newEnd ? newEnd.Position - t.Position : Vector3.Zero;
        float scale = a.Length() > 0.01f ? Math.Clamp(b.Length() / a.Length(), MinScale, MaxScale) : 1f;
        Quaternion correction = a.LengthSquared() > 0.0001f && b.LengthSquared() > 0.0001f ? Quat.FromToRotation(a, b) : Quaternion.Identity;
        holder.Transform.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(t.Rotation) * correction * rootDelta * s.Rotation);
        holder.Transform.LocalScale = new Vector3(scale);

        Collider made;
        switch (c)
        {
            case CapsuleCollider capsule:
                var newCapsule = holder.AddComponent<CapsuleCollider>();
                newCapsule.Center = capsule.Center;
                newCapsule.Radius = capsule.Radius;
                newCapsule.Height = capsule.Height;
                newCapsule.Direction = capsule.Direction;
                made = newCapsule;
                break;
            case BoxCollider box:
                var newBox = holder.AddComponent<BoxCollider>();
                newBox.Center = box.Center;
                newBox.Size = box.Size;
                made = newBox;
                break;
            default:
                var sphere = (SphereCollider)c;
                var newSphere = holder.AddComponent<SphereCollider>();
                newSphere.Center = sphere.Center;
                newSphere.Radius = sphere.Radius;
                made = newSphere;
                break;
        }
        made.IsTrigger = c.IsTrigger;
        made.ExcludeLayers = c.ExcludeLayers;

        // Bullets deal to the hit box on the collider's own object, so each transferred collider carries its own.
        if (c.SceneObject.GetComponent<vx_HitBoxBase>() is { } hitBox)
        {
            t.SceneObject.Layer = c.SceneObject.Layer;
            t.SceneObject.Tag = c.SceneObject.Tag;
            var box = holder.AddComponent<vx_HitBox>();
            box.hitBoxInfo = new HitBoxInfo
            {
                collider = made,
                Bone = hitBox.hitBoxInfo.Bone,
                DamageMultiplier = hitBox.hitBoxInfo.DamageMultiplier,
            };
        }
        return made;
    }
}
