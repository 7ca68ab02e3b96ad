/// <summary>Which weapon types may sit in which inventory slot (0 Primary, 1 Secondary, 2 Letal, 3 Perks).</summary>
public class vx_WeaponSlotRuler
{
    public GunType[] primarySlots = [];
    public GunType[] secondarySlots = [];
    public GunType[] perksSlots = [];
    public GunType[] letalSlots = [];

    public bool CanBeOnSlot(GunType gunType, int slotID)
    {
        GunType[] list = slotID switch
        {
            0 => primarySlots,
            1 => secondarySlots,
            2 => letalSlots,
            _ => perksSlots,
        };
        return Array.IndexOf(list, gunType) >= 0;
    }
}
