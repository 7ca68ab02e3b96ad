using Korvane.Game.Tests.Match;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The vote-kick window as players meet it: started from the scoreboard's row menu, between real clients.</summary>
public class KickVotationWindowTests
{
    private static vx_KickVotation Vote(MatchClient c) => c.In(() => vx_KickVotation.Instance)!;

    /// <summary>The client's window, built with the row menu it adds its option to, and made the vote's window.</summary>
    private static KickVotationWindow Window(MatchClient c) => c.In(() =>
    {
        KickVotationWindow? window = EngineObject.FindFirst<KickVotationWindow>(includeInactive: true);
        if (window == null)
        {
            var canvas = new SceneObject("Canvas").Transform;
            window = KickVotationWindow.Build(canvas, vx_ScoreboardPopUpMenu.Build(canvas));
        }
        vx_KickVotation.Instance!.UI = window;
        return window;
    });

    /// <summary>Chooses an option of the row menu opened over <paramref name="target"/>'s row, as a click does.</summary>
    private static void Choose(MatchClient by, MatchClient target, int option) => by.Do(() =>
    {
        var menu = EngineObject.FindFirst<KickVotationWindow>(includeInactive: true)!.menu!;
        menu.SetTargetPlayer(by.PlayerOf(target));
        menu.Choose(option);
    });

    private static string TextOf(MatchClient c, Func<KickVotationWindow, Text?> text) =>
        c.In(() => text(EngineObject.FindFirst<KickVotationWindow>(includeInactive: true)!)!.Value);

    [Fact]
    public void The_rows_kick_option_asks_the_room_for_a_vote_and_every_window_shows_it_the_target_without_keys()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, s => s.MasterCanKickPlayers = false);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 6, "ana", "ben", "cid", "<b>dan</b>");
        KickVotationWindow[] windows = c.Select(Window).ToArray();
        int kick = c[1].In(() => windows[1].KickOptionIndex);
        Assert.True(kick >= 0);

        // Another option of the menu is no kick.
        Choose(c[1], c[3], kick + 1);
        room.Run(0.3f);
        Assert.All(c, x => Assert.False(Vote(x).IsOpen));

        Choose(c[1], c[3], kick);
        room.Until(() => c.All(x => Vote(x).IsOpen), "the vote opens everywhere");
        Assert.All(c, x => Assert.True(x.In(() => EngineObject.FindFirst<KickVotationWindow>(includeInactive: true)!.IsShowing)));
        Assert.All(c, x => Assert.Equal("VOTE BY: ben", TextOf(x, w => w.TitleText)));
        // The name's markup shows as written.
        Assert.All(c, x => Assert.Equal("KICK '<b>dan</b>'?", RichText.StripTags(TextOf(x, w => w.VotingText))));
        bool[] keys = c.Select(x => x.In(() => EngineObject.FindFirst<KickVotationWindow>(includeInactive: true)!.KeyInfoUI!.ActiveSelf)).ToArray();
        Assert.Equal(new[] { true, true, true, false }, keys);

        c[0].Do(() => Vote(c[0]).SendVote(true));
        room.Until(() => c.All(x => TextOf(x, w => w.YesText) == "1"), "ana's yes shows everywhere");
        Assert.Equal("YOU VOTE <color=green>YES</color>", TextOf(c[0], w => w.VoteConfirmation));
        c[2].Do(() => Vote(c[2]).SendVote(true));
        room.Until(() => !c[3].Client.InRoom, "dan is kicked");
        room.Until(() => c.Take(3).All(x => TextOf(x, w => w.VoteConfirmation).EndsWith("HAS BEEN KICKED!", StringComparison.Ordinal)), "the outcome shows");
        room.Run(KickVotationWindow.FinishShowTime + 0.5f);
        Assert.All(c.Take(3), x => Assert.False(x.In(() => EngineObject.FindFirst<KickVotationWindow>(includeInactive: true)!.IsShowing)));
    }

    [Fact]
    public void A_master_allowed_to_kick_kicks_from_the_row_menu_without_a_vote_and_nobody_else_can()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, s => s.MasterCanKickPlayers = true);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 6, "ana", "ben", "cid", "dan");
        KickVotationWindow[] windows = c.Select(Window).ToArray();

        // Ben is no master: his choice asks for a vote, which nobody answers here.
        Choose(c[1], c[2], c[1].In(() => windows[1].KickOptionIndex));
        room.Until(() => c.All(x => Vote(x).IsOpen), "ben's choice opens a vote");
        Assert.True(c[2].Client.InRoom);

        Choose(c[0], c[3], c[0].In(() => windows[0].KickOptionIndex));
        room.Until(() => !c[3].Client.InRoom, "the master's choice kicks dan");
        Assert.True(c[2].Client.InRoom);
        Assert.All(c.Take(3), x => Assert.Equal(0, Vote(x).YesCount));
    }

    [Fact]
    public void A_player_who_joins_during_a_vote_has_no_ballot_and_two_ballots_in_one_frame_both_count()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, s => s.MasterCanKickPlayers = false);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 6, "ana", "ben", "cid", "dan");
        foreach (MatchClient x in c)
            Window(x);

        Choose(c[1], c[3], c[1].In(() => EngineObject.FindFirst<KickVotationWindow>(includeInactive: true)!.KickOptionIndex));
        room.Until(() => c.All(x => Vote(x).IsOpen), "the vote opens everywhere");
        MatchClient eve = room.Join("eve");
        room.Until(() => eve.In(() => vx_KickVotation.Instance) != null, "eve's map is loaded");
        Assert.False(Vote(eve).IsOpen);

        // Eve sends a ballot all the same, as a modified client could; with ben's yes it would be a majority of the
        // three who were asked.
        eve.Raise(PropertiesKeys.VoteEvent, new PropertyTable { [vx_KickVotation.TypeKey] = (int)vx_KickVotation.CallType.Vote, ["vote"] = true });
        c[1].Do(() => Vote(c[1]).SendVote(true));
        room.Until(() => c.All(x => Vote(x).YesCount == 1), "ben's yes arrives");
        room.Run(0.3f);
        Assert.All(c, x => Assert.Equal((true, 1, 3), (Vote(x).IsOpen, Vote(x).YesCount, Vote(x).AllVoters)));
        Assert.True(c[3].Client.InRoom);

        // Ana and cid answer in the same frame: no, then yes; both are counted and the yes makes two of three.
        c[0].Do(() => Vote(c[0]).SendVote(false));
        c[2].Do(() => Vote(c[2]).SendVote(true));
        room.Until(() => !c[3].Client.InRoom, "dan is kicked");
        room.Until(() => c.Take(3).All(x => !Vote(x).IsOpen), "the vote closes");
        Assert.All(c.Take(3), x => Assert.Equal((2, 1), (Vote(x).YesCount, Vote(x).NoCount)));
    }

    [Fact]
    public void A_vote_asked_for_against_its_own_sender_opens_nowhere()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, s => s.MasterCanKickPlayers = false);
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(), 6, "ana", "ben", "cid");
        foreach (MatchClient x in c)
            Window(x);

        // The ballot box opened by a forged request would let its sender, as target, close everybody's vote.
        c[2].Do(() =>
        {
            var table = new PropertyTable();
            VoteEvent.Start(c[2].PlayerOf(c[2]), c[2].PlayerOf(c[2])).WriteTo(table);
            vx_RelayNetwork.SendNetworkEvent(VoteEvent.Code, table);
        });
        room.Run(0.5f);
        Assert.All(c, x => Assert.False(Vote(x).IsOpen));
    }
}
