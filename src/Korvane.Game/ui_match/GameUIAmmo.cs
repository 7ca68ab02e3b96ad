namespace Korvane.GameUI;

/// <summary>The framework's ammunition display for this scene: it holds nothing and hands the gun to the heads-up
/// display on the same object, which shows it.</summary>
public class GameUIAmmo : vx_EquippedWeaponUIBase
{
    public override void SetAmmoOf(vx_Gun gun) => GetComponent<GameUIHud>()?.UpdateAmmo(gun);
}
