/*
 * Rebuilds the rows from the room's current players, or refreshes the existing ones in place.
 * InstancePlayerList discards the old rows and makes new ones through SetPlayerToList, which
 * caches them for UpdatePlayerProperties. The in-place refresh adds no newcomers and regroups
 * nobody, so joins and team changes need a rebuild.
 */
using Korvane.Platform;
using Korvane.Relay;

/// <summary>The waiting room's player list: one row per player, under the team headers in team modes (Team1, then
/// Team2; players without a team get no row), all together in one-team modes.</summary>
public class vx_WaitingPlayerList : Component
{
    public Transform? PlayerListPanel;
    /// <summary>
    /// Team modes index slots 0 and 1 directly: either may be null, but the array needs both.
    /// </summary>
    public SceneObject?[] PlayerListHeaders = new SceneObject?[2];
    public readonly List<vx_WaitingPlayerUI> playerListCache = new();

    /// <summary>Makes a row under the panel.</summary>
    public Func<Transform, vx_WaitingPlayerUI>? RowFactory { get; set; }

    public void InstancePlayerList()
    {
        foreach (vx_WaitingPlayerUI row in playerListCache)
        {
            if (row.IsAlive())
                Destroy(row.SceneObject);
        }
        playerListCache.Clear();
        RelayPlayer[] players = vx_RelayNetwork.PlayerList.OrderBy(p => p.ActorNumber).ToArray();
        bool oneTeam = vx_RelayNetwork.CurrentRoom.GetGameMode().IsOneTeamMode();
        foreach (SceneObject? header in PlayerListHeaders)
            header?.SetActive(!oneTeam);
        if (oneTeam)
        {
            foreach (RelayPlayer player in players)
            {
                // Only the master client writes the team, and skipping players already on All
                // avoids a redundant property write at every rebuild.
                if (vx_RelayNetwork.IsMasterClient && player.GetPlayerTeam() != Team.All)
                    player.SetPlayerTeam(Team.All);
                SetPlayerToList(player, Team.All);
            }
            return;
        }
        // Order matters, since each row is appended last: header 0, Team1 rows, header 1, then
        // Team2 rows. Moving header 1 earlier would put Team1's rows beneath it.
        PlayerListHeaders[0]?.Transform.SetAsFirstSibling();
        foreach (RelayPlayer player in players.GetPlayersInTeam(Team.Team1))
            SetPlayerToList(player, Team.Team1);
        PlayerListHeaders[1]?.Transform.SetAsLastSibling();
        foreach (RelayPlayer player in players.GetPlayersInTeam(Team.Team2))
            SetPlayerToList(player, Team.Team2);
    }

    public void UpdatePlayerProperties()
    {
        foreach (vx_WaitingPlayerUI row in playerListCache)
            row.UpdateState();
    }

    public void SetPlayerToList(RelayPlayer player, Team team)
    {
        // RowFactory must be set before the list is built, otherwise no rows appear.
        if (PlayerListPanel == null || RowFactory == null)
            return;
        vx_WaitingPlayerUI row = RowFactory(PlayerListPanel);
        row.Transform.SetAsLastSibling();
        row.SetInfo(player);
        playerListCache.Add(row);
    }
}
