/*
 * Tests how long first-person weapon motions last, how they move the model, and how the gun's
 * firing, reloading and ammunition follow them. Each test builds an InventoryRig, takes a gun in
 * hand with Hold, drives the gun or its vx_WeaponAnimation directly, and advances time with Step.
 * Positions are compared with the model's resting position, which therefore has to be read before
 * a motion starts. The step lengths are sums of the motions' own durations, chosen to land before,
 * inside or after a given phase.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The first-person weapons' motions on the animator, and the gun timed by them, on the inventory rig.</summary>
public class WeaponAnimationTests
{
    private const int Rifle = 0;
    private const int Shotgun = 5;

    /// <summary>
    /// In each row the seconds equal clip / speed. Under FireRate the speed follows the gun's rate:
    /// going from 0.1 to 0.05 doubles it from 1 to 2 and cuts the 0.2 s clip to 0.1 s. Under the
    /// other two blends it is the FireSpeed given, so 2 also turns 0.2 s into 0.1 s.
    /// </summary>
    [Theory]
    [InlineData(vx_WeaponAnimation.FireBlendMethod.FireRate, 0.2f, 0.1f, 1f, 0.2f, 1f)]
    [InlineData(vx_WeaponAnimation.FireBlendMethod.FireRate, 0.2f, 0.05f, 1f, 0.1f, 2f)]
    [InlineData(vx_WeaponAnimation.FireBlendMethod.FireSpeed, 0.2f, 0.1f, 2f, 0.1f, 2f)]
    [InlineData(vx_WeaponAnimation.FireBlendMethod.FireSpeedCrossFade, 0.3f, 0.1f, 1f, 0.3f, 1f)]
    public void A_shots_motion_lasts_its_clip_at_the_speed_of_its_blend(vx_WeaponAnimation.FireBlendMethod blend, float clip,
        float fireRate, float fireSpeed, float seconds, float speed)
    {
        using var rig = new InventoryRig();
        vx_Gun gun = rig.Hold(Rifle);
        gun.Info.FireRate = fireRate;
        var motions = InventoryRig.Motions(gun);
        motions.fireBlendMethod = blend;
        motions.FireSpeed = fireSpeed;
        motions.SoloFireClip = new AnimationClip("Fire", clip, loop: false);

        float played = motions.PlayFire(vx_WeaponAnimationBase.AnimationFlags.None);

        Assert.Equal(seconds, played, 4);
        // The speed goes to the animator as a parameter, so the returned duration and the motion
        // shown must come from the same number.
        Assert.Equal(speed, motions.Animator!.GetFloat("FireSpeed"), 4);
    }

    [Fact]
    public void The_durations_the_gun_asks_for_come_from_the_clips_and_their_speeds()
    {
        using var rig = new InventoryRig();
        vx_WeaponAnimation motions = InventoryRig.Motions(rig.Hold(Rifle));
        // The rifle is given the three clips of a shell-by-shell reload, which makes its reload
        // time a sum of opening, insertions and closing.
        motions.StartReloadAnim = new AnimationClip(vx_WeaponAnimation.StartReloadState, WeaponMotions.ShellStartSeconds, loop: false);
        motions.InsertAnim = new AnimationClip(vx_WeaponAnimation.InsertState, WeaponMotions.ShellInsertSeconds, loop: false);
        motions.AfterReloadAnim = new AnimationClip(vx_WeaponAnimation.EndReloadState, WeaponMotions.ShellEndSeconds, loop: false);
        motions.DrawSpeed = 2f;
        float insert = WeaponMotions.ShellInsertSeconds, ends = WeaponMotions.ShellStartSeconds + WeaponMotions.ShellEndSeconds;

        // DrawSpeed 2 halves the draw; the hide on the next line keeps its full length, since the
        // draw speed does not apply to it.
        Assert.Equal(WeaponMotions.DrawSeconds / 2f, motions.GetAnimationDuration(vx_WeaponAnimationBase.WeaponAnimationType.TakeIn, null), 4);
        Assert.Equal(WeaponMotions.HideSeconds, motions.GetAnimationDuration(vx_WeaponAnimationBase.WeaponAnimationType.TakeOut, null), 4);
        // The argument is the number of shells: three insertions, with the opening and closing
        // counted once.
        Assert.Equal(3 * insert + ends, motions.GetAnimationDuration(vx_WeaponAnimationBase.WeaponAnimationType.Reload, [3f]), 4);
        // An empty argument list counts as one shell.
        Assert.Equal(insert + ends, motions.GetAnimationDuration(vx_WeaponAnimationBase.WeaponAnimationType.Reload, []), 4);
        Assert.Equal(0f, motions.GetAnimationDuration(vx_WeaponAnimationBase.WeaponAnimationType.Bash, null));
    }

    /// <summary>
    /// Firing must stay blocked through the draw and open right after it. The two steps look at 0.1
    /// s before the draw's end and 0.1 s after it.
    /// </summary>
    [Fact]
    public void A_drawn_gun_fires_only_once_its_draw_has_played_and_a_shot_kicks_the_model_back_to_rest()
    {
        using var rig = new InventoryRig();
        vx_Gun gun = rig.Hold(Rifle);
        vx_WeaponAnimation motions = InventoryRig.Motions(gun);
        // Read while the gun is already drawn; during the draw the model is below this point.
        Vector3 rest = motions.Transform.LocalPosition;

        // Switching the object off and on starts the draw again from the beginning.
        gun.SetActive(false);
        gun.SetActive(true);
        rig.Step(WeaponMotions.DrawSeconds - 0.1f);
        Assert.False(gun.FiringAllowed);
        Assert.True(motions.Transform.LocalPosition.Y < rest.Y - 0.001f, "the model rises into view");
        rig.Step(0.2f);
        Assert.True(gun.FiringAllowed);

        motions.PlayFire(vx_WeaponAnimationBase.AnimationFlags.None);
        // At 0.04 s the kick is still on, toward negative z; 0.5 s later it has died away and the
        // animator is back in its idle state.
        rig.Step(0.04f);
        Assert.True(motions.Transform.LocalPosition.Z < rest.Z - 0.005f, "the shot kicks the model back");
        rig.Step(0.5f);
        Assert.True(Vector3.Distance(motions.Transform.LocalPosition, rest) < 0.001f);
        Assert.Equal(vx_WeaponAnimation.IdleState, motions.CurrentState);
    }

    [Fact]
    public void A_whole_magazine_reload_dips_the_model_for_the_reload_time()
    {
        using var rig = new InventoryRig();
        vx_Gun gun = rig.Hold(Rifle);
        vx_WeaponAnimation motions = InventoryRig.Motions(gun);
        Vector3 rest = motions.Transform.LocalPosition;
        // A magazine that is not full gives the reload something to do and makes the refill
        // visible.
        gun.bulletsLeft = 3;

        gun.OnReload();
        // The reload begins with a 0.2 s delay, so this lands in the middle of the reload time,
        // where the model must be down by more than half of reloadDip.
        rig.Step(0.2f + gun.ReloadTime / 2f);
        Assert.True(gun.isReloading);
        Assert.True(motions.Transform.LocalPosition.Y < rest.Y - motions.reloadDip / 2f, "the model is down for the reload");
        rig.Step(gun.ReloadTime / 2f + 0.3f);

        Assert.Equal(gun.BulletsPerMagazine, gun.bulletsLeft);
        Assert.True(Vector3.Distance(motions.Transform.LocalPosition, rest) < 0.01f);
    }

    /// <summary>
    /// Three shells are missing. Left alone, the reload loads the three; a shot during the first
    /// lets that shell finish and then stops, so one is loaded.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void A_shotgun_loads_shell_by_shell_and_fire_during_the_first_shell_stops_the_reload_after_it(bool fireDuringReload, int loaded)
    {
        using var rig = new InventoryRig();
        rig.Inventory.IsGameStarted = true;
        vx_Gun gun = rig.Hold(Shotgun);
        Assert.Equal(vx_Gun.ReloadPer.Bullet, gun.reloadPer);
        // With this reserve type m_remainingClips counts single shells, so 20 becomes 17 after
        // three of them and 19 after one.
        gun.ammoReserveType = vx_GameCoreSettings.AmmoReserveType.Bullets;
        gun.bulletsLeft = gun.BulletsPerMagazine - 3;
        gun.m_remainingClips = 20;
        int before = gun.bulletsLeft;
        var refreshes = 0;
        vx_EventHandler.Weapon.onLocalAmmoChanged += () => refreshes++;

        gun.OnReload();
        // Stops halfway through the first insertion: the reload is running, but the shell does not
        // count yet.
        rig.Step(0.2f + WeaponMotions.ShellStartSeconds + WeaponMotions.ShellInsertSeconds * 0.5f);
        Assert.True(gun.isReloading);
        Assert.Equal(before, gun.bulletsLeft);
        if (fireDuringReload)
            gun.OnFire();
        // 0.5 and 0.6 of an insertion make 1.1, just past the first shell and well before the
        // second.
        rig.Step(WeaponMotions.ShellInsertSeconds * 0.6f);
        Assert.Equal(before + 1, gun.bulletsLeft);
        // Time for three more insertions and the closing, enough for the full reload and more than
        // enough for the one cut short.
        rig.Step(3 * WeaponMotions.ShellInsertSeconds + WeaponMotions.ShellEndSeconds + 0.2f);

        Assert.False(gun.isReloading);
        Assert.True(gun.FiringAllowed);
        Assert.Equal((before + loaded, 20 - loaded), (gun.bulletsLeft, gun.m_remainingClips));
        Assert.True(refreshes >= loaded + 1, "each shell and the end refresh the display");
    }

    [Fact]
    public void A_held_guns_frames_allocate_nothing_at_rest_aiming_and_while_its_motions_play()
    {
        using var rig = new InventoryRig();
        new SceneObject("UpdateManager").AddComponent<VEKT.Internal.vx_UpdateManager>();
        vx_Gun gun = rig.Hold(Rifle);
        vx_WeaponAnimation motions = InventoryRig.Motions(gun);
        // Fifty frames with a shot on every tenth, five in total, so the round covers both
        // starting a motion and letting it play.
        void Frames()
        {
            for (int i = 0; i < 50; i++)
            {
                if (i % 10 == 0)
                    motions.PlayFire(vx_WeaponAnimationBase.AnimationFlags.Aiming);
                rig.Game.Step(InventoryRig.Dt);
            }
        }

        Assert.Equal(0, Allocations.FewestPerRound(Frames));
        ((VEKT.Mobile.IMobileFirearm)gun).isAiming = true;
        Assert.Equal(0, Allocations.FewestPerRound(Frames));
        // Shows that the gun had reached its aiming position, so the round above measured aiming
        // and not just the flag.
        Assert.True(Vector3.Distance(gun.Transform.LocalPosition, gun.AimPosition) < 0.01f);
        motions.PlayReload(2f, null, vx_WeaponAnimationBase.AnimationFlags.None, null);
        Assert.Equal(0, Allocations.FewestPerRound(() =>
        {
            for (int i = 0; i < 10; i++)
                rig.Game.Step(InventoryRig.Dt);
        }));
        // The reload must still be playing here; otherwise the frames measured above would have
        // been idle ones.
        Assert.Equal(vx_WeaponAnimation.ReloadState, motions.CurrentState);
    }

    /// <summary>The inventory's gun of that id in hand, drawn.</summary>
    [Fact]
    public void A_model_without_motions_of_its_own_plays_its_weapon_types_shared_state_machine_from_a_holder_above_it()
    {
        using var rig = new InventoryRig();
        vx_Gun gun = rig.Hold(Shotgun);
        var model = new SceneObject("Bare Model");
        // The model stays inactive while it is parented, placed and given its animation type,
        // because the component sets itself up on activation from what it finds then.
        model.SetActive(false);
        model.Transform.SetParent(gun.Transform, keepWorldPose: false);
        model.Transform.LocalPosition = new Vector3(0.1f, -0.2f, 0.3f);
        Animator own = model.AddComponent<Animator>();
        var motions = model.AddComponent<vx_WeaponAnimation>();
        motions.m_AnimationType = vx_WeaponAnimation.AnimationType.Generic;
        model.SetActive(true);

        // Activation puts a holder between gun and model. The holder takes over the model's offset
        // and the model moves to zero, so the shared motion can move the model about the origin
        // without losing its place on the gun.
        Transform holder = model.Transform.Parent!;
        Assert.Equal((vx_WeaponAnimation.GenericParentName, gun.Transform), (holder.SceneObject.Name, holder.Parent!));
        Assert.Equal((new Vector3(0.1f, -0.2f, 0.3f), Vector3.Zero), (holder.LocalPosition, model.Transform.LocalPosition));
        Assert.False(own.Enabled, "the model's own animator is off");
        // The motions run on the holder's animator; the model's own, still enabled, would compete
        // for the same transforms.
        Assert.Same(holder.SceneObject.GetComponent<Animator>(), motions.Animator);
        Assert.Equal("Generic " + GunType.Shotgun, motions.Animator!.RuntimeAnimatorController!.Name);

        // Without clips of its own the rig still draws and reloads on the shared motions.
        Assert.Equal(0.5f, motions.PlayTakeIn(), 4);
        rig.Step(0.02f);
        Assert.Equal(vx_WeaponAnimation.DrawState, motions.CurrentState);
        // A 2 s reload played at speed 0.6 runs through 1.2 s of the shared motion.
        motions.PlayReload(2f, null, vx_WeaponAnimationBase.AnimationFlags.None, null);
        rig.Step(0.02f);
        Assert.Equal((vx_WeaponAnimation.ReloadState, 0.6f), (motions.CurrentState, motions.Animator.GetFloat("ReloadSpeed")));
        // The motion moves the model from its rest at the holder's origin, and back.
        rig.Step(0.8f);
        Assert.True(model.Transform.LocalPosition.Y < -0.05f, $"the reload dips the model: {model.Transform.LocalPosition}");
        // With the steps before it this makes more than 3.8 s, well past the 2 s reload.
        rig.Step(3f);
        Assert.True(model.Transform.LocalPosition.Length() < 0.01f, $"the model is back at rest: {model.Transform.LocalPosition}");
    }
}
