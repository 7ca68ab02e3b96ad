using Korvane.Platform;

/// <summary>
/// Puts every other player and every bot of the match on the minimap: each slow step it walks the match manager's
/// other actors, gives each body without one a <see cref="vx_MiniMapEntity"/> of the player or bot kind, and marks it
/// a team-mate by the actor's team (a bot's team is the bot's own), in a mode of teams only.
/// </summary>
public class MiniMapActors : vx_Behaviour
{
    protected internal override void OnSlowUpdate() => Attach();

    /// <summary>Adds the missing items and brings every item's team up to date now.</summary>
    public void Attach()
    {
        if (vx_GameManager.Instance is not { } manager || vx_MiniMap.ActiveMiniMap is not { } map)
            return;
        bool teams = vx_RelayNetwork.CurrentRoom is { } room && !room.GetGameMode().IsOneTeamMode();
        Team local = vx_PlayerReferences.LocalPlayer?.PlayerTeam ?? vx_RelayNetwork.LocalPlayer.GetPlayerTeam();
        foreach (VEKTPlayer actor in manager.OthersActorsInScene)
        {
            if (!actor.Actor.IsAlive())
                continue;
            SceneObject body = actor.Actor!.SceneObject;
            bool mate = teams && actor.Team != Team.None && actor.Team == local;
            if (body.GetComponent<vx_MiniMapEntity>() is { } item)
            {
                if (item.isTeamMate != mate)
                {
                    item.isTeamMate = mate;
                    item.ApplyTeamLook();
                }
                continue;
            }
            if (body.GetComponent<vx_MiniMapEntityBase>() is not null)
                continue;
            item = body.AddComponent<vx_MiniMapEntity>();
            item.Target = body.Transform;
            item.m_IconType = actor.isRealPlayer ? IconType.Player : IconType.Bot;
            item.isTeamMate = mate;
            item.ChangeMiniMapOwner(map);
        }
    }
}
