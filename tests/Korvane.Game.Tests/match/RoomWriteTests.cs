using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

/// <summary>The game's rooms under the room server's write policy, with real clients in a running match.</summary>
public class RoomWriteTests
{
    [Fact]
    public void A_players_forged_writes_to_the_round_start_the_team_scores_or_another_players_score_change_nothing()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, MatchFlowKit.WithoutCountdown);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(time: 120, goal: 5), 4, "ana", "ben");
        room.Teams(c, Team.Team1, Team.Team2);
        room.Until(() => c.All(x => x.Clock().CurrentTime > 100f), "every clock runs");
        var refused = new List<RelayError>();
        c[1].Client.OperationFailed += (_, error, _) => refused.Add(error);
        var results = c.Select(x => x.Add<RoundFinishRecorder>("Results")).ToArray();

        c[1].Do(() =>
        {
            RelayRoom r = vx_RelayNetwork.CurrentRoom!;
            r.SetProperties(new PropertyTable { [vx_MatchTimeManager.StartTimeKey] = 0d });
            r.SetProperties(new PropertyTable { [PropertiesKeys.RoomTeam2Score] = 5 });
            r.GetPlayer(c[0].Actor)!.SetProperties(new PropertyTable { [PropertiesKeys.PlayerScore] = "frozen" });
            r.GetPlayer(c[0].Actor)!.SetPlayerTeam(Team.Team2);
            // Points for the other team, or many at once for his own: a player scores one per kill for his team.
            vx_VEKT.RoomGameMode.SetPointToTeam(Team.Team1);
            vx_VEKT.RoomGameMode.SetPointToTeam(5, Team.Team2);
        });
        room.UntilDelivered(() => refused.Count == 6, "the server refuses all six writes");
        // Ben's own point still counts, and the master, who credits the bots, scores for either team.
        c[1].Do(() => vx_VEKT.RoomGameMode.SetPointToTeam(Team.Team2));
        c[0].Do(() =>
        {
            vx_RelayNetwork.LocalPlayer.PostScore(10);
            vx_VEKT.RoomGameMode.SetPointToTeam(Team.Team2);
        });
        room.UntilDelivered(() => c.All(x => x.Client.CurrentRoom.GetRoomScore(Team.Team2) == 2
            && x.PlayerOf(c[0]).GetPlayerScore() == 10), "the allowed additions arrive");

        Assert.Equal([RelayError.NotMasterClient, RelayError.InvalidOperation, RelayError.NotOwner, RelayError.NotOwner,
            RelayError.NotOwner, RelayError.InvalidArgument], refused);
        Assert.All(c, x => Assert.Equal(0, x.Client.CurrentRoom.GetRoomScore(Team.Team1)));
        Assert.All(c, x => Assert.True(x.Clock().CurrentTime > 100f));
        Assert.All(results, r => Assert.Empty(r.Shown));
        Assert.All(c, x => Assert.Equal(Team.Team1, x.PlayerOf(c[0]).GetPlayerTeam()));
    }
}
