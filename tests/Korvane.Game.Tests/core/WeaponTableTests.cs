/*
 * Pins down the data rules behind weapons: how loadout texts are parsed and written back, how the
 * power rating depends on the gun type, and which types fit which slot. The tests work on plain
 * objects and need no engine.
 */
namespace Korvane.Game.Tests.Core;

public class WeaponTableTests
{
    /// <summary>
    /// Commas separate the classes and ampersands the parts of one class; the slot is the index of
    /// the class to read, so slot 1 picks the second group.
    /// </summary>
    [Theory]
    [InlineData("1&2&3&4", 0, "1&2&3&4&9")]            // four parts leave the drop kit as it was
    [InlineData("1&2&3&4&5", 0, "1&2&3&4&5")]
    [InlineData("0&1&2&3&0,5&6&7&8&2", 1, "5&6&7&8&2")]
    public void Loadout_texts_are_read_by_class_slot(string text, int slot, string expected)
    {
        var loadout = new vx_PlayerClassLoadout { DropKit = 9 };
        loadout.FromString(text, slot);
        Assert.Equal(expected, loadout.ToString());
    }

    /// <summary>
    /// Three ways to fail: too few parts, a part that is not a number, and a slot past the last
    /// class.
    /// </summary>
    [Theory]
    [InlineData("1&2&3")]
    [InlineData("1&two&3&4")]
    [InlineData("1&2&3&4,5&6&7&8")]
    public void Broken_loadout_texts_throw_to_the_caller(string text)
    {
        var loadout = new vx_PlayerClassLoadout();
        // Texts with a comma ask for slot 2, though only slots 0 and 1 exist.
        Assert.ThrowsAny<Exception>(() => loadout.FromString(text, text.Contains(',') ? 2 : 0));
    }

    [Fact]
    public void The_power_rating_uses_the_table_of_the_weapon_type()
    {
        var sniper = new vx_GunInfo
        {
            Type = GunType.Sniper, Damage = 110, FireRate = 1.5f, Accuracy = 5f, Weight = 0f, ReloadTime = 0f, Range = 1500,
        };
        Assert.Equal(0.88f, sniper.CalculatePower(), 4);
        // The same figures under another type must give a different rating, which shows that the
        // type selects the table.
        sniper.Type = GunType.Machinegun;
        Assert.NotEqual(0.88f, sniper.CalculatePower(), 2);
    }

    [Theory]
    [InlineData(GunType.Grenade, 2, true)]   // slot 2 reads the lethal list
    [InlineData(GunType.Melee, 7, true)]     // any other slot reads the perks list
    [InlineData(GunType.Melee, 0, false)]
    [InlineData(GunType.Pistol, 1, true)]
    public void Slot_rules(GunType type, int slot, bool expected)
    {
        // Each list holds a single, different type, so a true result reveals which list the slot
        // was checked against.
        var ruler = new vx_WeaponSlotRuler
        {
            primarySlots = [GunType.Machinegun], secondarySlots = [GunType.Pistol], letalSlots = [GunType.Grenade],
            perksSlots = [GunType.Melee],
        };
        Assert.Equal(expected, ruler.CanBeOnSlot(type, slot));
    }
}
