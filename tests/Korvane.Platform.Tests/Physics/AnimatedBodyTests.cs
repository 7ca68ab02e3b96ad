/*
 * Checks that physics sees kinematic ragdoll bones at the skeleton's current pose, whichever way
 * they are reached: queries, collider properties, falling bodies, triggers or a switch to dynamic.
 * WalkedSkeleton sets up the case the tests share: bones posed once at the origin, then a skeleton
 * that walks 6 m away without being queried. Each test then reaches for the bones in its own way,
 * and several also check that nothing is left at the old place.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

using Physics = Korvane.Platform.Physics;

/// <summary>
/// Kinematic bones that follow an animated skeleton are posed only when something reaches them; whatever reaches
/// them must find them where the skeleton is now, never where they were last posed.
/// </summary>
public class AnimatedBodyTests
{
    private static readonly Vector3 Away = new(6, 0, 0);

    /// <summary>
    /// Writes each event with the other collider's name in order of arrival, so tests can check
    /// both what happened and in which order.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Lines = [];
        protected override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Name);
        protected override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Name);
        protected override void OnContactEnter(Contact contact) => Lines.Add("contact " + contact.Collider.Name);
    }

    /// <summary>A kinematic skeleton, queried once at the start (its bones posed there), then walked to
    /// <see cref="Away"/> frame by frame with its right arm raised straight up.</summary>
    private static Transform WalkedSkeleton(Engine engine)
    {
        Transform root = RagdollTests.Skeleton();
        Ragdoll.Build(root, Ragdoll.HumanoidBones, new RagdollOptions { Kinematic = true });
        engine.Steps(2);
        // This ray is part of the setup and not just a check: it makes the bones take their pose
        // at the origin, which gives the later tests an old place to be wrong about.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out RaycastHit start));
        Assert.Equal("Head", start.Collider!.Name);
        Transform arm = root.FindDescendant("RightUpperArm")!;
        for (int i = 1; i <= 30; i++)
        {
            // Position and angle are worked out from i / 30 and not added up, so the last frame
            // lands exactly on Away with the arm at 90 degrees. Each frame moves 0.2 m and 3
            // degrees.
            root.Position = Away * (i / 30f);
            arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2 * (i / 30f));
            engine.Steps(1);
        }
        return root;
    }

    public enum Query { Ray, RayAll, SphereCast, CapsuleCast, Overlap, Check }

    [Theory]
    [InlineData(Query.Ray, "Head")]
    [InlineData(Query.RayAll, "Spine")]
    [InlineData(Query.SphereCast, "Head")]
    [InlineData(Query.CapsuleCast, "Spine")]
    [InlineData(Query.Overlap, "RightLowerArm")]
    [InlineData(Query.Check, "RightLowerArm")]
    public void Queries_find_the_bones_where_the_skeleton_is_now_and_not_where_they_were_posed(Query query, string bone)
    {
        using var engine = new Engine();
        Transform root = WalkedSkeleton(engine);
        Vector3 raisedHand = root.FindDescendant("RightLowerArm")!.Position + new Vector3(0, 0.15f, 0);
        // Makes sure that the arm really was raised before the hand's position is used to aim the
        // queries.
        Assert.InRange(raisedHand.Y, 1.8f, 2.3f);

        // Runs the same query with its shape moved to the given place, so one set of numbers
        // serves both the new position and the old one. At Away the hand offset cancels out; at
        // zero it is shifted back by 6 m.
        IEnumerable<string> Found(Vector3 at)
        {
            Vector3 o = at, hand = raisedHand + at - Away;
            return query switch
            {
                Query.Ray => Physics.Raycast(o + new Vector3(0, 5, 0), -Vector3.UnitY, out RaycastHit h) ? [h.Collider!.Name] : [],
                Query.RayAll => Physics.RaycastAll(o + new Vector3(-3, 1.45f, 0), Vector3.UnitX, 6f).Select(h => h.Collider!.Name),
                Query.SphereCast => Physics.SphereCast(o + new Vector3(0, 5, 0), 0.05f, -Vector3.UnitY, out RaycastHit h) ? [h.Collider!.Name] : [],
                Query.CapsuleCast => Physics.CapsuleCast(o + new Vector3(0, 1.4f, -3), o + new Vector3(0, 1.5f, -3), 0.05f, Vector3.UnitZ,
                    out RaycastHit h, 6f) ? [h.Collider!.Name] : [],
                Query.Overlap => Physics.OverlapSphere(hand, 0.1f).Select(c => c.Name),
                _ => Physics.CheckSphere(hand, 0.1f) ? [bone] : [],
            };
        }

        Assert.Contains(bone, Found(Away));
        // An empty result shows that no bone was left behind at the origin.
        Assert.Empty(Found(Vector3.Zero));
    }

    [Fact]
    public void Bounds_closest_points_and_a_let_go_start_from_the_latest_pose()
    {
        using var engine = new Engine();
        Transform root = WalkedSkeleton(engine);
        Collider head = root.FindDescendant("Head")!.SceneObject.GetComponent<Collider>()!;
        Assert.InRange(head.Bounds.Center.X, Away.X - 0.05f, Away.X + 0.05f);
        // The closest point to a spot high above the head is its top, so this checks the height
        // and not just the sideways position.
        Assert.InRange(head.ClosestPoint(Away + new Vector3(0, 5, 0)).Y, 1.9f, 2.4f);
        Vector3 above = Away + new Vector3(0, 5, 0);
        // The bones are on layer 0, as the next ray shows by hitting them once that layer is in
        // the mask.
        Assert.False(Physics.Raycast(above, -Vector3.UnitY, out _, 10f, 1 << 5), "a ray on another layer passes the bones");
        Assert.True(Physics.Raycast(above, -Vector3.UnitY, out RaycastHit onTheirs, 10f, 1 << 0 | 1 << 5));
        Assert.Same(head, onTheirs.Collider);
        RigidBody hips = root.FindDescendant("Hips")!.SceneObject.GetComponent<RigidBody>()!;
        Assert.InRange(hips.WorldCenterOfMass.X, Away.X - 0.3f, Away.X + 0.3f);

        // Once dynamic, the bodies move by simulation from wherever they are. Had they kept the
        // old pose, the head would be about 6 m off after this step.
        foreach (RigidBody body in root.GetComponentsInChildren<RigidBody>()) body.IsKinematic = false;
        engine.Steps(1);
        Assert.InRange(root.FindDescendant("Head")!.Position.X, Away.X - 0.1f, Away.X + 0.1f);
    }

    [Fact]
    public void Falling_bodies_land_on_the_bones_where_they_are_and_fall_through_where_they_were()
    {
        using var engine = new Engine();
        Greybox.Floor();
        // The walk comes before the balls are made, because its steps would otherwise let them
        // fall early.
        WalkedSkeleton(engine);
        SceneObject onHead = Greybox.Ball(Away + new Vector3(0, 3, 0), radius: 0.1f, name: "onHead");
        var log = onHead.AddComponent<Recorder>();
        SceneObject whereItWas = Greybox.Ball(new Vector3(0, 3, 0), radius: 0.1f, name: "whereItWas");
        var missed = whereItWas.AddComponent<Recorder>();
        engine.Steps(60);
        // Only the first contact is checked, since the ball may roll off and touch other things.
        // The other ball must touch the floor and nothing else.
        Assert.Equal("contact Head", log.Lines.FirstOrDefault());
        Assert.Equal(["contact floor"], missed.Lines);
        Assert.InRange(whereItWas.Transform.Position.Y, 0f, 0.2f);
    }

    [Fact]
    public void A_skeleton_walking_into_a_trigger_and_out_again_enters_and_exits_it()
    {
        using var engine = new Engine();
        // The zone spans y from 1.6 to 1.9 around Away, at head height, and is there before the
        // walk, so the head has to enter it on the way.
        SceneObject zone = Greybox.Box(Away + new Vector3(0, 1.75f, 0), new Vector3(1, 0.3f, 1), trigger: true, name: "zone");
        var log = zone.AddComponent<Recorder>();
        Transform root = WalkedSkeleton(engine);
        Assert.Contains("enter Head", log.Lines);
        Assert.DoesNotContain("exit Head", log.Lines);
        // Moves the skeleton back in one jump; the exit has to be noticed even though the bones
        // never pass the zone's edge step by step.
        root.Position = Vector3.Zero;
        engine.Steps(2);
        // Other bones may log as well, so only lines ending in Head count, and the last of them
        // must be the exit.
        Assert.Equal("exit Head", log.Lines.Last(l => l.EndsWith("Head", StringComparison.Ordinal)));
    }
}
