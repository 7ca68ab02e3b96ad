/*
 * Checks when a match leaves the waiting state: enough players must be there and, when four are
 * needed, both teams must be filled. WaitForPlayers starts the wait on the first client,
 * CheckPlayersInMatch counts again after a change made by hand, and the centre message tells which
 * condition is still open.
 */
using Korvane.Platform;
using VEKT.Runtime.AI;

namespace Korvane.Game.Tests.Match;

public class WaitingPhaseTests
{
    [Fact]
    public void A_single_player_ends_the_wait_for_one_player_even_without_a_team()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Open(null, 4, "ana")[0];
        // The wait alone: the clock, which asks for Playing when it first starts, stays out of it.
        ana.Do(() => vx_MatchTimeManagerBase.Instance!.SetActive(false));
        var states = new List<MatchState>();
        // The handler is added before the wait begins, or the change to Waiting would be missed.
        ana.Do(() => vx_EventHandler.onMatchStateChanged += states.Add);

        Assert.True(ana.In(() => ana.Manager.WaitForPlayers(1)));
        room.Until(() => ana.Manager.GameMatchState == MatchState.Starting && states.Count == 2, "the wait ends");

        Assert.Equal(new[] { MatchState.Waiting, MatchState.Starting }, states);
    }

    [Fact]
    public void Four_needed_players_count_active_bots_and_wait_for_both_teams()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 6, "ana", "ben", "cid");
        // Everyone joins team 1, so that the number of players and the balance of teams can fail
        // separately.
        foreach (MatchClient x in c)
            x.Do(() => x.Manager.SetLocalPlayerToTeam(Team.Team1));
        room.Until(() => c[0].Client.PlayerList.All(p => p.GetPlayerTeam() == Team.Team1), "the teams arrive");

        Assert.True(c[0].In(() => c[0].Manager.WaitForPlayers(4)));
        room.Until(() => c[0].In(() => vx_UIReferences.Instance!.CenterMessage) == "WAITING FOR PLAYERS <b>3 OF 4</b>", "three of four");
        Assert.Equal(MatchState.Waiting, c[0].Manager.GameMatchState);

        c[0].Do(() =>
        {
            vx_AIMananger roster = vx_AIMananger.Instance!;
            roster.BotsActive = true;
            // Two bots raise the count from three to five, enough for four, but all stand in team
            // 1, so only the balance is missing.
            foreach (string bot in new[] { "Bot Ivo", "Bot Lev" })
            {
                roster.BotsStatistics.Add(new VEKTBotProperties { Name = bot, Team = Team.Team1 });
                c[0].Manager.OthersActorsInScene.Add(new VEKTPlayer { Name = bot, Team = Team.Team1, isRealPlayer = false });
            }
            c[0].Manager.CheckPlayersInMatch();
        });
        Assert.Equal("Waiting for balance team players", c[0].In(() => vx_UIReferences.Instance!.CenterMessage));

        // Changing the team in the actor list alone is enough; the bot's roster entry still says
        // team 1.
        c[0].Manager.OthersActorsInScene.Find(a => a.Name == "Bot Lev")!.Team = Team.Team2;
        c[0].Do(() => c[0].Manager.CheckPlayersInMatch());
        room.Until(() => c.All(x => x.Manager.GameMatchState == MatchState.Starting), "the match starts everywhere");
        Assert.Equal(string.Empty, c[0].In(() => vx_UIReferences.Instance!.CenterMessage));
    }
}
