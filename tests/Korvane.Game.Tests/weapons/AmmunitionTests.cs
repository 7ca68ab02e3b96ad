/*
 * Checks how reloads, holstering and ammunition boxes move bullets between the held rifle's
 * magazine and its reserve. Each test gets the gun from Rifle, which sets its contents directly,
 * then acts on the gun, lets the rig's clock run where time matters, and compares the magazine and
 * reserve. The reserve field m_remainingClips counts single bullets or whole clips depending on
 * ammoReserveType, so the same number means different amounts in different rows.
 */
using Korvane.Platform;
using Unit = vx_GameCoreSettings.AmmoReserveType;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The held rifle's magazine and reserve in both reserve units, on the inventory rig's driven clock.</summary>
public class AmmunitionTests
{
    /// <summary>
    /// In bullets a reload takes only what is missing and what is there: 10 with 15 in reserve
    /// gives 25 and 0, 10 with 100 gives 30 and 80. In clips, one clip fills the magazine whatever
    /// was left in it, so 10 with 2 clips gives 30 and 1. Infinite ammunition fills it without
    /// touching the reserve, even at 0. An empty reserve or a full magazine changes nothing.
    /// </summary>
    [Theory]
    [InlineData(Unit.Bullets, 10, 15, false, 25, 0)]
    [InlineData(Unit.Bullets, 10, 100, false, 30, 80)]
    [InlineData(Unit.Bullets, 10, 15, true, 30, 15)]
    [InlineData(Unit.Bullets, 0, 0, true, 30, 0)]
    [InlineData(Unit.Clips, 10, 2, false, 30, 1)]
    [InlineData(Unit.Clips, 10, 2, true, 30, 2)]
    [InlineData(Unit.Clips, 10, 0, false, 10, 0)]
    [InlineData(Unit.Bullets, 30, 50, false, 30, 50)]
    public void A_reload_fills_the_magazine_from_the_reserve_in_its_unit(Unit unit, int left, int reserve, bool infinite,
        int leftAfter, int reserveAfter)
    {
        using var rig = new InventoryRig();
        vx_Gun gun = Rifle(rig, unit, left, reserve, infinite);

        gun.OnReload();
        rig.Step(gun.ReloadTime + 0.6f);

        Assert.Equal((leftAfter, reserveAfter), (gun.bulletsLeft, gun.m_remainingClips));
        Assert.False(gun.isReloading);
        Assert.True(gun.FiringAllowed);
    }

    [Fact]
    public void An_emptied_magazine_reloads_by_itself_and_the_reload_start_tells_the_display_how_long_it_takes()
    {
        using var rig = new InventoryRig();
        vx_Gun gun = Rifle(rig, Unit.Bullets, 0, 40, false);
        var durations = new List<float>();
        // Subscribed before the reload is asked for, so its start cannot be missed; the list later
        // proves it was announced once.
        vx_EventHandler.Weapon.onLocalReload += d => durations.Add(d);

        gun.CheckAutoReload(0.4f);
        // Runs past the 0.4 s delay but not to the end of the reload, so the gun is caught in the
        // middle of it.
        rig.Step(0.5f);
        Assert.True(gun.isReloading);
        Assert.False(gun.CanFire);
        rig.Step(gun.ReloadTime + 0.1f);

        Assert.Equal([gun.ReloadTime], durations);
        Assert.Equal((30, 10), (gun.bulletsLeft, gun.m_remainingClips));
    }

    /// <summary>
    /// Three bullets cost three from a bullet reserve (15 to 12) but a single clip from a clip
    /// reserve (5 to 4), however many bullets go in.
    /// </summary>
    [Theory]
    [InlineData(Unit.Bullets, false, 3, 12)]
    [InlineData(Unit.Bullets, true, 3, 15)]
    [InlineData(Unit.Clips, false, 3, 4)]
    [InlineData(Unit.Clips, true, 3, 5)]
    public void A_bullet_by_bullet_reload_takes_each_bullet_or_one_clip_and_nothing_with_infinite_ammunition(Unit unit,
        bool infinite, int bullets, int reserveAfter)
    {
        using var rig = new InventoryRig();
        vx_Gun gun = Rifle(rig, unit, 20, unit == Unit.Bullets ? 15 : 5, infinite);

        for (int i = 0; i < bullets; i++)
            gun.AddBullet(1);
        gun.FinishReload();

        Assert.Equal((20 + bullets, reserveAfter), (gun.bulletsLeft, gun.m_remainingClips));
        Assert.True(gun.FiringAllowed);
    }

