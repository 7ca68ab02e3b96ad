/*
 * Feeds a fake firearm through vx_VEKTMobileControl.HandleWeaponFireInput and checks how touch
 * input turns into firing and aiming. Tests set the hub's FireDown and isAim or an automatic fire
 * component, then call the handler directly; each call stands for one step and no frames are run.
 * The firearm counts Loops for machine gun fire and Singles for single shots, and keeps the
 * isFiring and isAiming flags the handler writes.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Input;

public class MobileControlTests
{
    [Fact]
    public void A_machine_gun_fires_while_fire_is_held_and_stops_on_the_step_after_release()
    {
        using var scene = new TouchScene();
        var gun = new FakeFirearm();
        scene.Hub.FireDown = true;

        Assert.True(vx_VEKTMobileControl.HandleWeaponFireInput(gun));
        Assert.Equal(1, gun.Loops);
        Assert.True(gun.isFiring);

        scene.Hub.FireDown = false;
        vx_VEKTMobileControl.HandleWeaponFireInput(gun);
        Assert.Equal(1, gun.Loops);
        Assert.False(gun.isFiring);

        // Fire is held again but the gun cannot fire, so the loop count stays at 1 and isFiring
        // stays false.
        scene.Hub.FireDown = true;
        gun.CanFire = false;
        vx_VEKTMobileControl.HandleWeaponFireInput(gun);
        Assert.Equal(1, gun.Loops);
        Assert.False(gun.isFiring);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Aiming_follows_the_hub_while_the_weapon_can_aim(bool wantsAim, bool canAim, bool aiming)
    {
        using var scene = new TouchScene();
        // isAiming starts as the opposite of the expected value, so a handler that left it alone
        // would fail in each row.
        var gun = new FakeFirearm { WeaponType = GunType.Pistol, CanAiming = canAim, isAiming = !aiming };
        scene.Hub.isAim = wantsAim;
        scene.Hub.FireDown = true;

        vx_VEKTMobileControl.HandleWeaponFireInput(gun);

        Assert.Equal(aiming, gun.isAiming);
        // Holding fire with a pistol adds no shot through this handler.
        Assert.Equal(0, gun.Loops + gun.Singles);
    }

    [Theory]
    [InlineData(GunType.Machinegun, true, 1, 0)]
    [InlineData(GunType.Sniper, true, 0, 1)]
    [InlineData(GunType.Machinegun, false, 0, 0)]
    public void Automatic_fire_shoots_when_it_says_so_and_only_while_the_feature_is_on(GunType type, bool answer, int loops, int singles)
    {
        using var scene = new TouchScene();
        vx_MobileControlSettings.Instance!.AutoWeaponFire = true;
        // FireDown is not set in this test, so a shot can only come from the automatic fire
        // component's answer.
        var auto = new SceneObject("AutoFire").AddComponent<FakeAutoFire>();
        auto.Answer = answer;
        var gun = new FakeFirearm { WeaponType = type };

        vx_VEKTMobileControl.HandleWeaponFireInput(gun);
        Assert.Equal((loops, singles), (gun.Loops, gun.Singles));
        Assert.Equal(answer, gun.isFiring);

        // Answer is unchanged here, so the steady counts show that Switch alone stops the
        // shooting.
        auto.Switch = false;
        vx_VEKTMobileControl.HandleWeaponFireInput(gun);
        Assert.Equal((loops, singles), (gun.Loops, gun.Singles));
    }

    [Fact]
    public void Firing_a_machine_gun_by_hand_tells_automatic_fire()
    {
        using var scene = new TouchScene();
        var auto = new SceneObject("AutoFire").AddComponent<FakeAutoFire>();
        scene.Hub.FireDown = true;

        vx_VEKTMobileControl.HandleWeaponFireInput(new FakeFirearm());

        Assert.Equal(1, auto.ManualFires);
    }
}
