/*
 * Checks that the limit of players per team holds when several clients choose at the same moment
 * and none has yet seen the other's choice. Each test lets two clients ask for the same team
 * without running the room in between, then waits until both have a team on every client. Who wins
 * is left open, so results are sorted or looked up by team. The seat lists, which hold actor
 * numbers, must agree with the players' teams.
 */
namespace Korvane.Game.Tests.Match;

/// <summary>Team choices of real clients in one room, arbitrated by the server through the team seats.</summary>
public class TeamSeatTests
{
    [Fact]
    public void Two_players_choosing_the_last_place_of_a_team_at_once_get_one_each_and_the_cap_holds()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "dan", "ben", "cid");
        c[0].Do(() => c[0].Manager.JoinTeam(Team.Team1));
        room.Until(() => c.All(x => x.PlayerOf(c[0]).GetPlayerTeam() == Team.Team1), "ana is in team 1 everywhere");
        // Dan asks for team 1 but is put in team 2, the emptier one. Each team of two now has one
        // player and one free place.
        c[1].Do(() => c[1].Manager.JoinTeam(Team.Team1));
        room.Until(() => c.All(x => x.PlayerOf(c[1]).GetPlayerTeam() == Team.Team2), "dan is admitted to team 2");

        // The same frame: both see one player in each team and ask for team 1, which has one place left.
        c[2].Do(() => c[2].Manager.JoinTeam(Team.Team1));
        c[3].Do(() => c[3].Manager.JoinTeam(Team.Team1));
        MatchClient[] pair = [c[2], c[3]];
        // The wait asks only for some team, as either of the two may get the last place. It covers
        // every client because the counts below are taken on each.
        room.Until(() => pair.All(x => c.All(o => o.PlayerOf(x).GetPlayerTeam() != Team.None)), "both joined a team everywhere");

        Assert.Equal(new[] { Team.Team1, Team.Team2 }, pair.Select(x => x.Client.LocalPlayer.GetPlayerTeam()).Order());
        Assert.All(c, x => Assert.Equal(2, x.Client.PlayerList.Count(p => p.GetPlayerTeam() == Team.Team1)));
        // The one who lost the place must have finished his claim as well and got a body in the
        // other team.
        Assert.All(pair, x => Assert.True(x.Manager.LocalPlayer != null && !x.Manager.IsClaimingSeat));
        int[] seats1 = c[0].In(() => vx_GameManager.GetTeamSeats(Team.Team1)), seats2 = c[0].In(() => vx_GameManager.GetTeamSeats(Team.Team2));
        // Single throws if both ended up in the same team, so this line also guards the split.
        Assert.Equal(new[] { c[0].Actor, pair.Single(x => x.Client.LocalPlayer.GetPlayerTeam() == Team.Team1).Actor }.Order(), seats1.Order());
        Assert.Equal(new[] { c[1].Actor, pair.Single(x => x.Client.LocalPlayer.GetPlayerTeam() == Team.Team2).Actor }.Order(), seats2.Order());
    }

    [Fact]
    public void Two_automatic_choices_in_the_same_frame_go_through_the_seats_and_split_the_players()
    {
        using var room = new MatchRoom();
        // One place per team: two players counting the same empty teams must not both take the first.
        MatchClient[] c = room.Open(null, 2, "ana", "ben");
        // The automatic choice depends on the room's rules, so both clients must have read them
        // first.
        room.Until(() => c.All(x => x.In(() => vx_RoomSettings.Instance!.RoomInfoFetched)), "the rules are read");
        Team[] chosen = new Team[2];
        c[0].Do(() => chosen[0] = vx_RoomSettings.Instance!.SelectTeamAutomatically(true, false));
        c[1].Do(() => chosen[1] = vx_RoomSettings.Instance!.SelectTeamAutomatically(true, false));
        room.UntilDelivered(() => c.All(x => c.All(o => o.PlayerOf(x).GetPlayerTeam() != Team.None) && x.Manager.LocalPlayer != null),
            "both joined a team everywhere");

        // The returned team is the one each client asked for from its own count, not the one it
        // ends up in; both saw empty teams and asked for team 1.
        Assert.Equal(new[] { Team.Team1, Team.Team1 }, chosen);
        Assert.Equal(new[] { Team.Team1, Team.Team2 }, c.Select(x => x.Client.LocalPlayer.GetPlayerTeam()).Order());
        Assert.All(c, x => Assert.False(x.Manager.IsClaimingSeat));
        // The local actor must follow the team that was granted, which for one of the two differs
        // from the team chosen.
        Assert.All(c, x => Assert.Equal(x.Client.LocalPlayer.GetPlayerTeam(), x.Manager.LocalActor.Team));
        int[] seats1 = c[0].In(() => vx_GameManager.GetTeamSeats(Team.Team1)), seats2 = c[0].In(() => vx_GameManager.GetTeamSeats(Team.Team2));
        Assert.Equal([c.Single(x => x.Client.LocalPlayer.GetPlayerTeam() == Team.Team1).Actor], seats1);
        Assert.Equal([c.Single(x => x.Client.LocalPlayer.GetPlayerTeam() == Team.Team2).Actor], seats2);
    }
}
