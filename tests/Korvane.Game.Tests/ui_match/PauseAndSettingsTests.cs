/*
 * Drives the pause panel, the scoreboard, the settings and the busy overlay on clients of a match
 * room that has the match interface switched on. Input arrives through the framework's static
 * pause calls, through presses on button paths or through the controller, and state is read back
 * inside the client with In. Until and UntilDelivered wait for what needs frames or messages,
 * while a plain assert after an action demands its effect at once. The stages of a test depend on
 * their order, as each starts from the panel, draft or stored value the one before left.
 */
using Korvane.GameUI;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The pause panel, the held scoreboard and the in-match settings, as the framework and the player reach
/// them, and the busy overlay when a join or a leave does not complete.</summary>
public class PauseAndSettingsTests
{
    private const string Nav = GameUIController.SideNav + "/";
    private const string Actions = GameUISettings.ApplyActions;

    [Fact]
    public void The_framework_pause_request_shows_team_selection_before_a_team_and_the_pause_panel_after_and_the_scoreboard_only_while_free()
    {
        using var room = new MatchRoom { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 6, "ana", "ben");
        MatchClient ana = c[0];
        room.Until(() => ana.In(() => ana.UI().CompatibilityReady), "the interface has its match");
        // Inactive objects are counted too. The calls below go through a static Instance, so there
        // must be one pause menu and one scoreboard for them to reach.
        Assert.Single(ana.In(() => Korvane.Platform.EngineObject.FindAll<vx_PauseMenuBase>(includeInactive: true)));
        Assert.Single(ana.In(() => Korvane.Platform.EngineObject.FindAll<vx_PlayerScoreboardBase>(includeInactive: true)));
        // Without a team, a request to close followed by one to open must still leave ana in team
        // selection, so the pause key is no way around the choice.
        ana.Do(() => vx_PauseMenuBase.ShowPauseMenu(false));
        ana.Do(() => vx_PauseMenuBase.ShowPauseMenu(true));
        Assert.Equal(GameUIController.TeamSelection, ana.In(() => ana.UI().CurrentPanel));
        room.ChooseTeam(ana, "Alpha");
        room.ChooseTeam(c[1], "Bravo");

        ana.Do(() => vx_PauseMenuBase.ShowPauseMenu(true));
        // The three conditions are read in one In, so they have to hold at the same moment: the
        // panel, the framework's own open flag and the pointer.
        Assert.True(ana.In(() => ana.UI().CurrentPanel == GameUIController.PausePanel && vx_PauseMenuBase.IsMenuOpen && Korvane.Platform.Cursor.Visible),
            "the pause panel takes the game's input and shows the pointer");
        Assert.True(ana.Shows(GameUIController.TeamsView));
        ana.Do(() => vx_PauseMenuBase.Instance!.OpenWindow(vx_RoomMenu.ScoreboardWindow));
        Assert.False(ana.Shows(GameUIController.ScoreboardPanel), "an open panel keeps the scoreboard hidden");
        // Letting go of the scoreboard key arrives here even while the pause panel is open. It may
        // end only the scoreboard's hold and must not close the panel.
        ana.Do(() => vx_PauseMenuBase.Instance!.CloseWindow(vx_RoomMenu.ScoreboardWindow));
        Assert.True(ana.Shows("InteractiveCanvas/" + GameUIController.PausePanel), "closing the scoreboard window leaves the panel open");
        ana.Press(Nav + "BackButton");
        Assert.True(ana.Plays(), "resume gives the game back");
        Assert.False(ana.In(() => vx_PauseMenuBase.IsMenuOpen || Korvane.Platform.Cursor.Visible), "the pointer hides again over the living player");

        // The same call that was ignored over the open panel now shows the scoreboard, because ana
        // is back in play.
        ana.Do(() => vx_PauseMenuBase.Instance!.OpenWindow(vx_RoomMenu.ScoreboardWindow));
        Assert.True(ana.Shows(GameUIController.ScoreboardPanel), "the scoreboard shows while held");
        Assert.False(ana.In(() => ana.UI().BlockingInput), "holding the scoreboard does not take the game's input");
        room.Until(() => ana.In(() => ana.UI().View.Find(GameUIRoster.Scoreboard + "Footer/Mode").SceneObject.GetComponent<Text>()!.Value)
            == "Team Deathmatch", "the scoreboard's footer names the mode");
        // Ben's row depends on messages from his client, hence the wait for delivery. The names of
        // a side are joined with a bar and the sides with a slash, so ben listed under Alpha would
        // give "ana|ben/" and not match.
        room.UntilDelivered(() => ana.In(() => string.Join("|", ScoreboardNames(ana, "Alpha")) + "/" + string.Join("|", ScoreboardNames(ana, "Bravo")))
            == "ana/ben", "the scoreboard lists each player in his team");
        ana.Do(() => vx_PauseMenuBase.ShowPauseMenu(false));
        Assert.False(ana.Shows(GameUIController.ScoreboardPanel), "letting go hides it");
    }

