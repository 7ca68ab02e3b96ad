/*
 * Checks the kick from a player's row and the suicide button with several clients in one room, so
 * that what one player does is also seen from the others. Both kick tests seat four players, open
 * the row menu through ClickRow and press its kick button. With the master's kick switched off
 * this leads to a vote; with it on, the master removes the player directly. The suicide test uses
 * two players and switches the room's permission while the pause panel is open.
 */
using Korvane.Game.Tests.Match;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The kick on another player's row of the in-match lists and the pause panel's suicide, between real
/// clients of one room.</summary>
public class RowMenuAndSuicideTests
{
    /// <summary>
    /// The placeholder takes the side's name, which lets ClickRow serve this list and the
    /// scoreboard's alike.
    /// </summary>
    private const string PauseList = GameUIController.TeamsView + "/Teams/{0}/PlayerList/Content";
    private const string ScoreList = GameUIRoster.Scoreboard + "{0}/Players";

    /// <summary>
    /// The static Instance is read inside the client's In, so that each client answers with its own
    /// vote.
    /// </summary>
    private static vx_KickVotation Vote(MatchClient c) => c.In(() => vx_KickVotation.Instance)!;

    private static MatchClient[] FourInTeams(MatchRoom room)
    {
        MatchClient[] c = room.Open(MatchRoom.Rules(), 6, "ana", "ben", "cid", "dan");
        // The sides alternate because a player asking for the larger team is put into the other
        // one. Cid asks for Alpha when the teams stand at one each, and the tie lets him in.
        string[] sides = ["Alpha", "Bravo", "Alpha", "Bravo"];
        for (int i = 0; i < c.Length; i++)
            room.ChooseTeam(c[i], sides[i]);
        return c;
    }

