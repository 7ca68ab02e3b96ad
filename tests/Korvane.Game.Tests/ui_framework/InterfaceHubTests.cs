/*
 * Checks the hub where timing, repetition or absence matters: calls made before it exists, answers
 * given twice, screens that are missing and team joins between clients. Tests that need just the
 * interface run in a HeadlessEngine and advance it with Step; those that need a network open a
 * MatchRoom and wait with Until or UntilDelivered for a state to arrive. Within a room, code for
 * one client goes through that client's Do or In, since vx_UIReferences.Instance is looked up per
 * client.
 */
using Korvane.Game.Tests.Match;
using Korvane.Platform;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The hub's queued calls, the confirmation window and the questions asked of missing screens.</summary>
public class InterfaceHubTests
{
    /// <summary>
    /// The room is opened without a hub, so SafeUIInvoke has to keep its calls. Those queued in the
    /// match that ben leaves must be dropped, and those of the next match run when a hub is added.
    /// </summary>
    [Fact]
    public void Calls_queued_before_the_hub_run_once_in_order_and_never_in_a_later_match()
    {
        using var room = new MatchRoom { WithInterfaceHub = false };
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        var ran = new List<string>();
        c[1].Do(() =>
        {
            vx_UIReferences.SafeUIInvoke(() => ran.Add("first match"));
            c[1].Client.LeaveRoom(false);
        });
        // Being out of the room is not enough: the client must also be connected and ready again
        // before JoinRoom can be accepted.
        room.Until(() => !c[1].Client.InRoom && c[1].Client.IsConnectedAndReady, "ben leaves");
        Assert.True(c[1].Client.JoinRoom(MatchRoom.RoomName));
        // Leaving stopped the message queue, as the match flow does until a map is loaded.
        c[1].Client.IsMessageQueueRunning = true;
        room.Until(() => c[1].Client.InRoom, "ben is back in a new match");

        c[1].Do(() =>
        {
            vx_UIReferences.SafeUIInvoke(() => ran.Add("one"));
            // A call that queues another while it runs: the inner one must neither be lost nor run
            // twice.
            vx_UIReferences.SafeUIInvoke(() =>
            {
                ran.Add("two");
                vx_UIReferences.SafeUIInvoke(() => ran.Add("three, from inside"));
            });
            new SceneObject("GameUI").AddComponent<vx_UIReferences>();
        });
        room.Until(() => ran.Count >= 3, "the hub starts and runs its match's calls");
        // Runs on after the third entry, so that a late "first match" or a repeated call would
        // still show up in the list.
        room.Run(0.2f);

        Assert.Equal(new[] { "one", "two", "three, from inside" }, ran);
        Assert.Equal(0, c[1].In(() => vx_UIReferences.PendingCalls));
        // With the hub present nothing is queued: the call has run by the time Do returns, without
        // a further step of the room.
        c[1].Do(() => vx_UIReferences.SafeUIInvoke(() => ran.Add("now")));
        Assert.Equal("now", ran[^1]);
    }

    /// <summary>
    /// The six expected entries trace the calls. The first Confirm gives "left" and "confirm
    /// event", the second just the event, since the answer was used up. Cancel gives "stayed" and
    /// "cancel event", and the Confirm after it again just the event, so "left again" never
    /// appears.
    /// </summary>
    [Fact]
    public void A_confirmation_runs_its_answer_once_and_a_cancel_forgets_the_accept()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        var answers = new List<string>();
        game.Do(() =>
        {
            var content = new SceneObject("Dialog");
            var window = content.AddComponent<vx_ConfirmationWindow>();
            window.content = content;
            window.onConfirm.AddListener(() => answers.Add("confirm event"));
            window.onCancel.AddListener(() => answers.Add("cancel event"));

            window.AskConfirmation("Leave?", () => answers.Add("left"), () => answers.Add("stayed"));
            Assert.True(window.IsShowing);
            window.Confirm();
            window.Confirm();
            Assert.False(window.IsShowing);

            window.AskConfirmation("Leave?", () => answers.Add("left again"), () => answers.Add("stayed"));
            window.Cancel();
            window.Confirm();
        });

