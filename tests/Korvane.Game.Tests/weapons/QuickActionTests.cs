/*
 * Checks the quick melee, quick grenade and weapon bash: what they hit or throw, when they are
 * refused, and that the rifle comes back afterwards. Most tests start from RifleInHand and then
 * call the inventory's quick action directly. isFastFire is true while such an action runs, and
 * the tests step the arena until it clears before looking at the weapon in hand. The animated
 * throw is the exception and uses a lone gun in a bare engine.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The arena player's quick melee and quick grenade with the rifle in hand.</summary>
public class QuickActionTests
{
    private const int Rifle = 0;
    private const int Knife = 2;
    private const int Frag = 3;

    [Theory]
    // metres from the eye to the target's face, hits
    [InlineData(1.2f, 1)]
    [InlineData(1.9f, 1)]
    [InlineData(2.7f, 0)]
    public void A_quick_melee_strikes_within_the_knifes_reach_and_hands_the_rifle_back(float distance, int hits)
    {
        using var arena = new ArenaPlayer();
        vx_GunManager inventory = RifleInHand(arena);
        Transform eye = arena.Hub.PlayerCameraTransform!;
        var target = new SceneObject("Dummy");
        // The box is 0.5 deep, so adding 0.25 places its near face at the given distance: for 1.2
        // the centre lies at 1.45.
        target.Transform.Position = eye.Position + eye.Forward * (distance + 0.25f);
        target.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var struck = target.AddComponent<BlastKit.Target>();
        arena.Step();

        inventory.DoFastMeleeAttack(inventory.meleeSlot);
        Assert.True(inventory.isFastFire);
        Assert.Equal(Knife, inventory.GetCurrentGunID());
        // A second press during the stroke starts nothing.
        inventory.DoFastMeleeAttack(inventory.meleeSlot);
        arena.Step(2);
        Assert.Equal(hits, struck.Hits.Count);
        if (hits > 0)
            Assert.Equal(Knife, struck.Hits[0].GunID);

        // Ending the action must restore everything: rifle in hand and visible, knife hidden,
        // switching allowed. The hits are checked again to show that the ignored second press did
        // not land later.
        Assert.True(arena.RunUntil(() => !inventory.isFastFire, 3f), "the quick melee ends");
        Assert.Equal(Rifle, inventory.GetCurrentGunID());
        Assert.True(inventory.CanSwich);
        Assert.True(inventory.GetCurrentWeapon()!.IsVisible());
        Assert.False(inventory.AllGuns.Single(g => g.GunID == Knife).IsVisible());
        Assert.Equal(hits, struck.Hits.Count);
    }

    /// <summary>
    /// A throw uses one grenade and the reload then moves one from the reserve. With 0 and 2, one
    /// is loaded first and thrown and the other reloaded, leaving 1 and 0; with 1 and 0 nothing is
    /// left to reload.
    /// </summary>
    [Theory]
    // grenades in the magazine and the reserve before, and after the throw
    [InlineData(1, 1, 1, 0)]
    [InlineData(0, 2, 1, 0)]
    [InlineData(1, 0, 0, 0)]
    public void A_quick_grenade_is_thrown_and_goes_off_and_the_grenade_is_reloaded_from_the_reserve(int magazine, int reserve, int magazineAfter, int reserveAfter)
    {
        using var arena = new ArenaPlayer();
        vx_GunManager inventory = RifleInHand(arena);
        vx_Gun grenade = inventory.PlayerEquip[inventory.lethalSlot]!;
        Assert.Equal(Frag, grenade.GunID);
        grenade.bulletsLeft = magazine;
        grenade.m_remainingClips = reserve;

        inventory.DoSingleGrenadeThrow(inventory.lethalSlot);
        Assert.True(inventory.isFastFire);
        Assert.True(arena.RunUntil(() => grenade.LastProjectile is not null, 2f), "the grenade leaves the hand");
        var thrown = (vx_Projectile)grenade.LastProjectile!;
        // The projectile's name must carry a generated id of seven letters or digits in brackets.
        Assert.Matches(@"^FragGrenade \[[A-Za-z0-9]{7}\]$", thrown.SceneObject.Name);
        Assert.True(Vector3.Distance(thrown.Transform.Position, arena.Position) < 3f);

        Assert.True(arena.RunUntil(() => !inventory.isFastFire, 3f), "the quick grenade ends");
        Assert.Equal(Rifle, inventory.GetCurrentGunID());
        Assert.False(grenade.IsVisible());
        Assert.Equal(magazineAfter, grenade.bulletsLeft);
        Assert.Equal(reserveAfter, grenade.m_remainingClips);

        // The frag's own fuse plus 2 s allows for the blast; the further 1.5 s would reveal a
        // second one.
        Assert.True(arena.RunUntil(() => thrown.HasDetonated, GrenadeTemplates.FragFuse + 2f), "the grenade goes off");
        arena.Run(1.5f);
        Assert.Equal(1, thrown.Detonations);
        Assert.True(Vector3.Distance(thrown.LastExplosion!.Transform.Position, arena.Position) > 4f, "it flew away from the thrower");
    }

    [Fact]
    public void A_quick_grenade_is_refused_without_any_grenade_and_during_another_quick_action()
    {
        using var arena = new ArenaPlayer();
        vx_GunManager inventory = RifleInHand(arena);
        vx_Gun grenade = inventory.PlayerEquip[inventory.lethalSlot]!;
        grenade.bulletsLeft = 0;
        grenade.m_remainingClips = 0;
        // With magazine and reserve both empty the call must change nothing, not even the gun in
        // hand.
        inventory.DoSingleGrenadeThrow(inventory.lethalSlot);
        Assert.False(inventory.isFastFire);
        Assert.Equal(Rifle, inventory.GetCurrentGunID());

        // One grenade is put back so that only the running melee can be the reason for the second
        // refusal.
        grenade.bulletsLeft = 1;
        inventory.DoFastMeleeAttack(inventory.meleeSlot);
        inventory.DoSingleGrenadeThrow(inventory.lethalSlot);
        Assert.Equal(Knife, inventory.GetCurrentGunID());
        arena.Run(0.5f);
        Assert.Null(grenade.LastProjectile);
        Assert.Equal(1, grenade.bulletsLeft);
    }

    [Fact]
    public void A_bash_replaces_the_quick_melee_of_a_gun_that_has_one_and_waits_its_interval()
    {
        using var arena = new ArenaPlayer();
        vx_GunManager inventory = RifleInHand(arena);
        vx_Gun rifle = inventory.GetCurrentWeapon()!;
        // With this flag the quick melee strikes with the gun in hand, so the current gun stays
        // the rifle instead of becoming the knife.
        rifle.overrideQuickMeleeAttack = true;
        Transform eye = arena.Hub.PlayerCameraTransform!;
        var target = new SceneObject("Dummy");
        target.Transform.Position = eye.Position + eye.Forward * 1.2f;
        target.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var struck = target.AddComponent<BlastKit.Target>();
        arena.Step();

        inventory.DoFastMeleeAttack(inventory.meleeSlot);
        Assert.Equal(Rifle, inventory.GetCurrentGunID());
        // The bash lands within the call itself: no step has run since.
        Assert.Single(struck.Hits);
        Assert.True(arena.RunUntil(() => !inventory.isFastFire, 2f), "the bash ends");
        // The rifle fires every 0.1 s: the next bash waits 0.5 s from the first.
        Assert.False(rifle.WeaponBash(out _));
        // This wait, together with the time the first bash took, exceeds the 0.5 s interval, so
        // the next one is accepted and adds a second hit.
        arena.Run(0.5f);
        Assert.True(rifle.WeaponBash(out _));
        Assert.Equal(2, struck.Hits.Count);
    }

    [Fact]
    public void A_grenade_thrown_by_its_motion_leaves_the_hand_only_at_the_motions_release()
    {
        using var test = new HeadlessEngine();
        GrenadeTemplates.Register(test.Engine.Templates);
        var holder = new SceneObject("Grenade");
        // The holder stays inactive until the gun is fitted and the motion object hangs below it,
        // so that both are in place when the components start.
        holder.SetActive(false);
        var grenade = holder.AddComponent<vx_Gun>();
        grenade.GunID = Frag;
        GrenadeTemplates.Fit(grenade, vx_GameData.Instance!.GetWeapon(Frag)!);
        grenade.ThrowByAnimation = true;
        var motion = new SceneObject("Motion");
        motion.Transform.SetParent(holder.Transform, keepWorldPose: false);
        var animation = motion.AddComponent<vx_WeaponAnimation>();
        holder.SetActive(true);
        // 75 steps of 0.02 s give 1.5 s for the gun to become ready to fire.
        for (int i = 0; i < 75; i++)
            test.Step(0.02f);

        int loaded = grenade.bulletsLeft;
        grenade.GrenadeFire(false);
        for (int i = 0; i < 75; i++)
            test.Step(0.02f);
        // A full 1.5 s after the fire call nothing has left the hand, so the throw waits for the
        // motion and not for a timer.
        Assert.Null(grenade.LastProjectile);

        // Stands in for the release point of the motion; only now does the projectile appear and
        // the magazine drop by one.
        animation.ThrowProjectile();
        test.Step(0.02f);
        Assert.IsType<vx_Projectile>(grenade.LastProjectile);
        Assert.Equal(loaded - 1, grenade.bulletsLeft);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("grenade")]
    [InlineData("melee")]
    public void Dying_during_a_quick_action_drops_the_weapon_held_before_it(string action)
    {
        using var arena = new ArenaPlayer();
        vx_GunManager inventory = RifleInHand(arena);
        if (action == "grenade")
            inventory.DoSingleGrenadeThrow(inventory.lethalSlot);
        else if (action == "melee")
            inventory.DoFastMeleeAttack(inventory.meleeSlot);
        // Confirms that the player dies in the middle of the action, or in the none case with no
        // action running.
        Assert.Equal(action != "none", inventory.isFastFire);

        Assert.True(arena.Hub.GetComponent<vx_PlayerHealthManager>()!.Suicide());
        arena.Step(2);

        // Only pickups under the manager's object are thrown ones; exactly one must exist. Its gun
        // must be the rifle, even though the knife or grenade was in use at death.
        vx_GunPickUp dropped = Assert.Single(EngineObject.FindAll<vx_GunPickUp>(),
            p => p.IsAlive() && p.Transform.Parent?.SceneObject.Name == ArenaWeapons.ManagerName);
        Assert.Equal(Rifle, dropped.GunID);
    }

    private static vx_GunManager RifleInHand(ArenaPlayer arena)
    {
        // Waits until the rifle may fire and the game has started, since a quick action tried
        // earlier could be refused for those reasons instead of the one under test.
        vx_GunManager inventory = arena.Hub.gunManager!;
        Assert.True(arena.RunUntil(() => inventory.GetCurrentWeapon() is { GunID: Rifle, FiringAllowed: true } && inventory.IsGameStarted, 5f),
            "the rifle is drawn");
        // The fire interval of every gun has passed since the start.
        arena.Run(1.2f);
        return inventory;
    }
}
