using Korvane.Platform;

/// <summary>
/// An ammunition box: when the local player's body enters it, it offers its rounds to whoever handles ammunition
/// pickups (the drawn firearm); when one takes them, the box respawns or is removed on every client.
/// </summary>
public class vx_Ammo : vx_NetworkItem
{
    public WeaponSupplyingMode supplyMode = WeaponSupplyingMode.ForAllWeapons;
    public bool autoRespawn;

    /// <summary>The weapon id served in <see cref="WeaponSupplyingMode.ForSpecificWeapon"/>.</summary>
    public int ForGun;

    /// <summary>The ammunition served in <see cref="WeaponSupplyingMode.ForSpecificAmmoType"/>.</summary>
    public AmmoType forAmmoType = AmmoType.HeavyAmmo;

    public int Bullets = 30;
    public int Projectiles = 2;

    /// <summary>Name of the clip played where the box was taken; empty for none.</summary>
    public string PickSound = string.Empty;

    /// <summary>Offers the rounds to every handler and reports whether any took them; nobody listening or nobody in
    /// need leaves the box in place.</summary>
    public bool Offer()
    {
        if (vx_EventHandler.Gameplay.onAmmoPickUp is not { } handlers)
            return false;
        var data = new vx_EventHandler.Gameplay.AmmoPickUpData
        {
            SupplyMode = supplyMode,
            AmmoType = forAmmoType,
            GunID = ForGun,
            Bullets = Bullets,
            Projectiles = Projectiles,
        };
        // Each handler decides for itself; a multicast call would report only the last one's answer.
        bool taken = false;
        foreach (Delegate handler in handlers.GetInvocationList())
            taken |= ((Func<vx_EventHandler.Gameplay.AmmoPickUpData, bool>)handler)(data);
        return taken;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!vx_Extensions.isLocalPlayerCollider(other) || !Offer())
            return;
        if (PickSound.Length > 0)
            vx_AudioController.PlayClipAtPoint(PickSound, Transform.Position);
        if (autoRespawn && vx_ItemManagerBase.Instance is { } items)
            items.RespawnAfter(this, 0f);
        else
            DestroySync();
    }

    public override void OnBeforeDestroy(int byActorId, Team byTeam) =>
        vx_SupplyReward.Grant(OwnerActorID, byActorId, byTeam, vx_GameData.ScoreSettings.ScoreForAmmoSupplying, "ammo");
}
