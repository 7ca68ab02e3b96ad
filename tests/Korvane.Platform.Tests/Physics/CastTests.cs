/*
 * Checks the physics queries (rays, lines, swept shapes, overlaps and closest points) against
 * small scenes whose distances can be worked out by hand. A test creates an Engine first, then
 * places boxes with Greybox, then queries through the static Physics class; nothing here steps the
 * engine, so colliders must be findable as soon as they are created, moved or switched. Several
 * tests share the Corridor scene and differ in the mask, trigger choice or filter they pass.
 * Expected distances come from near faces: centre minus half the size, minus the reach of the
 * swept shape.
 */
using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

using Physics = Korvane.Platform.Physics;

public class CastTests
{
    /// <summary>
    /// Two layers apart from layer 0, so that a mask can pick out the wall or drop the glass. The
    /// trigger is given no layer and sits on layer 0, which is why one mask below also clears bit
    /// 0.
    /// </summary>
    private const int Walls = 8;
    private const int Glass = 9;

    /// <summary>A ray along +x meets, in order: a trigger at x=2, a glass pane at x=4 and a wall at x=6.</summary>
    private static (Collider Trigger, Collider Glass, Collider Wall) Corridor()
    {
        // Sizes are full extents, so the near faces lie at 2 - 0.25 = 1.75, 4 - 0.05 = 3.95 and 6
        // - 0.25 = 5.75. The boxes span y from 0 to 2 and z from -1 to 1, so a ray at y=1, z=0
        // runs through their middles.
        Collider trigger = Greybox.Box(new Vector3(2, 1, 0), new Vector3(0.5f, 2, 2), trigger: true, name: "trigger").GetComponent<Collider>()!;
        Collider glass = Greybox.Box(new Vector3(4, 1, 0), new Vector3(0.1f, 2, 2), layer: Glass, name: "glass").GetComponent<Collider>()!;
        Collider wall = Greybox.Box(new Vector3(6, 1, 0), new Vector3(0.5f, 2, 2), layer: Walls, name: "wall").GetComponent<Collider>()!;
        return (trigger, glass, wall);
    }

