using Korvane.Platform;

/// <summary>
/// A medical kit: when the local player's body enters it below full health, this player claims it. The room's order
/// decides: the first claim takes the kit (it respawns or is removed on every client) and only the taker is healed by
/// <see cref="health"/>. At full health it stays where it is.
/// </summary>
public class vx_MedicalKit : vx_NetworkItem
{
    public bool autoRespawn;
    public int health = 25;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!vx_Extensions.isLocalPlayerCollider(other)
            || other.Transform.Root.SceneObject.GetComponent<vx_PlayerHealthManagerBase>() is not { } body
            || body.GetHealth() >= body.GetMaxHealth() || vx_ItemManagerBase.Instance is not { } items)
            return;
        items.Take(this, autoRespawn);
    }

    public override void OnTaken(int byActorId)
    {
        if (byActorId == (vx_RelayNetwork.LocalPlayer?.ActorNumber ?? -1))
            vx_EventHandler.Gameplay.onPickUpHealth?.Invoke(health);
    }

    public override void OnBeforeDestroy(int byActorId, Team byTeam) =>
        vx_SupplyReward.Grant(OwnerActorID, byActorId, byTeam, vx_GameData.ScoreSettings.ScoreForHealthSupplying, "health");
}