    /// <summary>Clicks the shown row of <paramref name="nick"/> in the list at <paramref name="format"/> of that side.</summary>
    private static void ClickRow(MatchRoom room, MatchClient by, string format, string side, string nick)
    {
        string path = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, side);
        // Gives null until a visible row carries the name, which is what the wait below polls for.
        // Testing ActiveInHierarchy also rules out rows whose own flag is on but whose panel is
        // closed.
        Button? Row() => by.In(() =>
        {
            Transform list = by.UI().View.Find(path);
            for (int i = 0; i < list.ChildCount; i++)
            {
                Transform row = list.GetChild(i);
                if (row.SceneObject.ActiveInHierarchy && UiPath.Find<Text>(row, "PlayerName").Value == nick)
                    return row.SceneObject.GetComponent<Button>();
            }
            return null;
        });
        // The row is looked up again for the click, so a button found in an earlier frame is not
        // reused after the list has changed.
        room.UntilDelivered(() => Row() != null, by.Nick + " sees " + nick + "'s row");
        by.Do(() => Row()!.OnSubmit(new BaseEventData(null)));
    }

    [Fact]
    public void A_kick_from_the_pause_panels_row_opens_a_vote_on_every_client_and_the_own_row_offers_none()
    {
        var time = new DrivenServerTime();
        using var room = new MatchRoom(d => { time.Install(); d.coreSettings.MasterCanKickPlayers = false; }) { WithMatchInterface = true };
        MatchClient[] c = FourInTeams(room);
        MatchClient ben = c[1];
        ben.Do(() => vx_PauseMenuBase.ShowPauseMenu(true));
        Assert.Equal(GameUIController.PausePanel, ben.In(() => ben.UI().CurrentPanel));

        ClickRow(room, ben, PauseList, "Bravo", "ben");
        Assert.False(ben.Shows(GameUIController.RowMenu), "no menu over one's own row");

        ClickRow(room, ben, PauseList, "Bravo", "dan");
        Assert.True(ben.Shows(GameUIController.RowMenu));
        Assert.Equal("dan", ben.In(() => ben.UI().RowMenuTarget!.NickName));
        ben.Press(GameUIController.KickButton);

        room.Until(() => c.All(x => Vote(x).IsOpen), "ben's vote opens everywhere");
        Assert.All(c, x => Assert.Equal("dan", x.In(() => Vote(x).TargetPlayer!.NickName)));
        Assert.True(c[3].In(() => Vote(c[3]).isAgainMy), "dan is asked about himself and gets no ballot");
        Assert.False(ben.Shows(GameUIController.RowMenu));
        Assert.True(ben.Plays(), "the pause panel closes so the vote can be seen");
        Assert.True(c[3].Client.InRoom, "without a master's kick a vote decides");

        // Dan has no ballot, so the two votes from ana and cid are already a majority of the three
        // other players.
        c[0].Do(() => Vote(c[0]).SendVote(true));
        c[2].Do(() => Vote(c[2]).SendVote(true));
        room.Until(() => !c[3].Client.InRoom, "the majority kicks dan");
    }

    [Fact]
    public void A_master_allowed_to_kick_kicks_from_the_held_scoreboard_at_once_and_a_player_who_left_is_not_kicked()
    {
        var time = new DrivenServerTime();
        using var room = new MatchRoom(d => { time.Install(); d.coreSettings.MasterCanKickPlayers = true; }) { WithMatchInterface = true };
        MatchClient[] c = FourInTeams(room);
        MatchClient ana = c[0];
        Assert.True(ana.In(() => vx_RelayNetwork.IsMasterClient));
        // The scoreboard stays held for the rest of the test, as both rows are clicked in it.
        ana.Do(() => ana.UI().ScoreHeld(true));

        ClickRow(room, ana, ScoreList, "Alpha", "cid");
        // Cid leaves while the menu is open over his row. The kick is pressed only once ana's
        // client knows he has gone, so it meets a target who is no longer in the room.
        c[2].Do(() => c[2].Client.LeaveRoom(false));
        room.Until(() => ana.In(() => vx_RelayNetwork.PlayerList.Length) == 3, "cid's leaving reaches ana");
        ana.Press(GameUIController.KickButton);
        Assert.False(ana.Shows(GameUIController.RowMenu));

        ClickRow(room, ana, ScoreList, "Bravo", "dan");
        ana.Press(GameUIController.KickButton);
        room.Until(() => !c[3].Client.InRoom, "the master's kick removes dan");
        // The extra time lets a vote message arrive if one was sent; without it the check for no
        // vote could pass too early. Only ana and ben are asked, since the other two have left.
        room.Run(0.3f);
        Assert.All(c.Take(2), x => Assert.False(Vote(x).IsOpen));
        Assert.True(c[1].Client.InRoom);
    }

    [Fact]
    public void The_suicide_shows_only_while_allowed_and_kills_the_player_and_resumes()
    {
        using var room = new MatchRoom(d => d.coreSettings.SpawnProtectedTime = 0) { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben");
        room.ChooseTeam(c[0], "Alpha");
        room.ChooseTeam(c[1], "Bravo");
        MatchClient ana = c[0];

        // The permission is changed on ana's client only, which is enough because her own panel
        // decides whether to show the button.
        ana.Do(() => vx_RoomSettings.Instance!.canSuicide = false);
        ana.Do(() => vx_PauseMenuBase.ShowPauseMenu(true));
        Assert.False(ana.Shows(GameUIController.SuicideButton), "the room forbids it");
        ana.Do(() => vx_RoomSettings.Instance!.canSuicide = true);
        // The panel stays open throughout, so the button has to follow the setting without being
        // reopened.
        room.Until(() => ana.Shows(GameUIController.SuicideButton), "allowed again, the button shows");

        ana.Press(GameUIController.SuicideButton);
        Assert.True(ana.In(() => !ana.UI().IsAlive && !vx_PauseMenuBase.IsMenuOpen), "ana dies and the pause panel closes");
        Assert.Equal(1, ana.In(() => vx_GameManager.SuicideCount));
        // Ana's death is immediate on her own client, but ben's roster learns of it by message and
        // needs the wait.
        room.UntilDelivered(() => c[1].In(() => c[1].UI().Roster!.Players.Any(r => r.name == "ana" && !r.alive)), "ben sees ana dead");
    }
}
