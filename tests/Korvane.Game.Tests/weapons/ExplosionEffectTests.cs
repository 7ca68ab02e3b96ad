/*
 * Checks the side effects of an explosion on a live engine, first through the camera shake event
 * and then through two kinds of projectile. The shake test builds a blast from a template, hands
 * it its shot and only then activates it, listening on the static event bus. The second test
 * detonates projectiles by hand and reads what they spawned from LastExplosion. Local and network
 * shots are both tried, since that flag decides who shakes and travels on to the splash.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using VEKT.Internal;
using static Korvane.Game.Tests.Weapons.BlastKit;

namespace Korvane.Game.Tests.Weapons;

/// <summary>What a blast does besides its damage: the thrower's camera shake, a blast that follows its projectile and
/// a splash that takes the shot.</summary>
public class ExplosionEffectTests
{
    /// <summary>
    /// With a radius of 6 m the shake is full up to 3 m and gone past 12 m, so 12.5 m raises no
    /// event. The network row sits at 2 m, where a local shot shakes fully, so only the flag can
    /// silence it.
    /// </summary>
    [Theory]
    // metres from the local player to a blast of 6 m radius, a remote copy's blast, the shake's influence (-1: none)
    [InlineData(2f, false, 1f)]
    [InlineData(3f, false, 1f)]
    [InlineData(7.5f, false, 0.524f)]
    [InlineData(12.5f, false, -1f)]
    [InlineData(2f, true, -1f)]
    public void A_blast_of_the_local_shot_shakes_the_camera_fully_within_half_its_radius_and_not_past_twice_it(float distance, bool network,
        float influence)
    {
        using var arena = new ArenaPlayer();
        var shakes = new List<(string Key, float Influence)>();
        vx_EventHandler.onLocalPlayerShake += (_, key, amount) => shakes.Add((key, amount));
        SceneObject template = Template(damage: 1f, radius: 6f, effective: 0f);
        template.GetComponent<vx_ExplosionDamage>()!.shakerPresent = new ShakerPresent();
        SceneObject blast = SceneObject.Instantiate(template, arena.Position + new Vector3(distance, 0f, 0f), Quaternion.Identity);
        // The shot goes in before activation, because a blast that runs without one only logs a
        // warning.
        blast.GetComponent<vx_ExplosionDamage>()!.InitExplosion(Shot(network), null);
        blast.SetActive(true);
        arena.Step();

        if (influence < 0f)
        {
            Assert.Empty(shakes);
            return;
        }
        (string key, float amount) = Assert.Single(shakes);
        Assert.Equal("explosion", key);
        Assert.Equal(influence, amount, 2);
    }

    [Fact]
    public void A_blast_linked_to_its_projectile_follows_it_and_a_splash_takes_the_shot_of_the_client_that_deals_it()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var flare = new SceneObject("Flare");
        // Without gravity the flare stays exactly where the test puts it during the step, which
        // the exact position comparison needs.
        flare.AddComponent<RigidBody>().UseGravity = false;
        var linked = flare.AddComponent<vx_Projectile>();
        linked.triggerMethod = ExplosionMethod.Manual;
        linked.destroyAfterDetonate = -1f;
        linked.linkDetonationToProjectile = true;
        linked.explosion = Template();
        linked.InitProjectile(Shot());
        linked.Detonate(Vector3.Zero, Quaternion.Identity, null, true);
        // The blast was made at the origin, so it can only be found here by following the flare.
        flare.Transform.Position = new Vector3(3f, 1f, 2f);
        test.Step(0.02f);
        Assert.Equal(new Vector3(3f, 1f, 2f), linked.LastExplosion!.Transform.Position);

        foreach (bool network in new[] { false, true })
        {
            var molotov = new SceneObject("Molotov");
            var splash = molotov.AddComponent<vx_Projectile>();
            splash.triggerMethod = ExplosionMethod.Manual;
            splash.detonateMethod = ProjectileType.Splash;
            var area = new SceneObject("Fire Area");
            area.SetActive(false);
            area.AddComponent<vx_DamageArea>();
            splash.explosion = area;
            BulletData shot = Shot(network);
            shot.Damage = 12f;
            splash.InitProjectile(shot);
            splash.Detonate(Vector3.Zero, Quaternion.Identity, null, true);
            var made = splash.LastExplosion!.GetComponent<vx_DamageArea>()!;
            Assert.Equal(12, made.Damage);
            Assert.Equal(network, made.isNetwork);
            Assert.Equal("ana", made.cacheInformation!.From);
        }
    }
}
