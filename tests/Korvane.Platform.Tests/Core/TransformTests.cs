using System.Numerics;

namespace Korvane.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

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
        Near(new Vector3(3, 2, 3), grandchild.Position);
        Near(Vec3.Right, grandchild.Forward);

        parent.Rotation = Quaternion.Identity;
        Near(new Vector3(1, 2, 5), grandchild.Position);
        Near(Vec3.Forward, grandchild.Forward);
        child.LocalPosition = Vector3.Zero;
        Near(new Vector3(1, 2, 3), grandchild.Position);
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
            Near(Vector3.One, t.LossyScale);
        }
        else
        {
            Near(new Vector3(5, 0, 0), t.LocalPosition);
            Near(parent.TransformPoint(new Vector3(5, 0, 0)), t.Position);
        }
        Vector3 placed = t.Position;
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
        t.LookAt(t.Position);
        Near(before, t.EulerAngles);

        t.Translate(new Vector3(0, 0, 2));
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), worldSpace: true);
        Near(new Vector3(2, 0, 2), t.Position);

        t.Rotate(new Vector3(0, -90, 0));
        Near(Vec3.Forward, t.Forward);
        t.RotateAround(Vector3.Zero, Vec3.Up, 90);
        Near(new Vector3(2, 0, -2), t.Position);
        Near(Vec3.Right, t.Forward);

        t.Forward = Vec3.Down;
        Near(Vec3.Down, t.Forward);
        t.HasChanged = false;
        t.LocalScale = Vector3.One;
        Assert.True(t.HasChanged);
    }

    [Fact]
    public void Euler_angles_read_back_in_degrees_from_zero_to_360()
    {
        using var engine = new Engine();
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(-10, -90, 370);
        Near(new Vector3(350, 270, 10), t.LocalEulerAngles, 1e-3f);
    }
}