    [Fact]
    public void Settings_change_nothing_stored_until_applied_and_leaving_the_view_with_changes_asks_first()
    {
        // With a protection time of 0, no spawn protection is running when ana kills herself in
        // the last stage.
        using var room = new MatchRoom(d => d.coreSettings.SpawnProtectedTime = 0) { WithMatchInterface = true };
        MatchClient ana = room.Open(MatchRoom.Rules(), 4, "ana")[0];
        room.ChooseTeam(ana, "Alpha");
        KorvaneSettingsService service = ana.In(() => ana.UI().SettingsService);
        float stored = ana.In(() => service.Current.master);
        string master = GameUISettings.Row("Audio", "MasterVolumeRow");

        // The settings are a view inside the pause panel, so the panel has to be open before the
        // side navigation's toggle can switch to them.
        void OpenSettings()
        {
            ana.Do(() => ana.UI().OpenPanel(GameUIController.PausePanel));
            ana.Do(() => ana.UI().View.Get<Toggle>(Nav + "SettingsButton").IsOn = true);
            Assert.True(ana.Shows(GameUIController.SettingsView));
        }
        void Tab(string name) => ana.Do(() => ana.UI().View.Get<Toggle>(GameUISettings.Prefix + "SettingsTabsBar/" + name + "Tab").IsOn = true);
        // Setting the slider's value edits the draft only; the service keeps its stored value
        // until apply.
        void Move(string row, float value) => ana.Do(() => ana.UI().View.Get<Slider>(row + "/Slider").Value = value);
        string Shown(string row) => ana.In(() => ana.UI().View.Get<Text>(row + "/ValueBackground/Value").Value);

        // Discard: the dialog asks on the way back, and the stored value stays.
        OpenSettings();
        Tab("Audio");
        Move(master, 0.5f);
        Assert.Equal("0.50", Shown(master));
        ana.Press(Nav + "BackButton");
        Assert.True(ana.Shows(GameUISettings.ApplyModal), "leaving with changes asks first");
        Assert.True(ana.Shows("InteractiveCanvas/" + GameUIController.PausePanel), "the step waits for the answer");
        // In this dialog the tertiary button discards, the secondary one cancels and the primary
        // one applies.
        ana.Press(Actions + "TertiaryButton");
        Assert.True(ana.Plays(), "discarding goes on with the step");
        Assert.Equal(stored, ana.In(() => service.Current.master));

        // Cancel: the dialog closes, the draft keeps its edit and nothing happens.
        OpenSettings();
        // The reopened row shows the stored value again, so the discarded 0.5 did not survive in
        // the draft.
        Assert.Equal(Shown(master), GameUISettings.Format(stored));
        Tab("Audio");
        Move(master, 0.25f);
        Tab("Controls");
        string look = GameUISettings.Row("Controls", "LookSensitivityRow");
        // 9 lies beyond the slider's range and is clamped to 3, the value that apply stores later.
        Move(look, 9f);
        Assert.Equal("3.00", Shown(look));
        Tab("Graphics");
        // Six presses bring the target to the 120 that is checked after apply.
        for (int i = 0; i < 6; i++)
            ana.Press(GameUISettings.Row("Graphics", "TargetFPSRow/Stepper/NextButton"));
        ana.Press(Nav + "BackButton");
        ana.Press(Actions + "SecondaryButton");
        Assert.False(ana.Shows(GameUISettings.ApplyModal));
        Assert.True(ana.Shows(GameUIController.SettingsView), "cancel stays in the settings");
        Assert.Equal(0.25f, ana.In(() => ana.UI().Settings!.Draft.master));

        // Apply: stored, saved and applied, then the waiting step runs.
        ana.Press(GameUISettings.ApplyButton);
        ana.Press(Actions + "PrimaryButton");
        // The three values were edited in three tabs, so this also shows that changing tabs loses
        // no edit. The asserts after it follow the volume on to the audio listener and into the
        // saved text.
        Assert.Equal((0.25f, 3f, 120), ana.In(() => (service.Current.master, service.Current.look, service.Current.targetFps)));
        Assert.Equal(0.25f, ana.In(() => Korvane.Platform.AudioListener.Volume));
        Assert.Contains("\"master\":0.25", ana.In(() => ana.Engine.Prefs.GetString(KorvaneSettingsService.Key, string.Empty)));
        Assert.False(ana.In(() => ana.UI().Settings!.HasChanges));
        ana.Press(Nav + "BackButton");
        Assert.True(ana.Plays(), "without changes back resumes at once");

        // Dying with the dialog open closes it and forgets the step.
        OpenSettings();
        Tab("Audio");
        Move(master, 0.75f);
        ana.Press(Nav + "BackButton");
        // Ana dies by a direct call, without using the interface, while the step back still waits
        // behind the dialog.
        ana.Do(() => ((vx_PlayerHealthManager)vx_VEKT.LocalPlayerReferences!.playerHealthManager!).Suicide());
        room.UntilDelivered(() => !ana.In(() => ana.UI().IsAlive), "ana dies");
        Assert.False(ana.Shows(GameUISettings.ApplyModal));
        Assert.False(ana.In(() => ana.UI().Settings!.IsConfirming));
        // The pause panel is gone as well, so nothing is left open over the dead player.
        Assert.Null(ana.In(() => ana.UI().CurrentPanel));
    }

