using Korvane.Relay;

/// <summary>The score a player earns on his own client when a team-mate takes a kit he dropped.</summary>
public static class vx_SupplyReward
{
    /// <summary>Adds <paramref name="score"/> to the local player and raises the supplying event with
    /// <paramref name="kind"/> when the kit is his (<paramref name="owner"/>), and the taker is another player of his
    /// team. Kits of the map (owner 0 or -1) never reward anyone.</summary>
    public static void Grant(int owner, int takerActor, Team takerTeam, int score, string kind)
    {
        RelayPlayer? local = vx_RelayNetwork.LocalPlayer;
        if (local == null || owner <= 0 || owner != local.ActorNumber || takerActor == owner || takerTeam != local.GetPlayerTeam())
            return;
        local.PostScore(score);
        vx_EventHandler.Player.onLocalSupplyingTeammate?.Invoke(kind);
    }
}
