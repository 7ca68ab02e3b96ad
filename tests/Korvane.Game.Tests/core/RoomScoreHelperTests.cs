/*
 * Runs the score and kill helpers with two clients joined to one room, because they read
 * properties that the room and its players share. Each check writes properties, waits until they
 * can be read back, and only then calls the helper. A last test covers a client that has joined no
 * room.
 */
using Korvane.Relay;
using Korvane.Relay.Values;
using Korvane.Game.Tests.Core.Network;

namespace Korvane.Game.Tests.Core;

/// <summary>The helpers that read the room's scores and the players' kills, in a real room.</summary>
public sealed class RoomScoreHelperTests
{
    [Fact]
    public void A_team_wins_at_the_goal_ties_give_all_and_players_sort_by_kills()
    {
        using var games = new NetworkedGames();
        GameClient[] c = games.Room("ana", "ben");
        RelayRoom room = c[0].Client.CurrentRoom!;
        // Sets both scores and waits for them, since a check made straight after the write could
        // still see the previous pair. The helper takes no room, so it is run as the first client.
        Team Won(int team1, int team2, int goal)
        {
            room.SetProperties(new PropertyTable { [PropertiesKeys.RoomTeam1Score] = team1, [PropertiesKeys.RoomTeam2Score] = team2 });
            games.Until(() => room.GetRoomScore(Team.Team1) == team1 && room.GetRoomScore(Team.Team2) == team2, "the scores are stored");
            return c[0].In(() => vx_UtilityHelper.CheckIfATeamWon(goal));
        }

        // Reaching the goal is enough; it need not be passed.
        Assert.Equal(Team.All, Won(50, 50, 50));
        Assert.Equal(Team.None, Won(49, 12, 50));
        Assert.Equal(Team.Team1, Won(51, 12, 50));
        Assert.Equal(Team.Team2, Won(12, 60, 50));

        RelayPlayer ana = room.GetPlayer(c[0].Actor)!, ben = room.GetPlayer(c[1].Actor)!;
        Assert.Equal(0, vx_UtilityHelper.GetSortPlayerByKills(ana, ben));
        ana.SetProperties(new PropertyTable { [PropertiesKeys.PlayerKills] = 3 });
        ben.SetProperties(new PropertyTable { [PropertiesKeys.PlayerKills] = 7 });
        games.Until(() => ana.GetKills() == 3 && ben.GetKills() == 7, "the kills are stored");
        // The result is the second player's kills minus the first's, 7 - 3 = 4, so a sort with it
        // puts the higher count first.
        Assert.Equal(4, vx_UtilityHelper.GetSortPlayerByKills(ana, ben));
        Assert.Equal(-4, vx_UtilityHelper.GetSortPlayerByKills(ben, ana));
        Assert.Equal(0, vx_UtilityHelper.GetSortPlayerByKills(ana, null));

        room.SetProperties(new PropertyTable { [PropertiesKeys.RoomGameMode] = (int)GameMode.CTF });
        games.Until(() => room.GetGameMode() == GameMode.CTF, "the mode is stored");
        VEKTRoomInfo info = c[0].In(() => room.GetRoomInfo());
        Assert.Equal((GameMode.CTF, room), (info.gameMode, info.room));
    }

    [Fact]
    public void Outside_a_room_no_team_has_won()
    {
        using var client = new GameClient("solo", new RelaySettings());
        Assert.Equal(Team.None, client.In(() => vx_UtilityHelper.CheckIfATeamWon(1)));
    }
}
