using Korvane.GameUI;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>Team selection and the roster on three real clients in one room, and a player who comes later.</summary>
public class TeamSelectionTests
{
    private const string Selection = "InteractiveCanvas/TeamSelection/";

    [Fact]
    public void Three_clients_choose_their_teams_and_every_roster_lists_the_same_players_in_the_same_teams()
    {
        using var room = new MatchRoom { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 6, "ana", "ben", "cid");
        room.Until(() => c.All(x => x.In(() => x.UI() is { CurrentPanel: GameUIController.TeamSelection, BlockingInput: true })),
            "team selection opens on every client once the map is there");
        Assert.All(c, x => Assert.False(x.Shows("HUDCanvas/MatchInfo/MatchStatus/AlphaPlayers/Marker"), "nobody is listed in a team yet"));

        room.ChooseTeam(c[0], "Alpha");
        // Alpha holds one player more than Bravo: asking for Alpha again balances the teams.
        room.ChooseTeam(c[1], "Alpha");
        room.ChooseTeam(c[2], "Bravo");
        Assert.Equal([Team.Team1, Team.Team2, Team.Team2], c.Select(x => x.LocalTeam()));

        string expected = "ana:Team1, ben:Team2, cid:Team2";
        room.UntilDelivered(() => c.All(x => x.Roster() == expected), "every roster lists the three players in their teams");
        // The heads-up strips show one marker a player, on every client alike.
        int Markers(MatchClient x, string strip) => x.In(() =>
        {
            var node = x.UI().View.Find("HUDCanvas/MatchInfo/MatchStatus/" + strip);
            return Enumerable.Range(0, node.ChildCount).Count(i => node.GetChild(i).SceneObject.ActiveSelf);
        });
        Assert.All(c, x => Assert.Equal((1, 2), (Markers(x, "AlphaPlayers"), Markers(x, "BravoPlayers"))));
    }

    [Fact]
    public void After_joining_team_selection_leads_back_only_into_the_own_team_and_a_late_joiner_sees_everyone()
    {
        using var room = new MatchRoom { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 6, "ana", "ben");
        room.ChooseTeam(c[0], "Alpha");
        room.ChooseTeam(c[1], "Bravo");

        c[0].Do(() => vx_PauseMenuBase.ShowPauseMenu(true));
        c[0].Press("InteractiveCanvas/PausePanel/PauseMenuContent/SideNav/ChangeTeamButton");
        Assert.Equal(GameUIController.TeamSelection, c[0].In(() => c[0].UI().CurrentPanel));
        Assert.False(c[0].Shows(Selection + "Bravo/TeamFullState"), "the notice waits for a refused choice");
        c[0].Press(Selection + "Bravo");
        Assert.True(c[0].Shows(Selection + "Bravo/TeamFullState"), "the other team is shown as full");
        Assert.Equal(Team.Team1, c[0].LocalTeam());
        c[0].Press(Selection + "Alpha");
        Assert.True(c[0].Plays(), "the own team leads back into play");
        c[0].Do(() => c[0].UI().OpenPanel(GameUIController.TeamSelection));
        Assert.False(c[0].Shows(Selection + "Bravo/TeamFullState"), "opening team selection again clears the notice");
        c[0].Do(() => c[0].UI().Resume());

        MatchClient dan = room.Join("dan");
        room.Until(() => dan.In(() => dan.UI().CurrentPanel) == GameUIController.TeamSelection, "the late joiner chooses a team");
        room.Until(() => dan.Roster() == "ana:Team1, ben:Team2, dan:None", "the late joiner's roster lists the players before him");
        Assert.Equal(["ana", "ben"], dan.In(() => Names(dan, Selection + "Alpha/PlayerList").Concat(Names(dan, Selection + "Bravo/PlayerList")).ToList()));
        room.ChooseTeam(dan, "Bravo");
        room.UntilDelivered(() => c.Append(dan).All(x => x.Roster() == "ana:Team1, ben:Team2, dan:Team2"),
            "the late joiner's team shows on every client");
    }

    /// <summary>The names a shown player list holds, top to bottom.</summary>
    private static IEnumerable<string> Names(MatchClient c, string list)
    {
        var node = c.UI().View.Find(list);
        for (int i = 0; i < node.ChildCount; i++)
        {
            var row = node.GetChild(i);
            if (row.SceneObject.ActiveSelf)
                yield return Korvane.Platform.UI.UiPath.Find<Korvane.Platform.UI.Text>(row, "PlayerName").Value;
        }
    }
}
