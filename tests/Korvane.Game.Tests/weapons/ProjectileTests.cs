/*
 * Checks thrown projectiles in a bare engine without game content: which fuse sets a grenade off,
 * how a sticky one holds to a moving crate, how ids shape names and lookup, and what a command
 * without an id does. Grenade builds a projectile that is not yet launched; a test sets its fuse
 * fields, then calls InitProjectile and advances time with Run. Explosions are counted by
 * BlastCounter, so a second blast is caught even when the grenade already reports that it has gone
 * off.
 */
using System.Numerics;
using Korvane.Platform;
using static Korvane.Game.Tests.Weapons.BlastKit;

namespace Korvane.Game.Tests.Weapons;

public class ProjectileTests
{
    private const float Step = 0.02f;

    [Theory]
    // fuse, whether the first touch sets it off, whether the fuse does
    [InlineData(ExplosionMethod.Timer, false, true)]
    [InlineData(ExplosionMethod.Collision, true, false)]
    [InlineData(ExplosionMethod.CollisionAndTimer, true, false)]
    [InlineData(ExplosionMethod.Manual, false, false)]
    public void A_grenade_dropped_on_the_floor_goes_off_once_by_the_fuse_it_has(ExplosionMethod fuse, bool onImpact, bool byTimer)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        Floor();
        vx_Projectile grenade = Grenade(fuse, Template(), at: new Vector3(0f, 1f, 0f));
        grenade.destroyAfterDetonate = -1f;
        grenade.timeToDetonate = 2f;
        // The fuse settings above are made before this call, which launches the grenade with them.
        grenade.InitProjectile(Shot());

        // A fall of 1 m takes about 0.45 s under normal gravity, so after 1 s the grenade has
        // landed while its 2 s fuse is still running.
        Run(test, 1f);
        Assert.Equal(onImpact, grenade.HasDetonated);
        if (onImpact)
            Assert.InRange(grenade.LastExplosion!.Transform.Position.Y, -0.01f, 0.05f);
        // Kept after an impact, the grenade must not go off again when its fuse ends.
        Run(test, 2f);
        // Three seconds have now passed, beyond the fuse. Manual alone is still whole here, with a
        // count of 0.
        Assert.Equal(onImpact || byTimer, grenade.HasDetonated);
        Assert.Equal(onImpact || byTimer ? 1 : 0, BlastCounter.Of(test.Engine));
        Assert.True(grenade.IsAlive(), "-1 keeps the grenade after it went off");

        // For Manual this call makes the first and only blast; for the other fuses the grenade is
        // spent and the call must add nothing. All four cases therefore end at 1.
        grenade.Detonate(grenade.Transform.Position, Quaternion.Identity, null, true);
        test.Step(Step);
        Assert.Equal(1, BlastCounter.Of(test.Engine));
    }

    [Fact]
    public void A_sticky_grenade_holds_to_what_it_hits_moves_with_it_and_goes_off_there_by_its_timer()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector3(0f, 0f, 3f);
        crate.AddComponent<BoxCollider>().Size = new Vector3(1f);
        crate.AddComponent<RigidBody>().IsKinematic = true;
        vx_Projectile grenade = Grenade(ExplosionMethod.Timer, Template(), at: new Vector3(0f, 0f, 1f));
        grenade.detonateMethod = ProjectileType.Stick;
        grenade.surfaceOffset = 0.05f;
        grenade.timeToDetonate = 1.5f;
        RigidBody body = grenade.GetComponent<RigidBody>()!;
        // Without gravity the grenade flies straight along Z and meets the crate's face instead of
        // dropping below it.
        body.UseGravity = false;
        grenade.InitProjectile(Shot());
        // Set after InitProjectile so that this speed is the one it flies with.
        body.Velocity = new Vector3(0f, 0f, 8f);

        // The near face is at 3 - 0.5 = 2.5, about 0.18 s away at speed 8. After 0.6 s the grenade
        // has stuck, and its 1.5 s fuse has not ended.
        Run(test, 0.6f);
        Assert.Equal(crate.Transform, grenade.Transform.Parent);
        Assert.True(body.IsKinematic);
        // While stuck, the body is kinematic, at rest and excluded from all layers, so it follows
        // its parent without pushing against the crate.
        Assert.Equal(Physics.AllLayers, body.ExcludeLayers);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.InRange(grenade.Transform.Position.Z, 2.4f, 2.6f);
        Assert.False(grenade.canDetectCollision);
        Assert.False(grenade.HasDetonated);

        // Moving only the crate shows that the grenade travels with it: the blast must come near X
        // = 2, not at the point of impact. The two runs total 1.8 s, past the fuse.
        crate.Transform.Position += new Vector3(2f, 0f, 0f);
        Run(test, 1.2f);
        Assert.True(grenade.HasDetonated);
        Assert.Equal(1, BlastCounter.Of(test.Engine));
        Assert.InRange(grenade.LastExplosion!.Transform.Position.X, 1.9f, 2.1f);
    }

    [Fact]
    public void A_pooled_projectile_keeps_one_name_across_ids_and_is_found_only_under_its_current_one()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var items = new SceneObject("Items").AddComponent<vx_ItemManager>();
        test.Step(Step);
        var grenade = new SceneObject("Grenade(Clone)").AddComponent<vx_Projectile>();

        // The (Clone) ending is dropped and a later id replaces the earlier one in the brackets,
        // so reuse from a pool does not make the name grow.
        grenade.SetUniqueID("a1b2c3d");
        Assert.Equal("Grenade [a1b2c3d]", grenade.SceneObject.Name);
        grenade.SetUniqueID("zz9");
        Assert.Equal("Grenade [zz9]", grenade.SceneObject.Name);
        Assert.Null(items.TryGetGenericItem("Grenade [a1b2c3d]"));
        Assert.Equal(grenade.SceneObject, items.TryGetGenericItem("Grenade [zz9]"));

        // Destroying the projectile must also take it out of the item manager, or a lookup would
        // return a dead object.
        SceneObject.Destroy(grenade.SceneObject);
        test.Step(Step);
        Assert.Null(items.TryGetGenericItem("Grenade [zz9]"));
    }

    [Fact]
    public void A_custom_command_without_a_unique_name_only_warns()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        using var log = Log.Capture();
        var grenade = new SceneObject("Mine").AddComponent<vx_Projectile>();
        grenade.SetCommandOverNetwork("arm", []);
        Assert.True(log.Contains(LogLevel.Warning, "The projectile Mine does not have a unique ID. Cannot send command over network."));
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, which puts its top at Y = 0, the height where impact
    /// blasts are expected.
    /// </summary>
    private static void Floor()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
    }

    private static vx_Projectile Grenade(ExplosionMethod fuse, SceneObject explosion, Vector3 at)
    {
        var made = new SceneObject("Grenade");
        made.Transform.Position = at;
        made.AddComponent<RigidBody>();
        made.AddComponent<SphereCollider>().Radius = 0.05f;
        var grenade = made.AddComponent<vx_Projectile>();
        grenade.triggerMethod = fuse;
        grenade.explosion = explosion;
        return grenade;
    }

    /// <summary>
    /// Rounds the step count up so that at least the asked time passes; 1 s is 50 steps.
    /// </summary>
    private static void Run(HeadlessEngine test, float seconds)
    {
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Step); i++)
            test.Step(Step);
    }
}