    [Fact]
    public void The_busy_overlay_gives_up_with_a_notice_when_a_join_or_a_leave_does_not_complete()
    {
        using var room = new MatchRoom { WithMatchInterface = true };
        MatchClient ana = room.Open(MatchRoom.Rules(), 4, "ana")[0];
        // The stalled queue delivers its answers seconds late, which the measured ping takes for a lagging line: the
        // high-ping rule would rightly remove ana, and this test is about the overlay alone.
        ana.Do(() => ana.UI().Hud!.PingSource = static () => 40);
        room.Until(() => ana.In(() => ana.UI().CurrentPanel) == GameUIController.TeamSelection, "team selection opens");

        // The seat claim is sent but its answer is never handled: the join cannot complete.
        ana.Press("InteractiveCanvas/TeamSelection/Alpha");
        ana.Client.IsMessageQueueRunning = false;
        Assert.True(ana.In(() => ana.UI().IsProcessing));
        // The overlay is checked one second before its limit and, after two more, one second past
        // it, so frame rounding cannot decide the result.
        room.Run(GameUIController.ProcessingTimeout - 1f);
        Assert.True(ana.In(() => ana.UI().IsProcessing), "the overlay waits its time");
        room.Run(2f);
        Assert.False(ana.In(() => ana.UI().IsProcessing));
        Assert.True(ana.Shows(GameUIController.Notice));
        Assert.Equal(GameUIController.JoinTimedOut, ana.In(() => ana.UI().View.Get<Text>(GameUIController.NoticeMessage).Value));
        Assert.Equal(GameUIController.TeamSelection, ana.In(() => ana.UI().CurrentPanel));
        ana.Press(GameUIController.NoticeButton);
        Assert.False(ana.Shows(GameUIController.Notice), "the notice has a way out");

        // Giving up only removes the overlay and does not withdraw the seat claim. Once messages
        // are handled again, the late answer puts ana into play without another press.
        ana.Client.IsMessageQueueRunning = true;
        room.UntilDelivered(ana.Plays, "the answer arrives at last and ana plays");

        ana.Do(() => ana.UI().OpenPanel(GameUIController.PausePanel));
        ana.Press(GameUIController.TeamsView + "/Footer/LeaveMatchButton");
        Assert.True(ana.Shows(GameUIController.LeaveModal));
        // Here the queue stops before the press, so no answer to the leave can be handled, not
        // even one that comes at once.
        ana.Client.IsMessageQueueRunning = false;
        ana.Press(GameUIController.LeaveModal + "/DialogPanel/ActionsContainer/PrimaryButton");
        Assert.True(ana.In(() => ana.UI().IsProcessing));
        room.Run(GameUIController.ProcessingTimeout + 1f);
        Assert.False(ana.In(() => ana.UI().IsProcessing));
        Assert.Equal(GameUIController.LeaveTimedOut, ana.In(() => ana.UI().View.Get<Text>(GameUIController.NoticeMessage).Value));
        Assert.True(ana.Shows("InteractiveCanvas/" + GameUIController.PausePanel), "the player may try again from the pause panel");
    }

    /// <summary>
    /// Reads the interface directly, so it has to be called inside the client's In. Inactive rows
    /// are skipped because they stand for no listed player.
    /// </summary>
    private static List<string> ScoreboardNames(MatchClient c, string side)
    {
        var node = c.UI().View.Find(GameUIRoster.Scoreboard + side + "/Players");
        var names = new List<string>();
        for (int i = 0; i < node.ChildCount; i++)
        {
            if (node.GetChild(i).SceneObject.ActiveSelf)
                names.Add(UiPath.Find<Text>(node.GetChild(i), "PlayerName").Value);
        }
        return names;
    }
}
