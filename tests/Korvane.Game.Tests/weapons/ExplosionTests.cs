/*
 * Covers explosion damage from the bare arithmetic up to whole blasts in a headless engine. Two
 * theories call the static rules directly: how damage falls with distance, and which players may
 * be hurt. The other tests set up bodies, step the engine once, set off a blast by projectile, by
 * bare instantiation or as a level object, and read the hits each target recorded. BlastCounter
 * tells how many blasts appeared, which separates a blast that shows from one that hurts.
 */
using System.Numerics;
using Korvane.Platform;
using static Korvane.Game.Tests.Weapons.BlastKit;

namespace Korvane.Game.Tests.Weapons;

public class ExplosionTests
{
    /// <summary>
    /// Inside the full-damage radius the damage is whole; from its edge on it is full x (radius -
    /// distance) / radius, cut to an integer. At exactly 3 m that gives 50 x 47 / 50 = 47, a step
    /// down from 50. A full-damage radius larger than the radius still wins (80 at 11 m), and a
    /// zero radius gives 0.
    /// </summary>
    [Theory]
    // full damage, radius, full-damage radius, distance, damage
    [InlineData(50f, 50f, 3f, 0f, 50)]
    [InlineData(50f, 50f, 3f, 2.99f, 50)]
    [InlineData(50f, 50f, 3f, 3f, 47)]
    [InlineData(50f, 50f, 3f, 25f, 25)]
    [InlineData(50f, 50f, 3f, 49.99f, 0)]
    [InlineData(50f, 50f, 3f, 50f, 0)]
    [InlineData(50f, 50f, 3f, 80f, 0)]
    [InlineData(100.9f, 10f, 0f, 0f, 100)]
    [InlineData(80f, 10f, 12f, 11f, 80)]
    [InlineData(80f, 0f, 0f, 1f, 0)]
    public void Damage_falls_over_the_whole_radius_and_steps_down_at_the_full_damage_radius(float full, float radius, float effective,
        float distance, int expected) =>
        Assert.Equal(expected, vx_ExplosionDamage.FalloffDamage(full, radius, effective, distance));

    /// <summary>
    /// When the target is the thrower, the self damage flag alone decides. It never opens up a
    /// teammate: the rows with equal teams and the flag set stay unhurt. In a free-for-all equal
    /// teams do not protect anyone else.
    /// </summary>
    [Theory]
    // free-for-all, thrower is a real player, target is the thrower, target's team, thrower's team, self damage, hurt
    [InlineData(true, true, true, Team.None, Team.None, true, true)]
    [InlineData(true, true, true, Team.None, Team.None, false, false)]
    [InlineData(true, true, false, Team.None, Team.None, false, true)]
    [InlineData(false, true, false, Team.Team1, Team.Team1, true, false)]
    [InlineData(false, true, false, Team.Team2, Team.Team1, false, true)]
    [InlineData(false, true, true, Team.Team1, Team.Team1, true, true)]
    [InlineData(false, true, true, Team.Team1, Team.Team1, false, false)]
    [InlineData(false, false, false, Team.Team1, Team.Team2, false, true)]
    [InlineData(false, false, false, Team.Team2, Team.Team2, true, false)]
    [InlineData(true, false, false, Team.Team2, Team.Team2, false, true)]
    public void Team_and_self_rules_decide_who_a_blast_may_hurt(bool oneTeam, bool realThrower, bool targetIsThrower, Team target,
        Team thrower, bool self, bool hurt) =>
        Assert.Equal(hurt, vx_ExplosionDamage.MayHurtPlayer(oneTeam, realThrower, targetIsThrower, target, thrower, self));

    [Fact]
    public void A_blast_hurts_each_body_once_at_its_closest_hit_box_and_spares_what_is_hidden_or_too_far()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        using var log = Log.Capture();
        SceneObject template = Template(damage: 50f, radius: 10f, effective: 2f);
        // Two hit boxes of one bot: 4 m and 5 m from the blast.
        Body bot = Body.Make(new Vector3(4f, 0f, 0f), Vector3.Zero, new Vector3(1f, 0f, 0f));
        // The crate is tiny so that its near face, at 5.99 m, is nearly its centre: 50 x 4.01 / 10
        // = 20.05, which is cut to 20.
        Target open = Crate("Open", new Vector3(0f, 0f, 6f), size: 0.02f);
        Target hidden = Crate("Hidden", new Vector3(0f, 0f, -5f), size: 0.02f);
        // The wall spans the straight line from the blast to the hidden crate, which at 5 m would
        // otherwise take about 25.
        Wall(new Vector3(0f, 0.5f, -2.5f), new Vector3(4f, 4f, 0.2f));
        Target far = Crate("Far", new Vector3(-9.9f, 0f, 0f), size: 0.02f);
        test.Step(0.02f);

        var projectile = new SceneObject("Grenade").AddComponent<vx_Projectile>();
        projectile.explosion = template;
        projectile.triggerMethod = ExplosionMethod.Manual;
        projectile.InitProjectile(Shot());
        projectile.Detonate(Vector3.Zero, Quaternion.Identity, null, true);
        test.Step(0.02f);

        // The closer box is 3.85 m away (its face), so 50 x (10 - 3.85) / 10.
        DamageData hit = Assert.Single(bot.Hits);
        Assert.Equal(30, hit.Damage);
        Assert.Equal(DamageCause.Explosion | DamageCause.Weapon, hit.Cause);
        Assert.Equal("ana", hit.From);
        Assert.Equal(20, Assert.Single(open.Hits).Damage);
        Assert.Empty(hidden.Hits);
        // 9.89 m: a fraction of one point, so no hit at all.
        Assert.Empty(far.Hits);
        // One detonation makes one blast, and the missing warning shows that the projectile passed
        // its shot on before the blast ran.
        Assert.Equal(1, BlastCounter.Of(test.Engine));
        Assert.False(log.Contains(LogLevel.Warning, "Explosion has not been initialized."));
    }

    [Fact]
    public void A_copy_of_another_clients_blast_shows_but_hurts_nobody_and_a_bare_blast_warns()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        using var log = Log.Capture();
        SceneObject template = Template();
        Target crate = Crate("Crate", new Vector3(1f, 0f, 0f));
        test.Step(0.02f);

        var copy = new SceneObject("Grenade").AddComponent<vx_Projectile>();
        copy.explosion = template;
        copy.triggerMethod = ExplosionMethod.Manual;
        copy.InitProjectile(Shot(network: true));
        copy.Detonate(Vector3.Zero, Quaternion.Identity, null, false);
        // This one is activated without InitExplosion, so it has no shot to deal damage with; it
        // still counts as a blast but logs the warning.
        SceneObject bare = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        bare.SetActive(true);
        test.Step(0.02f);

        Assert.Empty(crate.Hits);
        Assert.Equal(2, BlastCounter.Of(test.Engine));
        Assert.True(log.Contains(LogLevel.Warning, "Explosion has not been initialized."));
    }

    [Fact]
    public void A_level_blast_is_dealt_by_the_master_alone()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var level = new SceneObject("Barrel");
        var blast = level.AddComponent<vx_ExplosionDamage>();
        // The type and radius are set after the component is added, so they must be in place
        // before the step in which the blast deals its damage. No projectile or InitExplosion is
        // involved here.
        blast.explosionType = ExplosionType.Level;
        blast.explosionRadius = 5f;
        Target crate = Crate("Crate", new Vector3(1f, 0f, 0f));
        test.Step(0.02f);

        // Outside a room this client is the whole room.
        Assert.Single(crate.Hits);
    }
}