        Assert.Equal(new[] { "left", "confirm event", "confirm event", "stayed", "cancel event", "confirm event" }, answers);
    }

    [Fact]
    public void Asked_to_leave_the_player_leaves_once_however_often_the_answer_is_confirmed()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        var causes = new List<RoomLeaveCause>();
        var window = c[1].In(() =>
        {
            var dialog = new SceneObject("Leave?").AddComponent<vx_ConfirmationWindow>();
            dialog.content = dialog.SceneObject;
            vx_UIReferences.Instance!.leaveRoomConfirmation = dialog;
            vx_EventHandler.Match.onLeaveRoom += causes.Add;
            // With a confirmation window assigned, LeftRoom merely opens it; no leave cause is
            // raised until the answer comes.
            vx_UIReferences.Instance.LeftRoom(false);
            return dialog;
        });
        Assert.True(c[1].In(() => window.IsShowing));
        Assert.Empty(causes);

        // Both confirmations come in one Do, before the client has left the room, so the second
        // finds the player still inside and must not raise another cause.
        c[1].Do(() =>
        {
            window.Confirm();
            window.Confirm();
        });
        room.Until(() => !c[1].Client.InRoom, "ben leaves");

        Assert.Equal(new[] { RoomLeaveCause.UserAction }, causes);
    }

    [Fact]
    public void The_centre_box_follows_the_hub_and_a_fade_of_no_length_takes_the_faders_own()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        var (hub, box, fader) = game.In(() =>
        {
            var h = new SceneObject("GameUI").AddComponent<vx_UIReferences>();
            var boxObject = new SceneObject("Box");
            var b = boxObject.AddComponent<vx_MessageBox>();
            b.content = boxObject;
            b.text = boxObject.AddComponent<Korvane.Platform.UI.Text>();
            h.centerMessageBox = b;
            return (h, b, new SceneObject("Black").AddComponent<vx_CanvasGroupFader>());
        });
        bool Shows() => game.In(() => box.SceneObject.ActiveSelf);
        game.Do(() => hub.ShowCenterMessage("WAITING", 1f));
        Assert.True(Shows());
        // Hiding names the message it is meant for; a different text leaves the box as it is.
        game.Do(() => hub.HideCenterMessage("OTHER"));
        Assert.True(Shows());
        // 55 steps are 1.1 s, just past the one second the message was given.
        for (int i = 0; i < 55; i++)
            game.Step(0.02f);
        Assert.False(Shows());
        game.Do(() => hub.ShowCenterMessage("AGAIN", 0f));
        // An empty message closes the box instead of showing it blank.
        game.Do(() => hub.ShowCenterMessage(string.Empty, 0f));
        Assert.False(Shows());

        int finished = 0;
        // A length of 0 does not finish at once but falls back to the fader's own duration. The
        // checks place that between 0.7 s (35 steps) and 0.8 s (40 steps), with the callback run
        // exactly once.
        game.Do(() => fader.FadeOut(0f, () => finished++));
        for (int i = 0; i < 35; i++)
            game.Step(0.02f);
        Assert.True(game.In(() => fader.SceneObject.ActiveSelf && fader.Group.Alpha > 0f), "still fading after 0.7 s");
        for (int i = 0; i < 5; i++)
            game.Step(0.02f);
        Assert.Equal(1, finished);
        Assert.False(game.In(() => fader.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// The static questions must work with no hub and no screens in the scene. Asking for the pause
    /// menu still raises onMenuActive, so listeners hear of it even though no menu opens.
    /// </summary>
    [Fact]
    public void Without_screens_the_pause_menu_is_closed_and_the_bases_answer_none()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        var menuEvents = new List<bool>();
        game.Do(() =>
        {
            vx_EventHandler.Match.onMenuActive += menuEvents.Add;
            Assert.False(vx_PauseMenuBase.IsMenuOpen);
            vx_PauseMenuBase.ShowPauseMenu(true);
            Assert.Null(vx_KillFeedBase.Instance);
            Assert.Null(vx_RoundFinishScreenBase.Instance);
            Assert.Null(vx_MatchFinishResumeBase.Instance);
            Assert.False(vx_UIReferences.ShowsLayer(RoomUILayers.KillFeed));
        });
        Assert.Equal(new[] { true }, menuEvents);
    }

    [Fact]
    public void Joining_through_the_hub_takes_the_admitted_team_closes_the_menu_and_a_second_join_changes_nothing()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 2, "ana", "ben");
        PauseMenuRecorder[] menus = c.Select(x => x.Add<PauseMenuRecorder>("Pause")).ToArray();
        // Put up beforehand so that the empty centre message checked at the end proves that
        // joining cleared it.
        c[0].Do(() => vx_UIReferences.Instance!.ShowCenterMessage("PICK A TEAM", 0f));

        c[0].Do(() => vx_UIReferences.Instance!.JoinTeam((int)Team.Team1));
        // Read from ben's copy of the room, which shows that the team has reached the other client
        // and was not just set locally.
        room.UntilDelivered(() => c[1].Client.CurrentRoom!.GetPlayer(c[0].Actor)!.GetPlayerTeam() == Team.Team1, "ana is in Team1");
        // One place a team: ben asks for the full team and is admitted to the other.
        c[1].Do(() => vx_UIReferences.Instance!.JoinTeam((int)Team.Team1));
        room.UntilDelivered(() => c[0].Client.CurrentRoom!.GetPlayer(c[1].Actor)!.GetPlayerTeam() == Team.Team2, "ben is in Team2");
        // The other team is now full too, and ana already has one. The run after it leaves time
        // for a wrong change to arrive before the teams are compared.
        c[0].Do(() => vx_UIReferences.Instance!.JoinTeam((int)Team.Team2));
        room.Run(0.3f);

        Assert.Equal(Team.Team1, c[0].Client.LocalPlayer.GetPlayerTeam());
        Assert.All(c, x => Assert.True(x.In(() => vx_UIReferences.Instance!.inTeam)));
        Assert.Equal(string.Empty, c[0].In(() => vx_UIReferences.Instance!.CenterMessage));
        Assert.All(menus, m => Assert.Equal("close", m.Calls[0]));
        // One entry for ana, although she asked twice: the second join did not even close the menu
        // again.
        Assert.Single(menus[0].Calls);
    }

    /// <summary>
    /// The texts are markup themselves, so the name has to be escaped in them. If it were inserted
    /// raw, StripTags would remove its tags too and the first case would read KICK 'bo'? instead of
    /// the full name.
    /// </summary>
    [Fact]
    public void The_kick_prompt_shows_a_peers_markup_name_as_written()
    {
        const string name = "<color=#ff0000><b>bo</b></color>";
        (string Markup, string Shown)[] cases =
        [
            (vx_KickVotationUI.KickQuestionText(name), $"KICK '{name}'?"),
            (vx_KickVotationUI.VoteByText(name), $"VOTE BY: {name}"),
            (vx_KickVotationUI.FinishText(true, name), $"{name} HAS BEEN KICKED!"),
            (vx_KickVotationUI.FinishText(false, name), $"{name} HAS NOT BEEN KICKED!"),
        ];
        foreach ((string markup, string shown) in cases)
            Assert.Equal(shown, Korvane.Platform.UI.RichText.StripTags(markup));
    }

    [Fact]
    public void The_change_team_button_shows_while_the_changes_are_not_used_up_and_the_clock_runs_and_not_after_a_join()
    {
        using var room = MatchFlowKit.Room(new DrivenServerTime(), settings =>
        {
            MatchFlowKit.WithoutCountdown(settings);
            settings.canSwitchTeams = true;
            // A maximum of 0 tests the boundary: 0 changes is not above 0, so the button shows,
            // while 1 is above it and hides the button.
            settings.MaxChangeTeamTimes = 0;
        });
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        room.UntilDelivered(() => c[0].In(() => vx_MatchTimeManagerBase.HaveTimeStarted), "the clock runs");
        SceneObject button = c[0].In(() =>
        {
            var b = new SceneObject("ChangeTeam");
            // Starts switched off, so that a visible button can come from ShowMenu alone.
            b.SetActive(false);
            vx_UIReferences.Instance!.ChangeTeamButton = b;
            return b;
        });
        // Sets the number of changes made before opening the menu, so the result does not depend
        // on earlier calls.
        bool ShownAfterMenu(int changes) => c[0].In(() =>
        {
            vx_UIReferences.Instance!.ChangeTeamTimes = changes;
            vx_UIReferences.Instance.ShowMenu(true);
            return button.ActiveSelf;
        });

        Assert.True(ShownAfterMenu(0), "no change made is not more than a maximum of none");
        Assert.False(ShownAfterMenu(1));
        c[0].Do(() => vx_UIReferences.Instance!.JoinTeam((int)Team.Team1));
        room.UntilDelivered(() => c[0].In(() => vx_GameManager.Joined), "ana joins");
        Assert.False(ShownAfterMenu(0), "a joined player is offered no change");
    }
}
