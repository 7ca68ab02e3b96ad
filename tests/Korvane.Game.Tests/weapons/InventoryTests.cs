/*
 * Drives the inventory that InventoryRig builds through spawning, switching, dropping and picking
 * up, and checks the result by gun id per slot, by which guns are visible and by what was thrown.
 * Slot changes take effect in the list at once, but drawing, holstering and some throws finish
 * only as time is stepped, so tests step past SwichTime or PickUpTime before they look at the
 * outcome. Each test builds its own rig, and settings such as the reserve unit or the drop logic
 * are changed after that and before the action under test.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>
/// Expected arrays are in slot order, not loadout order: the loadout 0&amp;1&amp;2&amp;3 reads back
/// as 0, 1, 3, 2 because the frag (3) sits in the third slot and the knife (2) in the last. Methods
/// that take an index want the slot, so index 3 means the knife, whose id is 2.
/// </summary>
public class InventoryTests
{
    // Assault's class loadout is 0&1&2&3 (rifle, pistol, knife, frag); slots hold Primary, Secondary, Letal, Perks.
    [Theory]
    [InlineData(null, PlayerClass.Assault, new[] { 0, 1, 3, 2 }, 0)]
    [InlineData("5&10&2&11&0,6&1&2&3&1", PlayerClass.Assault, new[] { 5, 10, 11, 2 }, 0)]
    [InlineData("5&10&2&11&0,6&1&2&3&1", PlayerClass.Recon, new[] { 6, 1, 3, 2 }, 0)]
    [InlineData("5&ten&2&11", PlayerClass.Assault, new[] { 0, 1, 3, 2 }, 1)]
    [InlineData("5&10", PlayerClass.Assault, new[] { 0, 1, 3, 2 }, 1)]
    [InlineData("5&10&2&11&0", PlayerClass.Support, new[] { 7, 1, 3, 2 }, 1)]
    // A repeated id takes the class default of the later slot; an unknown id (outside the table) that of its own.
    [InlineData("5&5&2&11&0", PlayerClass.Assault, new[] { 5, 1, 11, 2 }, 1)]
    [InlineData("99&10&2&11&0", PlayerClass.Assault, new[] { 0, 10, 11, 2 }, 1)]
    [InlineData("5&10&-1&11&0", PlayerClass.Assault, new[] { 5, 10, 11, 2 }, 1)]
    [InlineData("6&10&6&6&0", PlayerClass.Assault, new[] { 6, 10, 3, 2 }, 2)]
    // The default of the repeated slot is taken as well: the whole class default.
    [InlineData("1&1&2&3&0", PlayerClass.Assault, new[] { 0, 1, 3, 2 }, 2)]
    public void The_spawn_loadout_is_the_stored_one_or_the_class_default_with_a_warning(
        string? stored, PlayerClass playerClass, int[] slots, int warnings)
    {
        using LogCapture log = Log.Capture();
        // The log capture has to be open before this, because the loadout is read while the rig is
        // built and its warnings would be missed.
        using var rig = new InventoryRig(stored, playerClass);
        Assert.Equal(slots, rig.SlotIds);
        Assert.Equal([slots[0]], rig.ShownIds);
        // Each replaced entry warns once. In 6&10&6&6&0 the third and fourth entries repeat the
        // sniper and fall back to 2 and 3, which makes two warnings. Filtering on the word keeps
        // unrelated warnings out of the count.
        Assert.Equal(warnings, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("loadout", StringComparison.Ordinal)));
    }

    [Fact]
    public void Switching_waits_for_the_holster_and_wraps_around_the_slots()
    {
        using var rig = new InventoryRig();
        vx_GunManager inventory = rig.Inventory;
        // The return value is a slot index: going back from slot 0 wraps to slot 3.
        Assert.Equal(3, inventory.SwitchPrevious());
        Assert.False(inventory.CanSwich);
        inventory.ChangeCurrentWeaponTo(1);
        Assert.Equal(3, inventory.currentWeaponIndex);   // refused while the first change runs
        // The extra 0.1 s puts the check clearly after the change has ended, whatever the step
        // rounding.
        rig.Step(inventory.SwichTime + 0.1f);
        Assert.True(inventory.CanSwich);
        Assert.Equal([2], rig.ShownIds);
        Assert.Equal(0, inventory.SwitchNext());
        rig.Step(inventory.SwichTime + 0.1f);
        Assert.Equal([0], rig.ShownIds);

        // From slot 0, SwitchNext stops at the empty slot 1 and stays at 0; it does not skip ahead
        // to slot 2. No change starts, so CanSwich remains true.
        inventory.PlayerEquip[1] = null;
        Assert.Equal(0, inventory.SwitchNext());   // an empty slot is not taken
        Assert.Equal(0, inventory.currentWeaponIndex);
        Assert.True(inventory.CanSwich);
        // Indexes past the end and below zero must leave the current weapon alone and must not
        // throw.
        inventory.ChangeCurrentWeaponTo(9);
        inventory.ChangeCurrentWeaponTo(-1);
        Assert.Equal(0, inventory.currentWeaponIndex);
    }

    [Fact]
    public void A_gun_with_nothing_left_that_may_not_be_taken_empty_is_refused()
    {
        using var rig = new InventoryRig();
        vx_Gun pistol = rig.Inventory.PlayerEquip[1]!;
        // The refusal needs all three: the flag off, an empty magazine and an empty reserve.
        pistol.canBeTakenWhenIsEmpty = false;
        pistol.bulletsLeft = 0;
        pistol.m_remainingClips = 0;
        rig.Inventory.ChangeCurrentWeaponTo(1);
        Assert.Equal(0, rig.Inventory.currentWeaponIndex);
        // One unit in reserve is enough to lift the refusal, even with the magazine still empty.
        pistol.m_remainingClips = 1;
        rig.Inventory.ChangeCurrentWeaponTo(1);
        Assert.Equal(1, rig.Inventory.currentWeaponIndex);
    }

    [Theory]
    [InlineData(vx_GameCoreSettings.ThrowWeaponEquipLogic.EmptySlot, -1)]
    [InlineData(vx_GameCoreSettings.ThrowWeaponEquipLogic.SameSlotUnarmed, -1)]
    [InlineData(vx_GameCoreSettings.ThrowWeaponEquipLogic.ChangeToNextAvailableWeaponOrUnarmed, 1)]
    public void A_dropped_gun_leaves_its_slot_and_comes_back_only_through_its_pickup(
        vx_GameCoreSettings.ThrowWeaponEquipLogic logic, int shownAfterDrop)
    {
        using var rig = new InventoryRig();
        // This writes to the game data the engine loaded, so it has to follow the rig's
        // construction and precede the drop.
        rig.Core.throwWeaponEquipLogic = logic;
        vx_Gun rifle = rig.Inventory.PlayerEquip[0]!;
        rifle.bulletsLeft = 17;
        rifle.m_remainingClips = 40;

        rig.Inventory.DropWeapon(0);

        vx_GunPickUpManagerBase.ThrowData thrown = Assert.Single(rig.Throws.Thrown);
        Assert.Equal((0, false), (thrown.GunID, thrown.AutoDestroy));
        // The reserve comes first and the magazine second; the two unequal numbers would show a
        // swap.
        Assert.Equal([40, 17], thrown.Data!);
        // The slot is emptied, not removed, so the other guns keep their indexes.
        Assert.Equal([-1, 1, 3, 2], rig.SlotIds);
        // A negative expectation means no gun is visible; only the last logic moves on to the
        // pistol in slot 1.
        Assert.Equal(shownAfterDrop < 0 ? [] : new[] { shownAfterDrop }, rig.ShownIds);
        // The rifle's object is still among AllGuns, so selecting its old slot must not bring it
        // back.
        rig.Inventory.ChangeCurrentWeaponTo(0);
        Assert.NotEqual(0, rig.Inventory.GetCurrentGunID());

        // Picking the thrown rifle up again puts it back with the ammunition it left with, not as extra ammunition.
        Assert.True(rig.Inventory.PickUpGun(new GunPickUpData { ID = 0, Clips = 40, Bullets = 17 }));
        Assert.Equal([0, 1, 3, 2], rig.SlotIds);
        Assert.Equal((17, 40), (rifle.bulletsLeft, rifle.m_remainingClips));
        // The pickup equips the gun object the inventory already has and adds no second one.
        Assert.Single(rig.Inventory.AllGuns, g => g.GunID == 0);
    }

    [Fact]
    public void A_knife_is_never_dropped_and_a_slot_outside_the_list_is_ignored()
    {
        using var rig = new InventoryRig();
        // Slot 3 holds the knife; 7 and -2 lie outside the four slots.
        rig.Inventory.DropWeapon(3);
        rig.Inventory.DropWeapon(7);
        rig.Inventory.DropWeapon(-2);
        Assert.Empty(rig.Throws.Thrown);
        Assert.Equal([0, 1, 3, 2], rig.SlotIds);
    }

    // A rifle is carried with 0 in reserve; the picked rifle carries its reserve in the reserve's unit and a magazine.
    [Theory]
    [InlineData(vx_GameCoreSettings.AmmoReserveType.Bullets, 60, 30, 90)]
    [InlineData(vx_GameCoreSettings.AmmoReserveType.Bullets, 300, 30, 240)]   // capped at 8 magazines of 30
    [InlineData(vx_GameCoreSettings.AmmoReserveType.Clips, 2, 10, 2)]         // 70 bullets make two magazines
    [InlineData(vx_GameCoreSettings.AmmoReserveType.Clips, 3, 30, 4)]
    public void Picking_up_a_carried_weapon_adds_its_ammunition_once(
        vx_GameCoreSettings.AmmoReserveType unit, int clips, int bullets, int reserveAfter)
    {
        using var rig = new InventoryRig();
        vx_Gun rifle = rig.Inventory.PlayerEquip[0]!;
        rifle.ammoReserveType = unit;
        rifle.m_remainingClips = 0;
        Assert.True(rig.Inventory.PickUpGun(new GunPickUpData { ID = 0, Clips = clips, Bullets = bullets }));
        // The pickup's magazine is added to the reserve in the gun's own unit. In bullets 60 + 30
        // gives 90. In clips, 3 magazines of 30 plus 30 loose bullets make 120, so 4, while 2
        // magazines plus 10 leave a remainder that is lost.
        Assert.Equal(reserveAfter, rifle.m_remainingClips);
        Assert.Equal([0, 1, 3, 2], rig.SlotIds);
    }

    [Fact]
    public void Pickups_fill_the_slot_their_type_belongs_in_even_when_the_list_is_short()
    {
        using var rig = new InventoryRig();
        // This empties the list itself, so SlotIds has no entries at all where a dropped gun would
        // leave -1.
        rig.Inventory.UnEquipEverything(false);
        Assert.Empty(rig.SlotIds);

        Assert.True(rig.Inventory.PickUpGun(new GunPickUpData { ID = 10, Clips = 2, Bullets = 6 }));   // a pistol
        // The list grows just far enough for the pistol's index 1, with slot 0 padded as empty.
        Assert.Equal([-1, 10], rig.SlotIds);
        // The take must end first, as a pick made during it would have to wait.
        rig.Step(rig.Inventory.PickUpTime + 0.1f);
        Assert.True(rig.Inventory.PickUpGun(new GunPickUpData { ID = 6, Clips = 3, Bullets = 4 }));    // a sniper
        Assert.Equal([6, 10], rig.SlotIds);
        vx_Gun sniper = rig.Inventory.PlayerEquip[0]!;
        Assert.Equal((4, 3), (sniper.bulletsLeft, sniper.m_remainingClips));
        // Slot 3 is past the end of the two-entry list and reads as null.
        Assert.Null(rig.Inventory.GetEquippedWeapon(3));
    }

    [Fact]
    public void A_full_primary_slot_swaps_its_gun_for_the_pickup_and_throws_the_old_one()
    {
        using var rig = new InventoryRig();
        rig.Inventory.PickUpGun(new GunPickUpData { ID = 5, Clips = 12, Bullets = 8 });   // a shotgun into the held rifle's slot
        // The list shows the new gun immediately, while the throw and the visible gun follow only
        // after PickUpTime.
        Assert.Equal([5, 1, 3, 2], rig.SlotIds);
        Assert.Empty(rig.Throws.Thrown);   // the rifle goes when the shotgun is in hand
        rig.Step(rig.Inventory.PickUpTime + 0.1f);
        Assert.Equal(0, Assert.Single(rig.Throws.Thrown).GunID);
        Assert.Equal([5], rig.ShownIds);
        Assert.True(rig.Inventory.CanSwich);

        rig.Inventory.ChangeCurrentWeaponTo(1);
        rig.Step(rig.Inventory.SwichTime + 0.1f);
        rig.Inventory.PickUpGun(new GunPickUpData { ID = 9, Clips = 10, Bullets = 5 });   // a marksman rifle while the pistol is held
        Assert.Equal([9, 1, 3, 2], rig.SlotIds);
        // The shotgun was not in hand, so there is no take to wait for: it is thrown without a
        // step in between and the pistol stays current.
        Assert.Equal(5, rig.Throws.Thrown[^1].GunID);
        Assert.Equal(1, rig.Inventory.currentWeaponIndex);
    }

    [Theory]
    [InlineData(vx_GameCoreSettings.AmmoReserveType.Bullets, 240)]
    [InlineData(vx_GameCoreSettings.AmmoReserveType.Clips, 8)]
    public void A_picked_weapon_holds_no_more_than_its_magazine_and_reserve_whatever_the_pickup_claims(
        vx_GameCoreSettings.AmmoReserveType unit, int reserveCap)
    {
        using var rig = new InventoryRig();
        vx_Gun smg = rig.Inventory.GetWeapon(4)!;
        smg.Initialized();
        smg.ammoReserveType = unit;
        Assert.True(rig.Inventory.PickUpGun(new GunPickUpData { ID = 4, Clips = 5000, Bullets = 5000 }));
        // The magazine stops at 30 and the reserve at 8 magazines, which is 240 when counted in
        // bullets and 8 in clips.
        Assert.Equal((30, reserveCap), (smg.bulletsLeft, smg.m_remainingClips));
    }

    [Fact]
    public void A_second_pick_during_a_take_waits_for_it_and_nothing_switches_in_between()
    {
        using var rig = new InventoryRig();
        vx_GunManager inventory = rig.Inventory;
        Assert.True(inventory.PickUpGun(new GunPickUpData { ID = 4, Clips = 60, Bullets = 30 }));   // an SMG for the held rifle
        rig.Step(0.5f);
        // WouldTake only says whether to ask for a pick. PickUpGun still accepts one that has
        // already been granted, as the next call shows.
        Assert.False(inventory.WouldTake(new GunPickUpData { ID = 5, Clips = 12, Bullets = 8 }), "no pick is asked for during a take");
        // A shotgun the room gave before the take ended: it waits for the take.
        Assert.True(inventory.PickUpGun(new GunPickUpData { ID = 5, Clips = 12, Bullets = 8 }));

        // The player keeps asking for his pistol until the shotgun is in hand.
        var shown = new List<int>();
        // The bound of 400 frames, 8 s, turns a take that never ends into failed assertions
        // instead of a hang.
        for (int frame = 0; frame < 400 && !(rig.ShownIds.SequenceEqual([5]) && inventory.CanSwich); frame++)
        {
            // Asking before every step tries to slip the pistol into the gap between the two
            // takes, and the visible guns are sampled straight after each request.
            inventory.ChangeCurrentWeaponTo(1);
            shown.AddRange(rig.ShownIds);
            rig.Step(InventoryRig.Dt);
        }

        Assert.Equal([5, 1, 3, 2], rig.SlotIds);
        Assert.Equal(0, inventory.currentWeaponIndex);
        Assert.Equal([5], rig.ShownIds);
        // Each gun is thrown as its successor takes over: first the rifle, then the SMG.
        Assert.Equal([0, 4], rig.Throws.Thrown.Select(t => t.GunID));
        Assert.DoesNotContain(1, shown);
        Assert.True(inventory.CanSwich);
    }

    [Theory]
    [InlineData(PlayerClass.Recon, GunType.Sniper, 6)]      // the sniper already in slot 0 stays there
    [InlineData(PlayerClass.Assault, GunType.Sniper, 9)]    // no sniper in the class: the first unlocked one is made (the Longshot must be bought)
    [InlineData(PlayerClass.Assault, GunType.Melee, 2)]     // the knife moves from slot 3 to slot 0
    public void A_room_of_one_weapon_type_leaves_only_that_type_in_slot_0(PlayerClass playerClass, GunType only, int gunID)
    {
        using var rig = new InventoryRig(null, playerClass);
        // The class loadout is already equipped by now, so the restriction shows only once
        // SetupEquipped runs again.
        rig.Inventory.RoomWeaponTypeOnly = only;
        rig.Inventory.SetupEquipped();
        // The other slots are emptied but the list keeps its four entries.
        Assert.Equal([gunID, -1, -1, -1], rig.SlotIds);
        Assert.Equal(0, rig.Inventory.currentWeaponIndex);
        Assert.Equal([gunID], rig.ShownIds);
    }
}
