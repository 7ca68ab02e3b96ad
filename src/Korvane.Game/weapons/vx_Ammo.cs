using Korvane.Platform;

/// <summary>
/// An ammunition box: when the local player's body enters it and a handler of ammunition pickups (the drawn firearm)
/// would take its rounds, this player claims it. The room's order decides: the first claim takes the box (it respawns
/// or is removed on every client) and only the taker's client hands the rounds out.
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
    /// need leaves the box in place. With <paramref name="probe"/> the handlers only answer.</summary>
    public bool Offer(bool probe = false)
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
            Probe = probe,
        };
        // Each handler decides for itself; a multicast call would report only the last one's answer.
        bool taken = false;
        foreach (Delegate handler in handlers.GetInvocationList())
            taken |= ((Func<vx_EventHandler.Gameplay.AmmoPickUpData, bool>)handler)(data);
        return taken;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!vx_Extensions.isLocalPlayerCollider(other) || !Offer(probe: true) || vx_ItemManagerBase.Instance is not { } items)
            return;
        items.Take(this, autoRespawn);
    }

    public override void OnTaken(int byActorId)
    {
        if (byActorId != (vx_RelayNetwork.LocalPlayer?.ActorNumber ?? -1) || !Offer())
            return;
        if (PickSound.Length > 0)
            vx_AudioController.PlayClipAtPoint(PickSound, Transform.Position);
    }

    public override void OnBeforeDestroy(int byActorId, Team byTeam) =>
        vx_SupplyReward.Grant(OwnerActorID, byActorId, byTeam, vx_GameData.ScoreSettings.ScoreForAmmoSupplying, "ammo");
}
