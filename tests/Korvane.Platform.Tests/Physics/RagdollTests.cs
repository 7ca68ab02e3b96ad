/*
 * Builds ragdolls from a small hand-made skeleton and checks how they fall, copy, switch off and
 * on, follow their skeleton while kinematic, and refuse bones that do not match. Each test makes
 * its Engine first, because scene objects and the Greybox helpers take no engine argument and
 * build in the current one. The root from Skeleton then goes to Ragdoll.Build, and the tests of
 * motion advance time with engine.Steps, 0.02 s a step. Results are read back from bone
 * transforms, bodies, joints and raycasts.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

using Physics = Korvane.Platform.Physics;

/// <summary>
/// The Physics alias must stay below the namespace line: inside Korvane.Platform.Tests the bare
/// name would otherwise mean the test namespace, and Physics.Raycast would not compile.
/// </summary>
public class RagdollTests
{
    /// <summary>A standing humanoid skeleton of plain transforms: hips at 1 m, arms out to the sides.</summary>
    internal static Transform Skeleton()
    {
        // The root is a holder at floor level, not a bone. Tests move the whole figure through it,
        // and compare it with hit.Transform.Root to tell whose collider a ray met.
        var root = new SceneObject("Soldier").Transform;
        Transform Bone(string name, Transform parent, Vector3 offset)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(parent, false);
            t.LocalPosition = offset;
            return t;
        }
        // Offsets count from the parent, so they add up along the chain: the head stands at 1.0 +
        // 0.3 + 0.45 = 1.75 m. ReplayTests uses this skeleton too, so a changed offset alters its
        // scene as well.
        Transform hips = Bone("Hips", root, new Vector3(0, 1.0f, 0));
        Transform spine = Bone("Spine", hips, new Vector3(0, 0.3f, 0));
        Bone("Head", spine, new Vector3(0, 0.45f, 0));
        // The sign mirrors the x offsets, which puts the left side at negative x: the left lower
        // arm starts at -0.2 - 0.3 = -0.5 m.
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "Left" : "Right";
            Transform upperArm = Bone(s + "UpperArm", spine, new Vector3(0.2f * side, 0.35f, 0));
            Bone(s + "LowerArm", upperArm, new Vector3(0.3f * side, 0, 0));
            Transform upperLeg = Bone(s + "UpperLeg", hips, new Vector3(0.12f * side, -0.05f, 0));
            Bone(s + "LowerLeg", upperLeg, new Vector3(0, -0.45f, 0));
        }
        return root;
    }

    [Fact]
    public void A_ragdoll_built_from_a_skeleton_falls_and_comes_to_rest_in_one_piece()
    {
        using var engine = new Engine();
        Greybox.Floor();
        Transform root = Skeleton();
        Ragdoll ragdoll = Ragdoll.Build(root, Ragdoll.HumanoidBones);
        // Three middle bones and four on each side give 11 bodies. Each bone but the hips is
        // joined to another, which leaves 10 joints.
        Assert.Equal(11, ragdoll.Bodies.Count);
        Assert.Equal(11, ragdoll.Colliders.Count);
        Assert.Equal(10, ragdoll.Joints.Count);
        Assert.Equal("Hips", ragdoll.Root.Name);
        Assert.Equal(70f, ragdoll.Bodies.Sum(b => b.Mass), 1);
        Assert.All(ragdoll.Joints, j => Assert.True(j.IsActive));

        // Taken before the push, while the bones still have their built spacing of 0.45 m, as the
        // measure for the check after the fall.
        float spineToHead = Vector3.Distance(root.FindDescendant("Spine")!.Position, root.FindDescendant("Head")!.Position);
        ragdoll.Bodies.First(b => b.Name == "Spine").AddForce(new Vector3(0, 0, 60), ForceMode.Impulse);
        // Six seconds, enough for the figure to collapse and settle before the rest checks below.
        engine.Steps(300);

        Transform hips = root.FindDescendant("Hips")!;
        Assert.InRange(hips.Position.Y, 0.0f, 0.45f);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.Transform.Position.Y > -0.05f, $"{b.Name} sank to {b.Transform.Position.Y}"));
        Assert.All(ragdoll.Bodies, b => Assert.True(b.IsSleeping || b.Velocity.Length() < 0.2f, $"{b.Name} still moves at {b.Velocity}"));
        // The joints held: bones keep their lengths.
        Assert.InRange(Vector3.Distance(root.FindDescendant("Spine")!.Position, root.FindDescendant("Head")!.Position), spineToHead - 0.05f, spineToHead + 0.05f);
        Assert.InRange(Vector3.Distance(root.FindDescendant("LeftUpperLeg")!.Position, root.FindDescendant("LeftLowerLeg")!.Position), 0.4f, 0.5f);
    }

    [Fact]
    public void A_copy_of_a_ragdoll_has_bodies_joints_and_shapes_of_its_own_and_falls_alone()
    {
        using var engine = new Engine();
        Greybox.Floor();
        Transform root = Skeleton();
        // Kinematic bodies keep the skeleton standing, so the copy is taken from a known pose and
        // neither figure falls until it is let go.
        Ragdoll.Build(root, Ragdoll.HumanoidBones, new RagdollOptions { Kinematic = true });
        engine.Steps(2);
        SceneObject copy = SceneObject.Instantiate(root.SceneObject, new Vector3(3, 0, 0), Quaternion.Identity);
        engine.Steps(2);

        RigidBody[] mine = copy.GetComponentsInChildren<RigidBody>(true);
        Assert.Equal(11, mine.Length);
        Assert.All(copy.GetComponentsInChildren<BallSocketJoint>(true), j => Assert.True(j.IsActive));
        // Its shapes stand where the copy stands, not on the original.
        Assert.True(Physics.Raycast(new Vector3(3, 3, 0), -Vector3.UnitY, out RaycastHit hit, 5f));
        Assert.Same(copy.Transform, hit.Transform.Root);

        // Let go, the copy falls down to the floor while the original keeps standing where it was.
        foreach (RigidBody body in mine)
            body.IsKinematic = false;
        engine.Steps(200);
        Assert.InRange(copy.Transform.FindDescendant("Hips")!.Position.Y, 0.0f, 0.45f);
        // The original was never let go. Its hips staying at x = 0 and y = 1 shows that freeing
        // the copy's bodies did not reach its own.
        Assert.Equal(1.0f, root.FindDescendant("Hips")!.Position.Y, 3);
        Assert.Equal(0f, root.FindDescendant("Hips")!.Position.X, 3);
    }

    [Fact]
    public void A_ragdoll_switched_off_and_on_again_is_hit_where_it_stands_now_and_falls_in_one_piece()
    {
        using var engine = new Engine();
        Greybox.Floor();
        Transform root = Skeleton();
        Ragdoll ragdoll = Ragdoll.Build(root, Ragdoll.HumanoidBones, new RagdollOptions { Kinematic = true });
        // A hit box on a turned child of every bone, as a worn soldier has: a second collider on each body.
        foreach (Collider bone in ragdoll.Colliders)
        {
            var holder = new SceneObject("HitBox " + bone.Name);
            holder.Transform.SetParent(bone.Transform, false);
            holder.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
            holder.AddComponent<CapsuleCollider>().Radius = 0.05f;
        }
        engine.Steps(2);
        // Counts the rounds across all calls, including those made by the allocation check, so
        // each round gets a new place and turn.
        int turn = 0;
        void PutAwayAndWearElsewhere()
        {
            turn++;
            // The move happens while the figure is inactive, so its bodies must come back at the
            // new pose and not at the one they left. The x places cycle through 3, 6, 9 and 0 m,
            // so two rounds in a row never share one.
            root.SceneObject.SetActive(false);
            engine.Steps(1);
            root.SetPositionAndRotation(new Vector3(turn % 4 * 3f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * 0.7f));
            root.SceneObject.SetActive(true);
            engine.Steps(1);
        }

        // The bodies, colliders, shapes and joints are taken back each time, none made anew (once the solver has sized
        // its own books for the few places and turns the body comes back in).
        for (int i = 0; i < 6; i++)
            PutAwayAndWearElsewhere();
        Assert.Equal(0, Allocations.FewestPerRound(PutAwayAndWearElsewhere));
        // The allocation check leaves the figure wherever its last round ended, so the old place
        // is read here and one more round moves it away.
        Vector3 before = root.Position;
        PutAwayAndWearElsewhere();
        Assert.NotEqual(before, root.Position);

        Transform head = root.FindDescendant("Head")!;
        Assert.True(Physics.Raycast(head.Position + new Vector3(0, 3, 0), -Vector3.UnitY, out RaycastHit hit, 5f));
        Assert.Same(root, hit.Transform.Root);
        // The ray ends at y = 0.5, above the floor, so a hit could only come from shapes left
        // behind at the old place.
        Assert.False(Physics.Raycast(before + new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 4.5f), "something is hit where it stood");
        Assert.All(ragdoll.Joints, j => Assert.True(j.IsActive));

        float spineToHead = Vector3.Distance(root.FindDescendant("Spine")!.Position, head.Position);
        ragdoll.SetKinematic(false);
        ragdoll.Bodies.First(b => b.Name == "Spine").AddForce(new Vector3(0, 0, 60), ForceMode.Impulse);
        engine.Steps(300);
        Assert.InRange(root.FindDescendant("Hips")!.Position.Y, 0.0f, 0.45f);
        Assert.All(ragdoll.Bodies, b => Assert.True(b.Transform.Position.Y > -0.05f, $"{b.Name} sank to {b.Transform.Position.Y}"));
        Assert.InRange(Vector3.Distance(root.FindDescendant("Spine")!.Position, head.Position), spineToHead - 0.05f, spineToHead + 0.05f);
    }

    [Fact]
    public void A_kinematic_ragdoll_follows_its_skeleton_until_it_is_let_go()
    {
        using var engine = new Engine();
        Greybox.Floor();
        Transform root = Skeleton();
        Ragdoll ragdoll = Ragdoll.Build(root, Ragdoll.HumanoidBones, new RagdollOptions { Kinematic = true });
        // Only the root is moved, after the build. The bodies have to follow the bone transforms,
        // and must not pull them back to where they were built.
        root.Position = new Vector3(2, 0, 0);
        engine.Steps(30);
        Transform head = root.FindDescendant("Head")!;
        Assert.Equal(new Vector3(2, 1.75f, 0), head.Position);
        Assert.True(Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out RaycastHit hit));
        // The ray comes from above and the head is the highest bone, so its own collider must be
        // the first one met.
        Assert.Same(head.SceneObject, hit.SceneObject);

        ragdoll.SetKinematic(false);
        engine.Steps(150);
        Assert.True(head.Position.Y < 1f, "let go, it collapses");
    }

    /// <summary>
    /// The first row repeats Hips and names a parent that is not in the list; the second asks for a
    /// bone the skeleton lacks. Assert.Throws wants exactly ArgumentException, so a derived type
    /// would fail the test.
    /// </summary>
    [Theory]
    [InlineData("Hips", "Nobody")]
    [InlineData("Ghost", null)]
    public void Skeletons_that_do_not_match_the_bones_are_refused(string bone, string? parent)
    {
        using var engine = new Engine();
        Transform root = Skeleton();
        RagdollBone[] bones = [new("Hips", null), new(bone, parent)];
        Assert.Throws<ArgumentException>(() => Ragdoll.Build(root, bones));
    }
}
