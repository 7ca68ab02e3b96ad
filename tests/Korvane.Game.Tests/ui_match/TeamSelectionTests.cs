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

    /// <summary>ben and cid ask for Alpha in one frame while ana is in it, in a room for four: both are admitted to Bravo,
    /// one seat claim wins, and the other counts again with his own choice (one each, a tie that goes to the team he asked
    /// for). When ana, the master, leaves in that frame too, her seat is free for a late joiner.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_players_asking_for_one_team_in_one_frame_end_in_a_team_each_even_as_the_master_leaves(bool masterLeaves)
    {
        using var room = new MatchRoom { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben", "cid");
        MatchClient ana = c[0], ben = c[1], cid = c[2];
        room.ChooseTeam(ana, "Alpha");
        room.Until(() => ben.In(() => ben.UI().CurrentPanel) == GameUIController.TeamSelection
            && cid.In(() => cid.UI().CurrentPanel) == GameUIController.TeamSelection, "ben and cid see team selection");

        ben.Press(Selection + "Alpha");
        cid.Press(Selection + "Alpha");
        if (masterLeaves)
            ana.Client.LeaveRoom();
        MatchClient[] chose = [ben, cid];
        MatchClient[] stayed = masterLeaves ? chose : c;
        room.UntilDelivered(() => chose.All(x => x.Plays()) && (!masterLeaves || ben.Client.IsMasterClient || cid.Client.IsMasterClient),
            "both play, and one of them is the master once she left");
        Assert.Equal([Team.Team1, Team.Team2], chose.Select(x => x.LocalTeam()).Order());
        string expected = string.Join(", ", stayed.OrderBy(x => x.Actor).Select(x => x.Nick + ":" + x.LocalTeam()));
        room.UntilDelivered(() => stayed.All(x => x.Roster() == expected), "every roster agrees, without the master who left");
        if (!masterLeaves)
            return;

        // A late joiner counts the teams as they stand: the leaver's seat is free, so Alpha takes him.
        MatchClient dan = room.Join("dan");
        room.ChooseTeam(dan, "Alpha");
        Assert.Equal(Team.Team1, dan.LocalTeam());
        room.UntilDelivered(() => stayed.Append(dan).All(x => x.Roster().Contains("dan:Team1", StringComparison.Ordinal)),
            "the joiner's team shows on every client");
        Assert.DoesNotContain(ana.Actor, ben.In(() => vx_GameManager.GetTeamSeats(Team.Team1)));
    }

    [Fact]
    public void Time_spent_in_team_selection_is_not_time_played()
    {
        using var room = new MatchRoom { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        room.ChooseTeam(ana, "Alpha");
        float anaChose = ana.In(() => Korvane.Platform.Time.TimeSinceStart);
        // ben looks at the teams for five seconds before he chooses.
        room.Run(5f);
        room.ChooseTeam(ben, "Bravo");
        float benChose = ben.In(() => Korvane.Platform.Time.TimeSinceStart);
        room.Run(1f);

        float anaPlayed = ana.In(() => vx_GameManager.Instance!.PlayedTime);
        float benPlayed = ben.In(() => vx_GameManager.Instance!.PlayedTime);
        float anaSince = ana.In(() => Korvane.Platform.Time.TimeSinceStart) - anaChose;
        float benSince = ben.In(() => Korvane.Platform.Time.TimeSinceStart) - benChose;
        // Each counts from his own first body, which comes within moments of his choice.
        Assert.InRange(anaPlayed, anaSince - 1f, anaSince + 0.1f);
        Assert.InRange(benPlayed, benSince - 1f, benSince + 0.1f);
        Assert.True(anaPlayed - benPlayed > 4f, $"ana played {anaPlayed:0.0} s, ben {benPlayed:0.0} s");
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