    /// <summary>
    /// The row with length 5 refuses the glass and ends before the wall's face at 5.75, so nothing
    /// blocks it. Refusing the wall changes nothing, because the glass stands in front of it.
    /// </summary>
    [Theory]
    [InlineData("", 8f, "glass")]
    [InlineData("glass", 8f, "wall")]
    [InlineData("glass wall", 8f, null)]
    [InlineData("glass", 5f, null)]
    [InlineData("wall", 8f, "glass")]
    public void A_linecast_sees_through_the_colliders_it_refuses_and_stops_at_the_nearest_it_accepts(string refused, float length, string? expected)
    {
        using var engine = new Engine();
        Corridor();
        var start = new Vector3(0, 1, 0);
        string[] seeThrough = refused.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The filter returns true to accept a collider. Triggers are left out by the last
        // argument, so the box at x=2 cannot block any row and need not be named as refused.
        bool blocked = Physics.Linecast(start, start + new Vector3(length, 0, 0), c => !seeThrough.Contains(c.Name), out RaycastHit hit,
            Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(expected is not null, blocked);
        Assert.Equal(expected, blocked ? hit.Collider!.Name : null);
        // The line starts at x=0, so the distance equals the x of the near face: 3.95 for the
        // glass, 5.75 for the wall.
        if (blocked) Assert.Equal(expected == "glass" ? 3.95f : 5.75f, hit.Distance, 0.01f);
    }

    [Fact]
    public void A_linecast_that_refuses_a_collider_asks_about_it_and_leaves_the_next_query_unfiltered()
    {
        using var engine = new Engine();
        (_, Collider glass, _) = Corridor();
        var start = new Vector3(0, 1, 0);
        // Collects the names the filter is called with, to show that a refused collider was really
        // offered to it and not skipped some other way.
        var asked = new List<string>();
        Assert.True(Physics.Linecast(start, start + new Vector3(8, 0, 0), c => { asked.Add(c.Name); return c != glass; }, out _,
            Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Contains("glass", asked);
        // The same path without a filter must stop at the glass again. If the refusal from the
        // linecast lingered in shared state, this ray would report the wall instead.
        Assert.True(Physics.Raycast(start, Vector3.UnitX, out RaycastHit plain, 8f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(glass, plain.Collider);
    }

    /// <summary>
    /// Chooses the query that a row of the theory below runs, so that one set of expectations
    /// covers the four shapes.
    /// </summary>
    public enum Cast { Ray, Sphere, Capsule, Box }

    /// <summary>
    /// The mask 1 &lt;&lt; 20 matches no box in the corridor, hence null. The mask ~(1 &lt;&lt;
    /// Glass) &amp; ~1 drops the glass and layer 0, so the trigger is passed over even though
    /// triggers are asked for, and the wall is first.
    /// </summary>
    [Theory]
    [InlineData(Cast.Ray, Physics.AllLayers, QueryTriggerInteraction.Ignore, "glass")]
    [InlineData(Cast.Ray, Physics.AllLayers, QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(Cast.Ray, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, "glass")]
    [InlineData(Cast.Ray, 1 << Walls, QueryTriggerInteraction.Collide, "wall")]
    [InlineData(Cast.Ray, ~(1 << Glass) & ~1, QueryTriggerInteraction.Collide, "wall")]
    [InlineData(Cast.Ray, 1 << 20, QueryTriggerInteraction.Collide, null)]
    [InlineData(Cast.Sphere, Physics.AllLayers, QueryTriggerInteraction.Ignore, "glass")]
    [InlineData(Cast.Sphere, 1 << Walls, QueryTriggerInteraction.Ignore, "wall")]
    [InlineData(Cast.Capsule, Physics.AllLayers, QueryTriggerInteraction.Collide, "trigger")]
    [InlineData(Cast.Capsule, 1 << Walls, QueryTriggerInteraction.Ignore, "wall")]
    [InlineData(Cast.Box, Physics.AllLayers, QueryTriggerInteraction.Ignore, "glass")]
    [InlineData(Cast.Box, 1 << Walls, QueryTriggerInteraction.Collide, "wall")]
    public void First_hit_honours_the_layer_mask_and_the_trigger_choice(Cast cast, int mask, QueryTriggerInteraction triggers, string? expected)
    {
        using var engine = new Engine();
        Corridor();
        var origin = new Vector3(0, 1, 0);
        // Check runs only after a hit and returns true, so the result equals what the query
        // returned. An unexpected hit in a null row already fails inside Check, on the name.
        bool hit = cast switch
        {
            Cast.Ray => Physics.Raycast(origin, Vector3.UnitX, out RaycastHit h1, 100, mask, triggers) && Check(h1),
            Cast.Sphere => Physics.SphereCast(origin, 0.3f, Vector3.UnitX, out RaycastHit h2, 100, mask, triggers) && Check(h2),
            Cast.Capsule => Physics.CapsuleCast(origin - new Vector3(0, 0.4f, 0), origin + new Vector3(0, 0.4f, 0), 0.2f,
                Vector3.UnitX, out RaycastHit h3, 100, mask, triggers) && Check(h3),
            _ => Physics.BoxCast(origin, new Vector3(0.2f), Vector3.UnitX, out RaycastHit h4, Quaternion.Identity, 100, mask, triggers) && Check(h4),
        };
        Assert.Equal(expected != null, hit);

        bool Check(RaycastHit h)
        {
            Assert.Equal(expected, h.Collider.Name);
            Assert.Same(h.Collider.SceneObject, h.SceneObject);
            Assert.True(h.Normal.X < -0.99f, $"normal {h.Normal} should face the caster");
            float face = h.Collider.Bounds.Min.X;
            // How far the shape extends ahead of its origin along x: the radius for sphere and
            // upright capsule, the half extent for the box. A sphere of 0.3 travels 3.95 - 0.3 =
            // 3.65 to the glass, while the hit point still lies on the face at 3.95.
            float reach = cast switch { Cast.Ray => 0, Cast.Sphere => 0.3f, Cast.Capsule => 0.2f, _ => 0.2f };
            Assert.Equal(face - reach, h.Distance, 2);
            Assert.Equal(face, h.Point.X, 2);
            return true;
        }
    }

    [Fact]
    public void The_global_setting_decides_for_queries_that_do_not_say()
    {
        using var engine = new Engine();
        Corridor();
        // The raycast that follows passes neither mask nor trigger choice, so this setting alone
        // lets it report the trigger rather than the glass.
        Physics.QueriesHitTriggers = true;
        Assert.True(Physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out RaycastHit hit));
        Assert.Equal("trigger", hit.Collider.Name);
    }

    [Fact]
    public void All_hits_come_nearest_first_and_the_buffer_variant_keeps_the_nearest()
    {
        using var engine = new Engine();
        Corridor();
        RaycastHit[] all = Physics.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitX, 100, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(["trigger", "glass", "wall"], all.Select(h => h.Collider.Name));

        var buffer = new RaycastHit[2];
        // Three colliders lie on the path but the buffer holds two, so the furthest one, the wall,
        // must be the one dropped.
        int n = Physics.SphereCastNonAlloc(new Vector3(0, 1, 0), 0.2f, Vector3.UnitX, buffer, 100, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(2, n);
        Assert.Equal(["trigger", "glass"], buffer.Select(h => h.Collider.Name));

        // The reused buffer still holds the earlier hits, so only the first n entries mean
        // anything. Length 5 ends before the wall and the default skips the trigger, which leaves
        // the glass alone.
        Assert.Equal(1, Physics.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitX, buffer, 5f));
        Assert.Equal("glass", buffer[0].Collider.Name);
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a check such as
    /// distance &lt;= 0 would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Casts_of_no_length_hit_nothing(float distance)
    {
        using var engine = new Engine();
        Greybox.Box(new Vector3(0, 0, 0), Vector3.One);
        Assert.False(Physics.Raycast(new Vector3(-2, 0, 0), Vector3.UnitX, distance));
        Assert.False(Physics.SphereCast(new Vector3(-2, 0, 0), 0.1f, Vector3.UnitX, distance));
        // Here the length is good but the direction is zero and cannot be normalised; the query
        // has to answer false rather than work with NaN.
        Assert.False(Physics.Raycast(new Vector3(-2, 0, 0), Vector3.Zero, 10));
        Assert.Empty(Physics.RaycastAll(new Vector3(-2, 0, 0), Vector3.UnitX, distance));
    }

    [Fact]
    public void A_cast_starting_inside_a_collider_passes_out_of_it()
    {
        using var engine = new Engine();
        Greybox.Box(Vector3.Zero, new Vector3(2, 2, 2), name: "around");
        Greybox.Box(new Vector3(5, 0, 0), Vector3.One, name: "ahead");
        // The origin is the centre of the 2 m box, 1 m from its sides. The enclosing box is not
        // reported on the way out, so the box ahead is the first hit.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX, out RaycastHit ray));
        Assert.Equal("ahead", ray.Collider.Name);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitX, out RaycastHit sphere));
        Assert.Equal("ahead", sphere.Collider.Name);
    }

    [Fact]
    public void Linecast_sees_only_the_segment()
    {
        using var engine = new Engine();
        Greybox.Box(new Vector3(5, 0, 0), Vector3.One);
        // The box's near face is at x = 4.5: a segment ending at 4 stops half a metre short, while
        // one ending at 6 reaches it after 4.5.
        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(4, 0, 0)));
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(6, 0, 0), out RaycastHit hit));
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Rotated_and_moved_colliders_are_hit_where_they_are()
    {
        using var engine = new Engine();
        // A thin plank turned 90 degrees about y now runs along x, across the ray.
        SceneObject plank = Greybox.Box(new Vector3(0, 0, 5), new Vector3(0.1f, 1, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // At x = 1.5 the ray hits only if the rotation counts: unturned, the plank reaches just x
        // = 0.05. Its thin side now faces the ray, at 5 - 0.05 = 4.95.
        Assert.True(Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, out RaycastHit hit));
        Assert.Equal(4.95f, hit.Distance, 2);

        // There is no engine step between the move and the next query, so the query itself must
        // see the changed transform.
        plank.Transform.Position = new Vector3(0, 0, 9);
        Assert.True(Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(8.95f, hit.Distance, 2);

        plank.Transform.LocalScale = new Vector3(1, 1, 0.5f);
        Assert.False(Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.UnitZ, 20f), "the plank shrank to 2 m and no longer reaches x = 1.5");
    }

    [Fact]
    public void Mesh_colliders_are_solid_from_their_front_face()
    {
        using var engine = new Engine();
        var o = new SceneObject("ramp");
        // Rises from y=0 at x=0 to y=2 at x=4; front faces point up and back towards -x.
        o.AddComponent<MeshCollider>().SetMesh(
            [new(0, 0, -1), new(4, 2, -1), new(4, 2, 1), new(0, 0, 1)],
            [0, 3, 2, 0, 2, 1]);
        // The two triangles share a diagonal that passes through x=2, z=0; z = 0.3 keeps the ray
        // clear of that edge. Halfway along the ramp the height is 1, and the normal is about
        // (-0.45, 0.89, 0).
        Assert.True(Physics.Raycast(new Vector3(2, 5, 0.3f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(1f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.8f && hit.Normal.X < 0);
        Assert.False(Physics.Raycast(new Vector3(2, -5, 0.3f), Vector3.UnitY, 20f), "the back face lets rays through");
    }

    [Fact]
    public void Overlaps_find_each_collider_once_under_the_mask()
    {
        using var engine = new Engine();
        (Collider trigger, Collider glass, Collider wall) = Corridor();
        // The sphere spans x from 1.8 to 4.2, so it overlaps both trigger and glass. The short
        // call leaves triggers out and finds one collider; asking for triggers finds two.
        Collider[] near = Physics.OverlapSphere(new Vector3(3, 1, 0), 1.2f);
        Assert.Equal([glass], near);
        Assert.Equal(2, Physics.OverlapSphere(new Vector3(3, 1, 0), 1.2f, Physics.AllLayers, QueryTriggerInteraction.Collide).Length);

        var buffer = new Collider[8];
        // The second argument is half extents: x runs from 1.5 to 6.5 and covers all three boxes.
        // The mask removes the glass and the default removes the trigger.
        int n = Physics.OverlapBoxNonAlloc(new Vector3(4, 1, 0), new Vector3(2.5f, 0.5f, 0.5f), buffer, Quaternion.Identity, ~(1 << Glass));
        Assert.Equal([wall], buffer.Take(n));
        Assert.True(Physics.CheckCapsule(new Vector3(2, 0.5f, 0), new Vector3(2, 1.5f, 0), 0.1f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.False(Physics.CheckSphere(new Vector3(0, 1, 0), 0.5f));
        Assert.Same(trigger, Physics.OverlapCapsule(new Vector3(2, 0.5f, 0), new Vector3(2, 1.5f, 0), 0.1f, Physics.AllLayers, QueryTriggerInteraction.Collide).Single());
    }

    [Fact]
    public void Disabled_colliders_are_not_found_until_enabled_again()
    {
        using var engine = new Engine();
        Collider box = Greybox.Box(new Vector3(3, 0, 0), Vector3.One).GetComponent<Collider>()!;
        box.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX));
        box.Enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitX));
        // Deactivating the object is a separate switch from Enabled: the collider is still enabled
        // here, yet it must drop out of queries.
        box.SceneObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitX));
    }

    [Fact]
    public void Closest_point_and_bounds_follow_the_collider()
    {
        using var engine = new Engine();
        var o = new SceneObject("s");
        o.Transform.Position = new Vector3(0, 2, 0);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 1;
        sphere.Center = new Vector3(1, 0, 0);
        // The sphere's centre is the object's position plus Center, (1, 2, 0), so the point
        // nearest to x=5 is at x = 1 + 1 = 2. A point already inside, such as x = 1.5, comes back
        // unchanged.
        Vector3 p = sphere.ClosestPoint(new Vector3(5, 2, 0));
        Assert.Equal(2f, p.X, 3);
        Assert.Equal(new Vector3(1.5f, 2, 0), sphere.ClosestPoint(new Vector3(1.5f, 2, 0)));
        Assert.Equal(0f, sphere.Bounds.Min.X, 2);
        Assert.Equal(3f, sphere.Bounds.Max.Y, 2);
    }
}
