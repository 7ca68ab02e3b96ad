using Korvane.Platform;
using Korvane.Platform.UI;

namespace VEKT.Mobile;

/// <summary>The picture of a weapon-table row, loaded from the resources by the row's icon name.</summary>
public static class WeaponIcons
{
    /// <summary>The icon of weapon <paramref name="gunId"/>; none for an id outside the table or a row without a loadable icon.</summary>
    public static Sprite? For(int gunId)
    {
        var weapons = vx_GameData.Instance?.AllWeapons;
        if (weapons is null || gunId < 0 || gunId >= weapons.Count)
            return null;
        var icon = weapons[gunId].GunIcon;
        return string.IsNullOrEmpty(icon) ? null : Engine.Current.Resources.Load<Sprite>(icon);
    }
}
