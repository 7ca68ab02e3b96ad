/*
 * Checks how transforms combine local position, rotation and scale up a parent chain, and how they
 * keep world values right when something above them changes. Each test makes an engine first, then
 * builds a small hierarchy; several start from Pair. Fixed cases use results that can be worked
 * out by hand. The later tests compare world reads with Composed, which works the pose out again
 * from local values alone, so a stale cached value shows up as a difference.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since results that pass through rotations carry rounding errors and
    /// would seldom be exactly equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The child's world position is (0, 0, 1) scaled by 2, turned to (2, 0, 0) by the yaw, then
    /// moved by (1, 2, 3), giving (3, 2, 3). The tests' expected values rest on these numbers.
    /// </summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new SceneObject("parent").Transform;
        parent.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(0, 90, 0));
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorldPose: false);
        child.LocalPosition = new Vector3(0, 0, 1);
        return (parent, child);
    }

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        using var engine = new Engine();
        (Transform parent, Transform child) = Pair();
        // Yawing 90 degrees turns +z to +x in this left-handed frame.
        Near(new Vector3(3, 2, 3), child.Position);
        Near(Vec3.Right, child.Forward);
        Near(Vec3.Up, child.Up);
        // The same yaw turns +x to -z.
        Near(Vec3.Back, child.Right);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(child.Position, Vector3.Transform(Vector3.Zero, child.LocalToWorld));
        Near(new Vector3(0, 0, 1), Vector3.Transform(child.Position, parent.WorldToLocal));
    }

    [Fact]
    public void World_pose_follows_changes_above_after_it_was_read()
    {
        using var engine = new Engine();
        (Transform parent, Transform child) = Pair();
        var grandchild = new SceneObject("grandchild").Transform;
        grandchild.SetParent(child, keepWorldPose: false);
        // These reads matter: they make the world pose get worked out before the parent changes,
        // so the checks below would catch a value kept from here.
        Near(new Vector3(3, 2, 3), grandchild.Position);
        Near(Vec3.Right, grandchild.Forward);

        parent.Rotation = Quaternion.Identity;
        // Without the yaw the scaled offset stays (0, 0, 2), and (1, 2, 3) plus that is (1, 2, 5).
        Near(new Vector3(1, 2, 5), grandchild.Position);
        Near(Vec3.Forward, grandchild.Forward);
        child.LocalPosition = Vector3.Zero;
        Near(new Vector3(1, 2, 3), grandchild.Position);
        // Detaching keeps the world pose by default, and the later move of the former parent must
        // no longer reach this transform.
        grandchild.SetParent(null);
        parent.Position = Vector3.Zero;
        Near(new Vector3(1, 2, 3), grandchild.Position);
    }

    [Fact]
    public void Points_directions_and_vectors_round_trip()
    {
        using var engine = new Engine();
        (_, Transform child) = Pair();
        child.LocalRotation = Quat.Euler(30, -45, 10);
        var p = new Vector3(0.5f, -2f, 4f);
        Near(p, child.InverseTransformPoint(child.TransformPoint(p)));
        Near(p, child.InverseTransformDirection(child.TransformDirection(p)));
        Near(p, child.InverseTransformVector(child.TransformVector(p)));
        // Directions are only rotated, so their length stays; vectors also take the parent's scale
        // of 2, and points take the position on top of that.
        Assert.Equal(p.Length(), child.TransformDirection(p).Length(), 4);
        Assert.Equal(p.Length() * 2f, child.TransformVector(p).Length(), 3);
        Near(child.TransformPoint(p) - child.Position, child.TransformVector(p));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_pose_or_the_local_one(bool keepWorldPose)
    {
        using var engine = new Engine();
        (Transform parent, _) = Pair();
        var t = new SceneObject("moved").Transform;
        t.SetPositionAndRotation(new Vector3(5, 0, 0), Quat.Euler(0, 30, 0));
        Vector3 worldBefore = t.Position;
        Quaternion rotationBefore = t.Rotation;
        t.SetParent(parent, keepWorldPose);
        if (keepWorldPose)
        {
            Near(worldBefore, t.Position);
            Assert.True(Quat.Angle(rotationBefore, t.Rotation) < 0.01f);
            // World scale stays 1 under a parent scaled by 2, so the local scale has to become
            // 0.5.
            Near(Vector3.One, t.LossyScale);
        }
        else
        {
            Near(new Vector3(5, 0, 0), t.LocalPosition);
            // Here the world position does change: (5, 0, 0) doubles to (10, 0, 0), turns to (0,
            // 0, -10) and ends at (1, 2, -7).
            Near(parent.TransformPoint(new Vector3(5, 0, 0)), t.Position);
        }
        Vector3 placed = t.Position;
        // With no parent the object must be listed among the roots of the active scene, at the
        // same world position.
        t.SetParent(null);
        Assert.Null(t.Parent);
        Assert.Contains(t.SceneObject, engine.Scenes.ActiveScene.RootObjects);
        Near(placed, t.Position);
    }

    [Fact]
    public void A_parent_cannot_become_its_own_descendant()
    {
        using var engine = new Engine();
        (Transform parent, Transform child) = Pair();
        // A loop would make walks up the Parent chain endless. The refused calls must leave the
        // hierarchy as it was, which the last assertion checks.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
        Assert.Same(parent, child.Parent);
    }

    [Fact]
    public void Sibling_indices_move_children_and_roots()
    {
        using var engine = new Engine();
        var root = new SceneObject("root").Transform;
        Transform[] kids = Enumerable.Range(0, 3).Select(i => new SceneObject($"k{i}").Transform).ToArray();
        foreach (Transform k in kids) k.SetParent(root);
        kids[2].SetAsFirstSibling();
        kids[0].SetAsLastSibling();
        // An index past the end is clamped to the last place. The order goes k0 k1 k2, then k2 k0
        // k1, then k2 k1 k0, and after this line k2 k0 k1.
        kids[1].SiblingIndex = 99;
        Assert.Equal(["k2", "k0", "k1"], Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
        Assert.Equal(2, kids[1].SiblingIndex);
        var second = new SceneObject("second").Transform;
        second.SetAsFirstSibling();
        Assert.Equal("second", engine.Scenes.ActiveScene.RootObjects[0].Name);
    }

    [Fact]
    public void LookAt_rotate_translate_and_rotate_around()
    {
        using var engine = new Engine();
        var t = new SceneObject("t").Transform;
        t.Position = new Vector3(0, 0, 0);
        t.LookAt(new Vector3(10, 0, 0));
        Near(Vec3.Right, t.Forward);
        Near(Vec3.Up, t.Up);
        Vector3 before = t.EulerAngles;
        // A target at its own position gives no direction to face, so the rotation must stay
        // unchanged.
        t.LookAt(t.Position);
        Near(before, t.EulerAngles);

        // Moves along its own axes by default: it faces +x, so 2 forward ends at (2, 0, 0).
        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), worldSpace: true);
        Near(new Vector3(2, 0, 2), t.Position);

        t.Rotate(new Vector3(0, -90, 0));
        Near(Vec3.Forward, t.Forward);
        // Turns both the position and the facing: around the origin (2, 0, 2) goes to (2, 0, -2),
        // and forward goes from +z to +x.
        t.RotateAround(Vector3.Zero, Vec3.Up, 90);
        Near(new Vector3(2, 0, -2), t.Position);
        Near(Vec3.Right, t.Forward);

        // Straight down is parallel to the up axis, so that axis cannot settle the roll; only the
        // forward direction is checked.
        t.Forward = Vec3.Down;
        Near(Vec3.Down, t.Forward);
        t.HasChanged = false;
        // The scale is already one, so this shows that assigning an equal value still raises the
        // flag.
        t.LocalScale = Vector3.One;
        Assert.True(t.HasChanged);
    }

    [Fact]
    public void Euler_angles_read_back_in_degrees_from_zero_to_360()
    {
        using var engine = new Engine();
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(-10, -90, 370);
        // Each angle is brought into the range by whole turns: -10 reads as 350, -90 as 270 and
        // 370 as 10.
        Near(new Vector3(350, 270, 10), t.LocalEulerAngles, 1e-3f);
    }

    [Fact]
    public void World_poses_and_change_flags_stay_true_through_mixed_changes_reads_clears_and_reparenting()
    {
        // A chain with a side branch, changed, read and cleared in a seeded random order; every read is checked
        // against the pose composed afresh from the local ones, and every flag against what happened above it.
        using var engine = new Engine();
        var nodes = new Transform[7];
        for (int i = 0; i < nodes.Length; i++)
        {
            nodes[i] = new SceneObject("n" + i).Transform;
            // n0 to n4 form a chain, n5 hangs from n2 and n6 from n5, so n2 has two branches below
            // it.
            if (i > 0) nodes[i].SetParent(nodes[i == 5 ? 2 : i - 1], keepWorldPose: false);
        }
        // The expected flags start true because a newly made transform already reports a change.
        bool[] changed = Enumerable.Repeat(true, nodes.Length).ToArray();
        // The fixed seed repeats the same operations on each run, so the operation number in a
        // failure message can be used to find the failing step.
        var random = new Random(7);
        for (int op = 0; op < 4000; op++)
        {
            int k = random.Next(nodes.Length);
            Transform t = nodes[k];
            switch (random.Next(7))
            {
                case 0:
                    t.LocalRotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6f, random.NextSingle() * 6f, 0f);
                    MarkBelow(t);
                    break;
                case 1:
                    t.LocalPosition = new Vector3(random.NextSingle(), random.NextSingle(), random.NextSingle());
                    MarkBelow(t);
                    break;
                case 2:
                    // Clears this node's flag alone; the flags above and below it must keep their
                    // values.
                    t.HasChanged = false;
                    changed[k] = false;
                    break;
                // Leaves n0 as the root and n1 under it. The new parent has a lower index than the
                // moved node, and a draw with k below 2 falls to the position read in the default
                // case.
                case 3 when k > 1:
                    // Move under another node that is not below it.
                    Transform parent = nodes[random.Next(k)];
                    if (IsBelow(parent, t) || t.Parent == parent) break;
                    t.SetParent(parent, keepWorldPose: random.Next(2) == 0);
                    MarkBelow(t);
                    break;
                // The absolute value is needed because a quaternion and its negative stand for the
                // same rotation.
                case 4:
                    // Rotations and positions come from different caches: read each alone as well.
                    Assert.True(MathF.Abs(Quaternion.Dot(Composed(t).Rotation, t.Rotation)) > 0.9999f, $"rotation of n{k} after op {op}");
                    break;
                default:
                    Near(Composed(t).Position, t.Position, 1e-3f);
                    break;
            }
            // Checked after reads too, so that working out a world pose may neither set nor clear
            // a flag on any node.
            for (int i = 0; i < nodes.Length; i++) Assert.True(changed[i] == nodes[i].HasChanged, $"flag of n{i} after op {op}");
        }

        void MarkBelow(Transform t)
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                if (IsBelow(nodes[i], t)) changed[i] = true;
            }
        }
    }

    /// <summary>
    /// A transform counts as below itself, so MarkBelow also marks the node that was changed.
    /// </summary>
    private static bool IsBelow(Transform t, Transform ancestor)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            if (p == ancestor) return true;
        }
        return false;
    }

    /// <summary>
    /// Walks from the transform to its root using local values only, so it does not depend on
    /// cached world poses. The multiplication orders differ on purpose: matrices here act on row
    /// vectors, so the parent goes on the right, while for quaternions the parent goes on the left.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation) Composed(Transform t)
    {
        Matrix4x4 m = Matrix4x4.Identity;
        Quaternion r = Quaternion.Identity;
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            m *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
            r = p.LocalRotation * r;
        }
        return (Vector3.Transform(Vector3.Zero, m), r);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(3, true)]
    [InlineData(3, false)]
    public void A_world_pose_read_below_follows_the_root_changed_again_after_the_read(int depth, bool rotation)
    {
        using var engine = new Engine();
        var root = new SceneObject("root").Transform;
        Transform leaf = root;
        for (int i = 0; i < depth; i++)
        {
            var next = new SceneObject("n" + i).Transform;
            next.SetParent(leaf, keepWorldPose: false);
            next.LocalPosition = Vector3.UnitZ;
            leaf = next;
        }
        // From the second turn on, the leaf has a world pose from an earlier read that the new
        // root rotation has just made out of date. At depth 3 the leaf moves on a circle of radius
        // 3 and reaches (3, 0, 0) on the third turn.
        for (int turn = 1; turn <= 3; turn++)
        {
            root.LocalRotation = Quat.Euler(0, 30 * turn, 0);
            (Vector3 position, Quaternion expected) = Composed(leaf);
            // Only one of the two is read in a run, so a refresh caused by reading the other
            // cannot hide a stale value.
            if (rotation) Assert.True(MathF.Abs(Quaternion.Dot(expected, leaf.Rotation)) > 0.9999f, $"turn {turn}");
            else Near(position, leaf.Position);
        }
    }
}
