using VEKT.Internal;

/// <summary>The ammunition display: the gun tells it after every change of its ammunition, when drawn and when its
/// fire mode changes. The base shows nothing.</summary>
public abstract class vx_EquippedWeaponUIBase : vx_Behaviour
{
    /// <summary>The scene's display; without an active one, the first under the hub or its add-on
    /// holders, inactive ones included.</summary>
    public static vx_EquippedWeaponUIBase? Instance => SceneInstance<vx_EquippedWeaponUIBase>.GetOr(
        static () => vx_UIReferences.Instance?.FindInInterface<vx_EquippedWeaponUIBase>());

    /// <summary>Shows the gun's magazine and reserve.</summary>
    public virtual void SetAmmoOf(vx_Gun gun)
    {
    }

    public virtual void SetFireType(vx_WeaponBase.FireType fireType)
    {
    }
}
