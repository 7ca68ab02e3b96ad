using Korvane.Platform;

/// <summary>The third-person copy of a weapon that every client shows on a body, linked to the owner's first-person
/// gun of the same id when this client has one.</summary>
public class vx_NetworkGun : vx_WeaponBase
{
    /// <summary>Where the copy's shots leave the barrel.</summary>
    public Transform? tpFirePoint;

    /// <summary>The first-person gun with the same id, on the owner's client only.</summary>
    public vx_Gun? LocalGun;

    public override GunType GetWeaponType() => Info.Type;
}
