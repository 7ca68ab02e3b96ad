using Korvane.Platform;

/// <summary>
/// A medical kit: when the local player's body enters it below full health, it heals him by <see cref="health"/>
/// and respawns or is removed on every client. At full health it stays where it is.
/// </summary>
public class vx_MedicalKit : vx_NetworkItem
{
    public bool autoRespawn;
    public int health = 25;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!vx_Extensions.isLocalPlayerCollider(other)
            || other.Transform.Root.SceneObject.GetComponent<vx_PlayerHealthManagerBase>() is not { } body
            || body.GetHealth() >= body.GetMaxHealth())
            return;
        vx_EventHandler.Gameplay.onPickUpHealth?.Invoke(health);
        if (autoRespawn && vx_ItemManagerBase.Instance is { } items)
            items.RespawnAfter(this, 0f);
        else
            DestroySync();
    }

    public override void OnBeforeDestroy(int byActorId, Team byTeam) =>
        vx_SupplyReward.Grant(OwnerActorID, byActorId, byTeam, vx_GameData.ScoreSettings.ScoreForHealthSupplying, "health");
}
