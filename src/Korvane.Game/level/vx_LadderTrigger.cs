using Korvane.Platform;

/// <summary>The trigger volume of a ladder: tells it when the local player's body enters and leaves.</summary>
public class vx_LadderTrigger : Component
{
    public vx_Ladder? ladder;

    protected override void OnTriggerEnter(Collider other) => Report(other, true);

    protected override void OnTriggerExit(Collider other) => Report(other, false);

    private void Report(Collider other, bool enter)
    {
        if (ladder is null || !vx_Extensions.isLocalPlayerCollider(other)
            || other.GetComponent<vx_PlayerReferences>() is not { } player)
            return;
        ladder.OnPlayerTrigger(player, enter);
    }
}
