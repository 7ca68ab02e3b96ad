/// <summary>The weapons bots of a template may use, in the order the weapon choice indexes them.</summary>
[Serializable]
public sealed class vx_BotWeaponContainer
{
    public List<BotWeaponData> weapons = new();

    /// <summary>The first entry with the gun id; none when no entry has it.</summary>
    public BotWeaponData? GetWeapon(int gunId) => weapons.Find(w => w.GunID == gunId);

    /// <summary>The entry at <paramref name="index"/>; none when the index is out of range (as a received one may be).</summary>
    public BotWeaponData? At(int index) => index >= 0 && index < weapons.Count ? weapons[index] : null;
}
