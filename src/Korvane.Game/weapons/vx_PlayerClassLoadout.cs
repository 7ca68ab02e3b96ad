using System.Globalization;

/// <summary>The weapons of one player class. Text form "{0}&amp;{1}&amp;{2}&amp;{3}&amp;{4}"; all classes are stored as one
/// text with the loadout texts joined by ",".</summary>
public class vx_PlayerClassLoadout
{
    public int Primary;
    public int Secondary = 1;
    public int Perks = 2;
    public int Letal = 3;
    public int DropKit;

    /// <summary>A copy that can be changed without touching this loadout.</summary>
    public vx_PlayerClassLoadout Clone() => (vx_PlayerClassLoadout)MemberwiseClone();

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}&{1}&{2}&{3}&{4}", Primary, Secondary, Perks, Letal, DropKit);

    /// <summary>Reads one loadout text. Fewer than four parts or a part that is not an integer throws; a missing fifth
    /// part leaves <see cref="DropKit"/> as it was.</summary>
    public void FromString(string text)
    {
        string[] parts = text.Split('&');
        Primary = ParsePart(parts[0]);
        Secondary = ParsePart(parts[1]);
        Perks = ParsePart(parts[2]);
        Letal = ParsePart(parts[3]);
        if (parts.Length > 4)
            DropKit = ParsePart(parts[4]);
    }

    /// <summary>Reads the loadout at index <paramref name="slot"/> of the joined text of all classes.</summary>
    public void FromString(string text, int slot) => FromString(text.Split(',')[slot]);

    public vx_GunInfo? GetPrimaryGunInfo() => vx_GameData.Instance?.GetWeapon(Primary);

    public vx_GunInfo? GetSecondaryGunInfo() => vx_GameData.Instance?.GetWeapon(Secondary);

    public vx_GunInfo? GetPerksGunInfo() => vx_GameData.Instance?.GetWeapon(Perks);

    public vx_GunInfo? GetLetalGunInfo() => vx_GameData.Instance?.GetWeapon(Letal);

    private static int ParsePart(string part) => int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
