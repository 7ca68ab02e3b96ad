/*
 * Checks the trigger and contact callbacks: who receives them, in what order, how many and with
 * what data. Recorder components write a line per callback on the objects taking part, and the
 * tests step the engine and then compare the lines or count them. The scenes end pairs in many
 * ways, among them separation, disabling, destroying, reparenting and ignoring, and expect one
 * exit per ended pair. Callbacks arrive while the engine steps, so a change made between steps
 * shows in the logs only after the next Steps call.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

using Physics = Korvane.Platform.Physics;

public class EventTests
{
    /// <summary>Records every physics callback it gets, one line each.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Kept in the order of arrival, so tests can check the first and last line as well as
        /// totals.
        /// </summary>
        public readonly List<string> Lines = [];
        public Contact? LastEnter;
        public Vector3 EnterVelocity;
        public int EnterPoints;
        public Vector3 EnterNormal;

        protected override void OnTriggerEnter(Collider other) => Lines.Add("trigger enter " + other.Name);
        protected override void OnTriggerStay(Collider other) => Lines.Add("trigger stay " + other.Name);
        protected override void OnTriggerExit(Collider other) => Lines.Add("trigger exit " + other.Name);

        protected override void OnContactEnter(Contact contact)
        {
            Lines.Add("contact enter " + contact.Collider.Name);
            LastEnter = contact;
            // The values are copied during the callback, so the tests later compare what the
            // contact said at the moment of impact.
            EnterVelocity = contact.RelativeVelocity;
            EnterPoints = contact.ContactCount;
            // Falls back to zero when there are no contact points, since GetContact(0) would then
            // have nothing to return.
            EnterNormal = contact.ContactCount > 0 ? contact.GetContact(0).Normal : Vector3.Zero;
        }

        protected override void OnContactStay(Contact contact) => Lines.Add("contact stay " + contact.Collider.Name);
        protected override void OnContactExit(Contact contact) => Lines.Add("contact exit " + contact.Collider.Name);

        /// <summary>
        /// Compares whole lines, so "contact enter floor" is not mixed up with other events or
        /// other names.
        /// </summary>
        public int Count(string line) => Lines.Count(l => l == line);
    }

    [Fact]
    public void A_body_falling_through_a_trigger_gets_enter_stays_and_one_exit_on_both_sides()
    {
        using var engine = new Engine();
        SceneObject zone = Greybox.Box(new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true, name: "zone");
        var zoneLog = zone.AddComponent<Recorder>();
        // The ball overlaps the zone while its centre is between y = 5.75 and 4.25. It falls those
        // 1.5 m at roughly 7 to 8 m/s, which takes about ten steps, well within the 3 to 20 stays
        // allowed.
        SceneObject ball = Greybox.Ball(new Vector3(0, 8, 0), radius: 0.25f);
        var ballLog = ball.AddComponent<Recorder>();

        engine.Steps(100);
        Assert.Equal(1, zoneLog.Count("trigger enter ball"));
        Assert.Equal(1, zoneLog.Count("trigger exit ball"));
        Assert.InRange(zoneLog.Count("trigger stay ball"), 3, 20);
        Assert.Equal("trigger enter ball", zoneLog.Lines[0]);
        Assert.Equal("trigger exit ball", zoneLog.Lines[^1]);
        // With the name swapped, the ball's log must equal the zone's line for line, so both sides
        // get the same events in the same order.
        Assert.Equal(zoneLog.Lines.Select(l => l.Replace("ball", "zone")), ballLog.Lines);
    }

    [Fact]
    public void Static_geometry_overlapping_a_trigger_sets_nothing_off()
    {
        using var engine = new Engine();
        Greybox.Floor();
        // The trigger overlaps the floor from the start, but neither is given a rigid body here,
        // and such a pair must stay silent.
        var log = Greybox.Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true).AddComponent<Recorder>();
        engine.Steps(5);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Landing_reports_one_enter_with_the_impact_then_stays_while_awake_and_an_exit_when_lifted()
    {
        using var engine = new Engine();
        var floorLog = Greybox.Floor().AddComponent<Recorder>();
        SceneObject crate = Greybox.Box(new Vector3(0, 3, 0), Vector3.One, name: "crate");
        crate.AddComponent<RigidBody>().Mass = 2;
        var crateLog = crate.AddComponent<Recorder>();

        engine.Steps(60);
        Assert.Equal(1, crateLog.Count("contact enter floor"));
        Assert.Equal(1, floorLog.Count("contact enter crate"));
        // Fell 2.5 m: about 7 m/s on impact. The floor sees the crate coming down, the crate sees the floor coming up.
        Assert.InRange(crateLog.EnterVelocity.Y, 6f, 8f);
        // The relative velocity has opposite signs on the two sides, as the normals below do: each
        // receiver sees the other one move.
        Assert.InRange(floorLog.EnterVelocity.Y, -8f, -6f);
        Assert.InRange(crateLog.EnterPoints, 1, 8);
        Assert.True(crateLog.EnterNormal.Y > 0.99f, "normals point at the receiver");
        Assert.True(floorLog.EnterNormal.Y < -0.99f);
        Assert.Contains("contact stay floor", crateLog.Lines);

        // Counted before the long wait, so that the later comparison proves the stays went on
        // until the crate fell asleep.
        int staysBefore = crateLog.Count("contact stay floor");
        engine.Steps(150);
        Assert.True(crate.GetComponent<RigidBody>()!.IsSleeping, "a resting crate falls asleep");
        int staysAsleep = crateLog.Count("contact stay floor");
        // While the crate sleeps the contact still exists, but no further stays are sent and no
        // exit either.
        engine.Steps(20);
        Assert.Equal(staysAsleep, crateLog.Count("contact stay floor"));
        Assert.True(staysAsleep > staysBefore);

        // Setting the velocity must wake the sleeping crate. Ten steps at about 8 m/s lift it more
        // than a metre, so the contact ends and both sides get their first exit.
        crate.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 8, 0);
        engine.Steps(10);
        Assert.Equal(1, crateLog.Count("contact exit floor"));
        Assert.Equal(1, floorLog.Count("contact exit crate"));
    }

    /// <summary>
    /// The ways in which a collider can leave the simulation while it is still touching something.
    /// </summary>
    public enum Ending { DestroyCollider, DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Ending.DestroyCollider)]
    [InlineData(Ending.DisableCollider)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DestroyObject)]
    public void A_collider_that_goes_away_ends_its_pairs_with_one_exit(Ending ending)
    {
        using var engine = new Engine();
        var floorLog = Greybox.Floor().AddComponent<Recorder>();
        SceneObject zone = Greybox.Box(new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true, name: "zone");
        var zoneLog = zone.AddComponent<Recorder>();
        // The ball rests on the floor inside the zone, so it holds two pairs at once: a contact
        // with the floor and a trigger overlap with the zone. Each must end with its own exit.
        SceneObject ball = Greybox.Ball(new Vector3(0, 0.5f, 0), radius: 0.5f);
        engine.Steps(20);
        Assert.Equal(1, floorLog.Count("contact enter ball"));
        Assert.Equal(1, zoneLog.Count("trigger enter ball"));

        // Fetched before the switch, since two of the endings act on the collider itself.
        Collider collider = ball.GetComponent<Collider>()!;
        switch (ending)
        {
            case Ending.DestroyCollider: EngineObject.Destroy(collider); break;
            case Ending.DisableCollider: collider.Enabled = false; break;
            case Ending.DeactivateObject: ball.SetActive(false); break;
            default: EngineObject.Destroy(ball); break;
        }
        engine.Steps(10);
        Assert.Equal(1, floorLog.Count("contact exit ball"));
        Assert.Equal(1, zoneLog.Count("trigger exit ball"));
        // Looks at the lines after the exit: no stay or second enter for the ball may follow. The
        // exit is known to be in the log from the count above, so IndexOf does not return -1 here.
        Assert.Equal(0, floorLog.Lines.Skip(floorLog.Lines.IndexOf("contact exit ball") + 1).Count(l => l.EndsWith("ball", StringComparison.Ordinal)));
    }

    /// <summary>
    /// With 0 steps the foot is back under the other body while its exit is still waiting; with 1
    /// step the exit has already been delivered.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_collider_moved_to_another_body_while_off_sends_its_exit_to_the_body_it_left(int stepsOff)
    {
        using var engine = new Engine();
        // The zone spans -2 to 2 on each axis and holds both bodies, so the foot overlaps it
        // wherever it hangs. Its exit can come only from being switched off, not from moving away.
        SceneObject zone = Greybox.Box(Vector3.Zero, new Vector3(4, 4, 4), trigger: true, name: "zone");
        var zoneLog = zone.AddComponent<Recorder>();
        // Makes a kinematic body, which gravity does not move, without a collider of its own. The
        // foot is then the sole source of trigger events for either body.
        SceneObject Holder(string name, float x)
        {
            var o = new SceneObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            o.AddComponent<RigidBody>().IsKinematic = true;
            return o;
        }
        SceneObject left = Holder("left", -0.5f), right = Holder("right", 0.5f);
        var leftLog = left.AddComponent<Recorder>();
        var rightLog = right.AddComponent<Recorder>();
        var foot = new SceneObject("foot");
        foot.Transform.SetParent(left.Transform, false);
        foot.AddComponent<SphereCollider>().Radius = 0.3f;
        engine.Steps(3);
        Assert.Equal(1, leftLog.Count("trigger enter zone"));

        // Switched off, the foot's pair ends and its exit waits for the step's delivery; switched on under the other
        // body before or after that, the exit still reaches the body it left, and the new body gets the new enter.
        foot.SetActive(false);
        engine.Steps(stepsOff);
        foot.Transform.SetParent(right.Transform, false);
        foot.SetActive(true);
        engine.Steps(3);
        Assert.Equal(1, leftLog.Count("trigger exit zone"));
        // Being the last line means the old body hears nothing more once the foot has left it, not
        // even a stay.
        Assert.Equal("trigger exit zone", leftLog.Lines[^1]);
        Assert.Equal(1, rightLog.Count("trigger enter zone"));
        Assert.Equal(0, rightLog.Count("trigger exit zone"));
        // The zone sees the foot twice, once under each body, with a single exit in between; the
        // second overlap is still going on.
        Assert.Equal(2, zoneLog.Count("trigger enter foot"));
        Assert.Equal(1, zoneLog.Count("trigger exit foot"));
    }

    [Fact]
    public void A_child_collider_reports_to_its_object_and_to_the_rigid_body_object_once_each()
    {
        using var engine = new Engine();
        Greybox.Floor();
        var body = new SceneObject("body");
        body.Transform.Position = new Vector3(0, 2, 0);
        body.AddComponent<RigidBody>();
        var bodyLog = body.AddComponent<Recorder>();
        var foot = new SceneObject("foot");
        foot.Transform.SetParent(body.Transform, false);
        // The foot hangs half a metre below the body, which has no collider, so the body's log can
        // fill only through its child.
        foot.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        foot.AddComponent<SphereCollider>().Radius = 0.3f;
        var footLog = foot.AddComponent<Recorder>();

        engine.Steps(80);
        Assert.Equal(1, footLog.Count("contact enter floor"));
        Assert.Equal(1, bodyLog.Count("contact enter floor"));
        // The foot's sphere carries the whole body: it comes to rest with its centre one radius,
        // 0.3 m, above the floor.
        Assert.InRange(foot.Transform.Position.Y, 0.25f, 0.35f);
    }

    [Fact]
    public void Ignoring_a_pair_ends_its_contact_and_lets_it_through_then_restoring_stops_the_next()
    {
        using var engine = new Engine();
        Collider floor = Greybox.Floor().GetComponent<Collider>()!;
        var floorLog = floor.SceneObject.AddComponent<Recorder>();
        SceneObject ball = Greybox.Ball(new Vector3(0, 0.5f, 0));
        engine.Steps(10);
        Physics.IgnoreCollision(ball.GetComponent<Collider>()!, floor);
        // Asks with the two colliders the other way round from the call above, because an ignored
        // pair has no order.
        Assert.True(Physics.GetIgnoreCollision(floor, ball.GetComponent<Collider>()!));
        engine.Steps(30);
        Assert.Equal(1, floorLog.Count("contact exit ball"));
        Assert.True(ball.Transform.Position.Y < -1f, "fell through the floor");

        SceneObject second = Greybox.Ball(new Vector3(3, 0.5f, 0), name: "second");
        // Ignores layer 0 against itself, which covers the second ball and the floor without
        // naming either collider.
        Physics.IgnoreLayerCollision(0, 0);
        engine.Steps(30);
        Assert.True(second.Transform.Position.Y < -1f);
        Physics.IgnoreLayerCollision(0, 0, false);
        // Created only after the layer rule is lifted, so it has to land and rest at its radius,
        // about 0.5 m up.
        SceneObject third = Greybox.Ball(new Vector3(-3, 0.5f, 0), name: "third");
        engine.Steps(30);
        Assert.InRange(third.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Ignored_pairs_go_with_their_colliders_whether_or_not_these_ever_woke()
    {
        using var engine = new Engine();
        Collider floor = Greybox.Floor().GetComponent<Collider>()!;
        engine.Steps(1);
        // A body built inactive, its parts told to ignore each other and the floor, then dropped unseen, as a ragdoll
        // prepared for a body that never fell is; and one that woke before it went.
        for (int round = 0; round < 2; round++)
        {
            var body = new SceneObject("body");
            // Deactivated before any part is added, so the colliders are created under an inactive
            // object and do not wake in the first round.
            body.SetActive(false);
            var parts = new List<Collider>();
            for (int i = 0; i < 4; i++)
            {
                var part = new SceneObject("part" + i);
                part.Transform.SetParent(body.Transform, false);
                parts.Add(part.AddComponent<SphereCollider>());
            }
            for (int i = 0; i < parts.Count; i++)
            {
                Physics.IgnoreCollision(parts[i], floor);
                // Starting at i + 1 names each pair of parts once: 3 + 2 + 1 = 6, and with the
                // four floor pairs that makes the 10 expected below.
                for (int j = i + 1; j < parts.Count; j++)
                    Physics.IgnoreCollision(parts[i], parts[j]);
            }
            Assert.Equal(10, Physics.IgnoredPairCount);
            // The first round destroys the body without its ever being active; the second wakes it
            // and runs a step beforehand.
            if (round == 1)
            {
                body.SetActive(true);
                engine.Steps(1);
            }
            EngineObject.Destroy(body);
            engine.Steps(1);
            // The floor outlives the body, so its four pairs must go although just one side was
            // destroyed. Reaching 0 also keeps the count of 10 exact in the next round.
            Assert.Equal(0, Physics.IgnoredPairCount);
        }
    }

    private sealed class Thrower : Component
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_throwing_callback_does_not_stop_the_others()
    {
        using var engine = new Engine();
        SceneObject zone = Greybox.Box(new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true, name: "zone");
        // Added before the Recorder on the same object, so the log shows whether a throw keeps the
        // next component from getting the same event.
        zone.AddComponent<Thrower>();
        var log = zone.AddComponent<Recorder>();
        // Without gravity the ball stays in the middle of the zone, so two steps give exactly one
        // enter and one stay.
        Greybox.Ball(new Vector3(0, 0, 0)).GetComponent<RigidBody>()!.UseGravity = false;
        engine.Steps(2);
        Assert.Equal(["trigger enter ball", "trigger stay ball"], log.Lines);
    }

    /// <summary>Counts contact callbacks without allocating and remembers who came and went last.</summary>
    private sealed class ContactCounter : Component
    {
        public int Enters, Exits;
        public Collider? LastEntered, LastExited;

        protected override void OnContactEnter(Contact contact)
        {
            Enters++;
            // Keeps the collider itself, as building a text line here would allocate and spoil the
            // measurement below.
            LastEntered = contact.Collider;
        }

        protected override void OnContactExit(Contact contact)
        {
            Exits++;
            LastExited = contact.Collider;
        }
    }

    [Fact]
    public void Pairs_that_end_and_begin_in_turn_name_their_own_colliders_and_allocate_nothing_once_warm()
    {
        using var engine = new Engine();
        var floor = Greybox.Floor().AddComponent<ContactCounter>();
        SceneObject left = Greybox.Ball(new Vector3(-3, 0.5f, 0), name: "left");
        SceneObject right = Greybox.Ball(new Vector3(3, 3, 0), name: "right");
        engine.Steps(10);
        // Taken once the left ball has landed. The right one has fallen only a little from 3 m, so
        // the floor holds one pair at this point.
        int enters = floor.Enters, exits = floor.Exits;

        // One ball leaves the floor as the other lands on it, in the same step, then the other way round: each
        // ended pair's state is free for the next while its exit is still on its way.
        void Swap(SceneObject down, SceneObject up)
        {
            // Both balls are moved before stepping, so that the end of one pair and the start of
            // the other fall into the same step. From 3 m the lifted ball cannot get back to the
            // floor within three steps.
            Place(up, 3f);
            Place(down, 0.5f);
            engine.Steps(3);
            Assert.Same(up.GetComponent<Collider>(), floor.LastExited);
            Assert.Same(down.GetComponent<Collider>(), floor.LastEntered);
        }
        // The left ball is down at first, so it must be lifted first; the second swap restores
        // that state for the next round. Four rounds of two swaps give the 8 enters and 8 exits
        // checked below.
        for (int i = 0; i < 4; i++)
        {
            Swap(right, left);
            Swap(left, right);
        }
        Assert.Equal(enters + 8, floor.Enters);
        Assert.Equal(exits + 8, floor.Exits);
        // Measured after eight swaps, so that whatever is set up on first use already exists. The
        // lookups and asserts inside Swap are part of the measured work and must not allocate
        // either.
        Assert.Equal(0, Allocations.FewestPerRound(() =>
        {
            Swap(right, left);
            Swap(left, right);
        }));

        // A collider that goes away ends its pair at once, before the step in which the other ball lands: its exit
        // still names it when the two are delivered together.
        left.GetComponent<Collider>()!.Enabled = false;
        // The left ball was down after the last swap and has just been disabled in place; the
        // right one takes its turn on the floor before any step has run.
        Place(right, 0.5f);
        engine.Steps(3);
        Assert.Same(left.GetComponent<Collider>(), floor.LastExited);
        Assert.Same(right.GetComponent<Collider>(), floor.LastEntered);
    }

    private static void Place(SceneObject ball, float height)
    {
        // Keeps x, so the two balls stay 6 m apart and do not touch. The velocity is cleared as
        // well, or a ball would carry the speed of its last fall into the next swap.
        ball.Transform.Position = new Vector3(ball.Transform.Position.X, height, 0);
        ball.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
    }
}