    /// <summary>
    /// At 0.1 s the clip is not yet paid, so the reload is dropped and 10 bullets and 2 clips
    /// remain. At 1.0 s it is paid, so drawing the gun again completes the reload to 30 with 1 clip
    /// left.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 10, 2)]
    [InlineData(1.0f, 30, 1)]
    public void Holstering_in_a_reload_resumes_it_on_the_draw_only_when_the_clip_was_paid(float holsterAfter, int leftAfter, int clipsAfter)
    {
        using var rig = new InventoryRig();
        vx_Gun gun = Rifle(rig, Unit.Clips, 10, 2, false);

        gun.OnReload();
        rig.Step(holsterAfter);
        gun.DisableWeapon(false);
        gun.SetActive(false);
        rig.Step(0.5f);
        gun.SetActive(true);
        // Longer than a whole reload, so a dropped reload that wrongly started again would show in
        // the counts.
        rig.Step(gun.ReloadTime + 1f);

        Assert.Equal((leftAfter, clipsAfter), (gun.bulletsLeft, gun.m_remainingClips));
        Assert.False(gun.isReloading);
        Assert.False(gun.inReloadMode);
    }

    /// <summary>
    /// In clips only whole magazines count: 45 bullets at 30 a magazine add 1, while 30 bullets at
    /// 50 add none and the box stays. The cap is 8 clips, or 8 × 30 = 240 bullets, so 230 plus 45
    /// stops at 240. A reserve already at the cap refuses the box.
    /// </summary>
    [Theory]
    [InlineData(Unit.Clips, 30, 2, 45, true, 3)]
    [InlineData(Unit.Clips, 50, 2, 30, false, 2)]
    [InlineData(Unit.Clips, 30, 8, 300, false, 8)]
    [InlineData(Unit.Clips, 30, 7, 300, true, 8)]
    [InlineData(Unit.Bullets, 30, 100, 45, true, 145)]
    [InlineData(Unit.Bullets, 30, 230, 45, true, 240)]
    [InlineData(Unit.Bullets, 30, 240, 45, false, 240)]
    public void An_ammunition_box_adds_what_it_holds_up_to_the_cap_or_stays_where_it_is(Unit unit, int magazine, int reserve,
        int bullets, bool taken, int reserveAfter)
    {
        using var rig = new InventoryRig();
        vx_Gun gun = Rifle(rig, unit, 30, reserve, false);
        // Set after Rifle, which asserts a magazine of 30 before handing the gun over.
        gun.bulletsPerClip = magazine;

        bool result = gun.OnPickUpAmmo(new vx_EventHandler.Gameplay.AmmoPickUpData
        {
            SupplyMode = WeaponSupplyingMode.ForAllWeapons,
            Bullets = bullets,
        });

        Assert.Equal((taken, reserveAfter), (result, gun.m_remainingClips));
    }

    [Fact]
    public void A_box_of_another_family_or_for_another_weapon_is_refused()
    {
        using var rig = new InventoryRig();
        vx_Gun gun = Rifle(rig, Unit.Bullets, 30, 10, false);

        Assert.False(gun.OnPickUpAmmo(new() { SupplyMode = WeaponSupplyingMode.ForSpecificAmmoType, AmmoType = AmmoType.SniperAmmo, Bullets = 30 }));
        Assert.False(gun.OnPickUpAmmo(new() { SupplyMode = WeaponSupplyingMode.ForSpecificWeapon, GunID = gun.GunID + 1, Bullets = 30 }));
        Assert.True(gun.OnPickUpAmmo(new() { SupplyMode = WeaponSupplyingMode.ForSpecificAmmoType, AmmoType = gun.ammoType, Bullets = 30 }));
        // Only the accepted box counts: 10 + 30 = 40, so the two refused ones added nothing.
        Assert.Equal(40, gun.m_remainingClips);
    }

    /// <summary>The held rifle (magazine 30, cap 8 magazines) with this reserve unit and contents.</summary>
    private static vx_Gun Rifle(InventoryRig rig, Unit unit, int left, int reserve, bool infinite)
    {
        // Lets the rig run before the held gun is read. The asserts below pin the magazine size
        // and cap that the expected numbers in the tables are worked out from.
        rig.Step(0.1f);
        vx_Gun gun = rig.Inventory.GetCurrentWeapon()!;
        Assert.Equal(GunType.Machinegun, gun.WeaponType);
        Assert.True(gun.SceneObject.ActiveInHierarchy);
        gun.ammoReserveType = unit;
        gun.HaveInfinityAmmo = infinite;
        gun.bulletsLeft = left;
        gun.m_remainingClips = reserve;
        Assert.Equal(30, gun.BulletsPerMagazine);
        Assert.Equal(8, gun.maxNumberOfClips);
        return gun;
    }
}
