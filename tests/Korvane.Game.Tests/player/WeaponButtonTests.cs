/*
 * Checks when a vx_WeaponButton raises onHit, by two routes: damage handed straight to
 * ReceiveDamage, and a vx_Bullet stepped through the scene towards the button's collider. Both
 * tests create a HeadlessEngine first, build their scene objects under it and count the presses
 * with a listener on onHit.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Player;

/// <summary>A shootable button: a hit that reaches it fires its event, and a local-only button tells whose hit.</summary>
public class WeaponButtonTests
{
    private const int LocalView = 1001;

    [Theory]
    // local only, shooter's view (-1: a bot, known only by its record), presses
    [InlineData(false, LocalView, 1)]
    [InlineData(false, 2001, 1)]
    [InlineData(false, -1, 1)]
    [InlineData(true, LocalView, 1)]
    [InlineData(true, 2001, 0)]
    [InlineData(true, -1, 0)]
    public void A_hit_presses_the_button_unless_it_only_answers_the_local_player_and_someone_else_fired(bool localOnly, int shooterView, int presses)
    {
        using var test = new HeadlessEngine();
        vx_VEKT.LocalPlayer.ViewID = LocalView;
        var button = new SceneObject("Button").AddComponent<vx_WeaponButton>();
        button.fromLocalOnly = localOnly;
        int pressed = 0;
        button.onHit.AddListener(() => pressed++);
        VEKTPlayer shooter = shooterView == -1
            ? new VEKTPlayer { Name = "Bot 1", isRealPlayer = false }
            : new VEKTPlayer { Name = "Shooter", ActorViewID = shooterView };

        // Damage is 0, so the expected press rests on the hit arriving and on who fired, not on
        // the amount.
        button.ReceiveDamage(new DamageData { Damage = 0, VEKTActor = shooter, ActorViewID = shooterView, From = shooter.Name });

        Assert.Equal(presses, pressed);
    }

    [Fact]
    public void A_bullet_that_strikes_the_button_presses_it_once_and_stops_there()
    {
        using var test = new HeadlessEngine();
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        new SceneObject("Decals").AddComponent<vx_BulletDecalManager>();
        var target = new SceneObject("Button");
        target.Transform.Position = new Vector3(0f, 0f, 6f);
        target.AddComponent<BoxCollider>().Size = new Vector3(1f);
        var button = target.AddComponent<vx_WeaponButton>();
        int pressed = 0;
        button.onHit.AddListener(() => pressed++);
        test.Step(0.02f);

        var bulletObject = new SceneObject("Bullet");
        var bullet = bulletObject.AddComponent<vx_Bullet>();
        bullet.checkDamageables = true;
        bullet.InitProjectile(new BulletData { Damage = 30f, Speed = 300f, Range = 50f, WeaponID = 1 });
        // Twenty steps of 0.02 s give the bullet at most 0.4 s. The loop ends early once the
        // bullet is inactive, and the bound turns a bullet that stays active into a failed
        // assertion instead of an endless test. The press count then tells a strike from a bullet
        // that merely ended.
        for (int i = 0; i < 20 && bulletObject.ActiveSelf; i++)
            test.Step(0.02f);

        Assert.False(bulletObject.ActiveSelf, "the bullet stopped at the button");
        Assert.Equal(1, pressed);
    }
}
