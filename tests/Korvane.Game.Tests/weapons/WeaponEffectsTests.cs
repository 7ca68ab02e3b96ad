/*
 * Covers the muzzle particles and casings that a shot plays. The first test fires a gun in a drawn
 * arena and watches both particle lists and the shell ejection, from the hip and with a held aim.
 * The other two build vx_WeaponFX by hand in a HeadlessEngine, which is created before any scene
 * object. Their particle systems come from Flash, which allows neither a steady emission nor a
 * start on awake, so a count above zero means that the effect played them.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The muzzle effects and casings of a shot.</summary>
public class WeaponEffectsTests
{
    [Fact]
    public void A_rifle_shot_flashes_the_rich_muzzle_set_throws_a_casing_and_a_held_aim_keeps_only_the_casing()
    {
        using var drawn = new DrawnGun(0);
        vx_Gun gun = drawn.Gun;
        var fx = Assert.IsType<vx_WeaponFX>(gun.weaponFX);
        // The step before the click is the baseline: the low set is already switched off and
        // nothing has burst yet, so the counts read afterwards come from the shot.
        drawn.Arena.Step();
        Assert.All(fx.lowFxParticles, p => Assert.False(p!.SceneObject.ActiveSelf));
        Assert.All(fx.highFxParticles, p => Assert.Equal(0, p!.ParticleCount));

        vx_TouchHelper.Instance!.OnFireClicked();
        drawn.Arena.Step();

        Assert.Same(fx.highFxParticles, fx.targetParticles);
        Assert.All(fx.highFxParticles, p => Assert.True(p!.ParticleCount > 0, $"{p.SceneObject.Name} shows"));
        Assert.Equal(1, gun.shellEjection!.ParticleCount);
        // The casing's sound is a delayed invoke, so the test looks for the pending call and does
        // not wait to hear it.
        Assert.True(gun.IsInvoking(nameof(vx_Gun.PlayShellSound)), "the casing will be heard landing");
        // One second outlasts both effects. The counts must be back at zero here, or the aimed
        // shot below could not be told from leftovers.
        drawn.Arena.Run(1f);
        Assert.All(fx.highFxParticles, p => Assert.Equal(0, p!.ParticleCount));
        Assert.Equal(0, gun.shellEjection.ParticleCount);

        drawn.ToggleAim();
        drawn.Arena.Run(0.5f);
        vx_TouchHelper.Instance!.OnFireClicked();
        drawn.Arena.Step();
        Assert.All(fx.highFxParticles, p => Assert.Equal(0, p!.ParticleCount));
        Assert.Equal(1, gun.shellEjection.ParticleCount);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    public void Only_the_set_of_the_device_is_active_and_played_also_when_played_before_the_weapon_started(int quality, bool rich)
    {
        using var game = new HeadlessEngine();
        QualitySettings.Current.SetQualityLevel(quality);
        var fx = new SceneObject("FX").AddComponent<vx_WeaponFX>();
        ParticleSystem high = Flash("High", fx.Transform), low = Flash("Low", fx.Transform);
        // The null entry stands for an unfilled slot in the list; playing must step over it.
        fx.highFxParticles = [high, null];
        fx.lowFxParticles = [low];

        // No frame has run since the component was added, so PlayFireFX itself has to pick the set
        // for the quality level and switch the other one off.
        fx.PlayFireFX();

        (ParticleSystem used, ParticleSystem unused) = rich ? (high, low) : (low, high);
        // Two particles are exactly the one burst that Flash adds.
        Assert.Equal(2, used.ParticleCount);
        Assert.Equal(0, unused.ParticleCount);
        Assert.True(used.SceneObject.ActiveSelf);
        Assert.False(unused.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_template_gives_its_particles_to_an_effect_point_without_lists_and_is_removed_and_own_lists_ignore_it()
    {
        using var game = new HeadlessEngine();
        var template = new SceneObject("Template");
        template.SetActive(false);
        var carried = template.AddComponent<vx_WeaponFX>();
        carried.highFxParticles = [Flash("Flash", template.Transform)];
        carried.lowFxParticles = [Flash("Small Flash", template.Transform)];
        var empty = new SceneObject("Point").AddComponent<vx_WeaponFX>();
        empty.effectTemplate = carried;
        var own = new SceneObject("Own").AddComponent<vx_WeaponFX>();
        ParticleSystem ownFlash = Flash("Own Flash", own.Transform);
        own.highFxParticles = [ownFlash];
        own.effectTemplate = carried;

        game.Step(0.02f);
        game.Step(0.02f);

        Assert.Equal(["Flash", "Small Flash"], Children(empty.Transform));
        Assert.Same(empty.Transform, empty.highFxParticles[0]!.Transform.Parent);
        Assert.Same(empty.highFxParticles, empty.targetParticles);
        Assert.False(empty.lowFxParticles[0]!.SceneObject.ActiveSelf);
        // The opening parenthesis makes the prefix match a suffixed copy of the template but not
        // the object named Template itself, which stays in the scene.
        Assert.DoesNotContain(EngineObject.FindAll<vx_WeaponFX>(true), f => f.SceneObject.Name.StartsWith("Template(", StringComparison.Ordinal));
        Assert.Equal(["Own Flash"], Children(own.Transform));
        // A filled list wins over the template: the effect point still targets the very system it
        // was given.
        Assert.Same(ownFlash, own.targetParticles![0]);
    }

    private static string[] Children(Transform t) => Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.Name).ToArray();

    private static ParticleSystem Flash(string name, Transform parent)
    {
        var holder = new SceneObject(name);
        holder.Transform.SetParent(parent, keepWorldPose: false);
        var particles = holder.AddComponent<ParticleSystem>();
        particles.PlayOnAwake = false;
        particles.EmissionRate = 0f;
        particles.StartLifetime = 0.1f;
        particles.Bursts.Add(new ParticleBurst(0f, 2));
        return particles;
    }
}
