/*
 * Instantiates the frag grenade and launcher shell from their registered templates on a headless
 * engine without content, arms each through InitProjectile and then steps time by hand. Harm is
 * read from the hit lists of crates placed around the blast. Both tests register the templates
 * first, since Instantiate looks them up by name, and build the scene before the projectile starts
 * to move.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using static Korvane.Game.Tests.Weapons.BlastKit;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The shipped grenade and shell templates, made by name as the guns and bots make them.</summary>
public class GrenadeTemplateTests
{
    private const float Step = 0.02f;

    [Fact]
    public void A_frag_grenade_rolls_on_the_floor_and_goes_off_once_by_its_fuse_hurting_a_crate_in_its_radius()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        GrenadeTemplates.Register(test.Engine.Templates);
        Floor();
        Target near = Crate("Near", new Vector3(2f, 0.25f, 0f));
        // At 40 m this crate lies beyond both Range (30) and EffectiveFiringRange (3), while the
        // near one at 2 m is inside both.
        Target far = Crate("Far", new Vector3(0f, 0.25f, 40f));
        SceneObject made = test.Engine.Templates.Instantiate(GrenadeTemplates.FragGrenade, new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var grenade = made.GetComponent<vx_Projectile>()!;
        grenade.InitProjectile(new BulletData { Damage = 100f, Range = 30f, EffectiveFiringRange = 3f, IsLocalPlayer = true, VEKTActor = new VEKTPlayer { Name = "ana", isRealPlayer = true } });

        // Stopping 0.3 s short and then running 0.6 s brackets the fuse, so the test does not hang
        // on the exact step of the blast.
        Run(test, GrenadeTemplates.FragFuse - 0.3f);
        Assert.False(grenade.HasDetonated, "the fuse has not run out");
        Assert.Empty(near.Hits);
        Assert.InRange(made.Transform.Position.Y, 0f, 0.2f);

        Run(test, 0.6f);
        Assert.False(made.IsAlive(), "the grenade goes with its blast");
        DamageData hit = Assert.Single(near.Hits);
        Assert.Equal(100, hit.Damage);
        Assert.Empty(far.Hits);
    }

    [Fact]
    public void A_launcher_shell_explodes_where_it_strikes_once_and_its_remote_copy_hurts_nobody()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        GrenadeTemplates.Register(test.Engine.Templates);
        Wall(new Vector3(0f, 1f, 8f), new Vector3(6f, 3f, 0.4f));
        Target crate = Crate("Crate", new Vector3(1f, 1f, 7f), size: 0.4f);
        vx_GrenadeLauncherProjectile Fire(bool network)
        {
            SceneObject made = test.Engine.Templates.Instantiate(GrenadeTemplates.LauncherShell, new Vector3(0f, 1f, 0f), Quaternion.Identity);
            var shell = made.GetComponent<vx_GrenadeLauncherProjectile>()!;
            // Level flight keeps the shell at the height of the wall's centre; this test has no
            // floor to catch a falling one.
            made.GetComponent<RigidBody>()!.UseGravity = false;
            var shot = new BulletData { Damage = 90f, Range = 5f, EffectiveFiringRange = 1f, ImpactForce = 5f, Speed = 6f, IsLocalPlayer = !network, VEKTActor = new VEKTPlayer { Name = "ana", isRealPlayer = true } };
            shell.InitProjectile(network ? shot.AsNetworkBullet() : shot);
            return shell;
        }

        vx_GrenadeLauncherProjectile real = Fire(network: false);
        Run(test, 2f);
        Assert.Equal(1, real.Explosions);
        Assert.False(real.IsAlive());
        // A wall 0.4 thick centred at z 8 has its near face at 7.8.
        Assert.InRange(real.LastExplosion!.Transform.Position.Z, 7.5f, 7.9f);
        Assert.Single(crate.Hits);

        vx_GrenadeLauncherProjectile copy = Fire(network: true);
        Run(test, 2f);
        Assert.Equal(1, copy.Explosions);
        // The one hit is still the real shell's, so the copy exploded without adding any.
        Assert.Single(crate.Hits);
    }

    private static void Floor()
    {
        var floor = new SceneObject("Floor");
        // A box 1 high centred at -0.5 has its top at y 0, the height the resting grenade is
        // measured from.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
    }

    private static void Run(HeadlessEngine test, float seconds)
    {
        // Part of a step counts as a whole one: 0.05 s runs three steps.
        for (int i = 0; i < (int)MathF.Ceiling(seconds / Step); i++)
            test.Step(Step);
    }
}
