/*
 * Checks when a held gun's sounds start and on which audio sources. The reload and sniper tests
 * step the game and call HeardSounds.Listen after each step, then compare the recorded times with
 * the moment of the reload or shot. The rapid fire test instead looks at the hub's voices on every
 * step and counts the fire events. Allowed times are ranges, as a sound can only be noticed on a
 * step.
 */
using Korvane.Content;
using Korvane.Game.Tests.Core;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>What a held gun sounds like: its shots on the hub's layered voices, the bolt after a sniper's shot, and a
/// reload in its three parts.</summary>
public class WeaponSoundTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reload_sounds_the_magazine_out_at_once_the_new_one_in_a_third_later_and_the_charge_after_another(bool holsteredMidway)
    {
        using var rig = new InventoryRig();
        rig.Step(0.1f);
        vx_Gun gun = rig.Inventory.GetCurrentWeapon()!;
        Assert.Equal(GunType.Machinegun, gun.WeaponType);
        gun.bulletsLeft = 10;
        var heard = new HeardSounds();
        // The three sounds are one part apart. For a reload of 3 seconds they are due at 0, 1 and
        // 2 seconds.
        float part = gun.ReloadTime / 3f;

        gun.Reload(0f);
        float start = Time.TimeSinceStart;
        bool holstered = false;
        // Listening goes on for 0.3 seconds past the end, so a late or repeated sound is caught as
        // well.
        for (float t = 0f; t < gun.ReloadTime + 0.3f; t += InventoryRig.Dt)
        {
            // One and a half parts lies midway between the second and the third sound: the second
            // has been heard by then, and the third must not follow.
            if (holsteredMidway && !holstered && t >= part * 1.5f)
            {
                gun.DisableWeapon(false);
                holstered = true;
            }
            rig.Game.Step(InventoryRig.Dt);
            heard.Listen();
        }

        Assert.Equal(SoundLibrary.Handling(HandlingSound.MagazineOut), gun.ReloadSound);
        // Assert.Single returns the one recorded time and fails if the sound was missing or came
        // twice.
        Assert.InRange(Assert.Single(heard.TimesOf(gun.ReloadSound)) - start, 0f, 0.05f);
        Assert.InRange(Assert.Single(heard.TimesOf(gun.ReloadSound2)) - start, part - 0.03f, part + 0.05f);
        if (holsteredMidway)
            Assert.Empty(heard.TimesOf(gun.ReloadSound3));
        else
            Assert.InRange(Assert.Single(heard.TimesOf(gun.ReloadSound3)) - start, 2f * part - 0.03f, 2f * part + 0.05f);
        // The sounds are found by clip, so the times above tell the parts apart only if all three
        // clips differ.
        Assert.Equal(3, new[] { gun.ReloadSound, gun.ReloadSound2, gun.ReloadSound3 }.Distinct().Count());
    }

    [Fact]
    public void Rapid_fire_overlaps_on_the_hubs_voices_and_every_shot_is_told_to_the_hub()
    {
        using var drawn = new DrawnGun(0);
        vx_PlayerReferences hub = drawn.Arena.Hub;
        vx_Gun gun = drawn.Gun;
        var told = new List<VEKTPlayerFireEventData>();
        hub.onWeaponFire += told.Add;
        int fired = 0;
        vx_EventHandler.onLocalPlayerFire += _ => fired++;
        int most = 0;

        vx_TouchHelper touch = vx_TouchHelper.Instance!;
        touch.FireDown = true;
        touch.OnFireClicked();
        for (int i = 0; i < 20; i++)
        {
            drawn.Arena.Step();
            // Counts the voices playing this gun's shot at the same moment. The largest count is
            // kept, because the overlap may last only a few steps.
            most = Math.Max(most, hub.fireAudioSource!.m_AudioSources.Count(s => s.IsAlive() && s!.IsPlaying && s.Clip == gun.FireSound));
        }
        touch.FireDown = false;
        touch.OnFireClickUp();

        Assert.True(fired >= 3, $"the rifle fires automatically, {fired} shots");
        Assert.True(most >= 2, $"a shot does not cut off the one before: at most {most} voices at once");
        // The two events are counted separately, so a shot reported to only one of them breaks the
        // equality.
        Assert.Equal(fired, told.Count);
        Assert.All(told, t => Assert.Equal(new VEKTPlayerFireEventData(true, gun.GunID), t));
        Assert.Null(gun.boltSound);
    }

    [Fact]
    public void A_sniper_shot_is_followed_by_its_bolt_on_a_source_of_its_own()
    {
        using var drawn = new DrawnGun(ScopeRange.SniperId);
        vx_Gun gun = drawn.Gun;
        Assert.NotNull(gun.boltSound);
        var heard = new HeardSounds();
        // A negative time marks that no shot has been seen, as game time does not go below zero.
        float shot = -1f;
        vx_EventHandler.onLocalPlayerFire += _ => shot = Time.TimeSinceStart;

        vx_TouchHelper touch = vx_TouchHelper.Instance!;
        touch.FireDown = true;
        touch.OnFireClicked();
        drawn.Arena.Step();
        // The trigger is let go after one step, so that one shot, and with it one bolt sound, is
        // expected.
        touch.FireDown = false;
        touch.OnFireClickUp();
        for (int i = 0; i < 40; i++)
        {
            drawn.Arena.Step();
            heard.Listen();
        }

        Assert.True(shot >= 0f, "the sniper fired");
        float bolt = Assert.Single(heard.TimesOf(gun.boltSound));
        Assert.InRange(bolt - shot, gun.delayForSecondFireSound - 0.03f, gun.delayForSecondFireSound + 0.05f);
        Assert.NotNull(gun.boldAudioSource);
        Assert.NotSame(gun.GetComponent<AudioSource>(), gun.boldAudioSource);
    }
}
