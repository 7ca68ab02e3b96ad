/*
 * Tests weapons whose motions are named clips: the knife's strikes, the grenade's throw and the
 * shotgun's reload. Each test takes a weapon from an InventoryRig, starts a motion through the gun
 * or its vx_WeaponAnimation, and steps time to check the clip playing, the model's place against
 * its rest, and what the gun did meanwhile. The clips set the timing of the gun: a grenade is
 * released at a point inside its throw, and shells are counted as insertions pass. When a strike's
 * clip has run out no state is current, which is why null is expected there.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The weapons whose first-person motions are clips played by name: the knife's strikes, the grenade's
/// throws released by their clips, and the shotgun's shell-by-shell reload, on the inventory rig.</summary>
public class WeaponClipMotionTests
{
    private const int Knife = 2;
    private const int Frag = 3;
    private const int Shotgun = 5;

    [Fact]
    public void The_knife_strikes_on_one_of_its_two_clips_at_random_then_the_quick_one_and_each_swings_the_blade_out_and_back()
    {
        using var rig = new InventoryRig();
        vx_Gun knife = rig.Hold(Knife);
        vx_WeaponAnimation motions = InventoryRig.Motions(knife);
        Assert.True(motions.IsClipRig);
        Transform model = motions.Transform;
        Vector3 rest = model.LocalPosition;
        // Collects the clip seen in each strike. With an even, independent pick, the chance that
        // twelve strikes show just one of the two is 2 / 4096.
        var struck = new HashSet<string>();

        for (int i = 0; i < 12; i++)
        {
            Assert.Equal(WeaponFamilies.Of(GunType.Melee).FireClipSeconds, motions.PlayFire(vx_WeaponAnimationBase.AnimationFlags.None), 4);
            rig.Step(0.1f);
            struck.Add(motions.CurrentState!);
            Assert.True(Vector3.Distance(model.LocalPosition, rest) > 0.03f, $"the blade swings out: {model.LocalPosition}");
            // 0.46 s after the start the strike is over, so the next round begins from rest.
            rig.Step(0.36f);
            Assert.Null(motions.CurrentState);
            Assert.True(Vector3.Distance(model.LocalPosition, rest) < 0.001f, "and back to rest");
        }
        // A set has no order of its own, so the names are sorted before they are compared with the
        // list.
        Assert.Equal([WeaponMotions.SlashClip, WeaponMotions.StabClip], struck.Order());

        Assert.Equal(WeaponMotions.QuickStrikeSeconds, motions.PlayFire(vx_WeaponAnimationBase.AnimationFlags.QuickFire), 4);
        rig.Step(0.04f);
        Assert.Equal(WeaponMotions.QuickStrikeClip, motions.CurrentState);
    }

    /// <summary>
    /// The release is a moment in seconds; the quick row gets it by multiplying the clip's release
    /// fraction by the clip's length.
    /// </summary>
    [Theory]
    // quick throw, seconds into the motion the grenade leaves the hand
    [InlineData(false, WeaponMotions.ThrowRelease * 0.9f)]
    [InlineData(true, WeaponMotions.QuickThrowRelease * WeaponMotions.QuickThrowSeconds)]
    public void A_grenade_leaves_the_hand_at_its_throw_clips_release_after_winding_up(bool quick, float release)
    {
        using var rig = new InventoryRig();
        GrenadeTemplates.Register(rig.Game.Engine.Templates);
        vx_Gun grenade = rig.Hold(Frag);
        Assert.True(grenade.ThrowByAnimation, "the clips time the throw");
        vx_WeaponAnimation motions = InventoryRig.Motions(grenade);
        Vector3 rest = motions.Transform.LocalPosition;
        int loaded = grenade.bulletsLeft;
        float highest = float.MinValue;

        // The quick throw is started on the motion itself, the normal one through the gun. In both
        // cases the grenade has to leave by the clip, not by the call.
        if (quick)
            motions.PlayFire(vx_WeaponAnimationBase.AnimationFlags.QuickFire);
        else
            grenade.GrenadeFire(false);
        // Runs to about 0.04 s before the release and keeps the highest point of the hand, since
        // the wind-up may already be over when the loop ends.
        for (float t = 0f; t < release - 0.04f; t += InventoryRig.Dt)
        {
            rig.Game.Step(InventoryRig.Dt);
            highest = Math.Max(highest, motions.Transform.LocalPosition.Y);
        }
        Assert.Null(grenade.LastProjectile);
        Assert.True(highest > rest.Y + 0.05f, $"the hand winds up above its rest before the release, highest {highest}");
        // Crosses the release: nothing was thrown before this step and the grenade must be out
        // after it.
        rig.Step(0.08f);
        Assert.IsType<vx_Projectile>(grenade.LastProjectile);
        Assert.Equal(loaded - 1, grenade.bulletsLeft);
        // A quick throw leaves the reload to the quick action, which takes the next grenade from the reserve itself.
        Assert.Equal(!quick, grenade.isReloading);
    }

    /// <summary>
    /// The first two rows check the full reload for several shells and for a single one; the third
    /// fires during the first shell, which still goes in and is the last.
    /// </summary>
    [Theory]
    // shells to load, fire after the first shell, shells loaded
    [InlineData(3, false, 3)]
    [InlineData(1, false, 1)]
    [InlineData(3, true, 1)]
    public void The_shotgun_reload_lasts_what_the_gun_is_told_loading_each_shell_on_its_looping_insertion_clip(int missing, bool cancel, int loaded)
    {
        using var rig = new InventoryRig();
        rig.Inventory.IsGameStarted = true;
        vx_Gun gun = rig.Hold(Shotgun);
        vx_WeaponAnimation motions = InventoryRig.Motions(gun);
        Assert.True(motions.IsClipRig);
        Vector3 rest = motions.Transform.LocalPosition;
        gun.ammoReserveType = vx_GameCoreSettings.AmmoReserveType.Bullets;
        gun.bulletsLeft = gun.BulletsPerMagazine - missing;
        gun.m_remainingClips = 20;
        int before = gun.bulletsLeft;
        // The gun's own forecast counts the last insertion as three quarters: three missing shells
        // give 2.75 insertions plus the opening and closing.
        float told = gun.GetReloadTime();
        float shell = WeaponMotions.ShellInsertSeconds;
        Assert.Equal(WeaponMotions.ShellStartSeconds + shell * (missing - 0.25f) + WeaponMotions.ShellEndSeconds, told, 4);
        var finished = 0;
        // Changes raised while shells are still going in are not counted, so this sees the refresh
        // at the end of the reload.
        vx_EventHandler.Weapon.onLocalAmmoChanged += () => finished += gun.isReloading ? 0 : 1;

        gun.OnReload();
        float started = rig.Game.Engine.Time.TimeSinceStart;
        // Halfway through the first insertion, after the 0.2 s delay and the opening; the
        // insertion clip is playing and the gun is down.
        rig.Step(0.2f + WeaponMotions.ShellStartSeconds + shell * 0.5f);
        Assert.Equal(vx_WeaponAnimation.InsertState, motions.CurrentState);
        Assert.Equal(ClipWrapMode.Loop, motions.Clips![vx_WeaponAnimation.InsertState]!.WrapMode);
        Assert.True(motions.Transform.LocalPosition.Y < rest.Y - 0.1f, $"the gun is dipped for the shell: {motions.Transform.LocalPosition}");
        if (cancel)
            gun.OnFire();
        // Stays at -1 until the reload ends. The 400 frames bound the loop, and for an uncancelled
        // reload that never ended, the negative difference would fail the range check below.
        float ended = -1f;
        for (int i = 0; i < 400 && ended < 0f; i++)
        {
            rig.Game.Step(InventoryRig.Dt);
            if (!gun.isReloading)
                ended = rig.Game.Engine.Time.TimeSinceStart;
        }

        Assert.Equal(before + loaded, gun.bulletsLeft);
        Assert.True(finished >= 1, "the end refreshes the display");
        // Each of the sequence's waits (the delay, the opening, every shell, the closing) ends on a frame.
        if (!cancel)
            Assert.InRange(ended - started, 0.2f + told - InventoryRig.Dt, 0.2f + told + (missing + 3) * InventoryRig.Dt);
        rig.Step(0.1f);
        Assert.True(Vector3.Distance(motions.Transform.LocalPosition, rest) < 0.001f, "back at rest after the closing clip");
    }

    /// <summary>
    /// Covers the whole life of a hide: the model stays down after the clip ends, the next draw
    /// lifts it from there, and switching the object off restores the rest at once.
    /// </summary>
    [Fact]
    public void A_hidden_clip_weapon_stays_down_until_it_is_put_away_and_draws_up_from_below()
    {
        using var rig = new InventoryRig();
        vx_Gun knife = rig.Hold(Knife);
        vx_WeaponAnimation motions = InventoryRig.Motions(knife);
        Transform model = motions.Transform;
        Vector3 rest = model.LocalPosition;

        Assert.Equal(WeaponMotions.HideSeconds, motions.PlayTakeOut(), 4);
        // The extra 0.3 s shows that the end of the clip does not let the model spring back into
        // view.
        rig.Step(WeaponMotions.HideSeconds + 0.3f);
        Assert.True(Vector3.Distance(model.LocalPosition, rest + WeaponMotions.Down) < 0.001f, $"held down: {model.LocalPosition}");

        Assert.Equal(WeaponMotions.DrawSeconds, motions.PlayTakeIn(), 4);
        rig.Game.Step(InventoryRig.Dt);
        Assert.True(model.LocalPosition.Y < rest.Y - 0.2f, "the draw starts below the view");
        rig.Step(WeaponMotions.DrawSeconds);
        Assert.True(Vector3.Distance(model.LocalPosition, rest) < 0.001f);

        motions.PlayTakeOut();
        rig.Step(0.1f);
        // Switched off 0.1 s into the hide. If the model kept that lowered place, the next draw
        // would take it for its rest.
        knife.SceneObject.SetActive(false);
        Assert.True(Vector3.Distance(model.LocalPosition, rest) < 0.001f, "put away, the model is back at rest for the next draw");
    }

    [Fact]
    public void A_clip_weapons_frames_allocate_nothing_while_it_strikes_and_reloads()
    {
        using var rig = new InventoryRig();
        vx_WeaponAnimation knife = InventoryRig.Motions(rig.Hold(Knife));
        void Strikes()
        {
            for (int i = 0; i < 50; i++)
            {
                // A new strike every ten frames, five in the round, so starting a clip is measured
                // along with playing it.
                if (i % 10 == 0)
                    knife.PlayFire(vx_WeaponAnimationBase.AnimationFlags.None);
                rig.Game.Step(InventoryRig.Dt);
            }
        }
        Assert.Equal(0, Allocations.FewestPerRound(Strikes));

        vx_WeaponAnimation shotgun = InventoryRig.Motions(rig.Hold(Shotgun));
        // Eight shells make a long run of insertions; the step past the opening puts the measured
        // frames inside it.
        shotgun.PlayReload(1f, [8], vx_WeaponAnimationBase.AnimationFlags.SplitReload, null);
        rig.Step(WeaponMotions.ShellStartSeconds);
        Assert.Equal(0, Allocations.FewestPerRound(() =>
        {
            for (int i = 0; i < 10; i++)
                rig.Game.Step(InventoryRig.Dt);
        }));
    }
}
