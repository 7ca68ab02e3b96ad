/*
 * Checks the notices a player gets for his own kills, one by one or as a list, and the local
 * notifications, all in a bare engine. Events are raised through vx_EventHandler, or by
 * constructing a VEKTLocalNotification, and each test then steps frames of 0.02 seconds and reads
 * the visible texts through a local function. The expected times are frame counts times 0.02, so a
 * changed step length changes what the loops cover.
 */
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The local player's kill notices as the local-kill event drives them, and the local notifications.</summary>
public class LocalKillNoticeTests
{
    private static KillInfo Kill(string killed, bool headShot) =>
        new() { Killer = "ana", Killed = killed, KillMethod = "Rifle", byHeadShot = headShot };

    [Fact]
    public void Queued_kills_show_one_after_another_and_an_assist_joins_the_showing_card()
    {
        using var game = new HeadlessEngine();
        var notifier = game.In(() =>
        {
            // The mode is chosen before the notifier is built and any kill is raised; the list
            // test does the same with its own mode.
            vx_GameData.CoreSettings.localKillsShowMode = LocalKillDisplay.Queqe;
            return vx_LocalKillNotifier.Build(UiBuilder.Canvas("HUD", new System.Numerics.Vector2(1280f, 720f)).Transform);
        });
        game.Step(0.02f);
        vx_LocalKillUI card = notifier.staticNotification!;
        // A hidden card reads as "-", so its disappearance counts as a change of text in the loop
        // below.
        string Shown() => game.In(() => card.SceneObject.ActiveSelf ? RichText.StripTags(card.NameText!.Value) : "-");

        // All three events come in one frame. The first kill takes the card, the second waits in
        // the queue, and the assist is added to the extra text of the card that is showing.
        game.Do(() =>
        {
            vx_EventHandler.DispatchLocalKillEvent(Kill("<b>bo</b>", true));
            vx_EventHandler.DispatchLocalKillEvent(Kill("cid", false));
            vx_EventHandler.DispatchLocalKillAssist(new vx_EventHandler.KillAssistData { KilledPlayer = "dan" });
        });
        Assert.Equal("<b>bo</b>", Shown());
        string extra = game.In(() => card.ExtraText!.Value);
        Assert.Contains("HEADSHOT <b>+", extra);
        Assert.EndsWith("KILL ASSIST +" + game.In(() => vx_GameData.ScoreSettings.ScorePerKillAssist), extra);

        var order = new List<(string Name, float At)> { (Shown(), 0f) };
        // Looks at the card after every frame for at most 600 frames, or 12 seconds, and records
        // the time of each change. It ends early once both kills and the hidden state have been
        // seen.
        for (int i = 1; i <= 600 && order.Count < 3; i++)
        {
            game.Step(0.02f);
            if (Shown() != order[^1].Name)
                order.Add((Shown(), i * 0.02f));
        }
        // The next kill takes the card in the frame the last one is done with it.
        Assert.Equal(new[] { "<b>bo</b>", "cid", "-" }, order.Select(o => o.Name));
        // A card lasts its show time plus its fade, so the first change is due after one such span
        // and the second after two, each within five frames.
        float each = notifier.IndividualShowTime + vx_LocalKillUI.FadeTime;
        Assert.InRange(order[1].At, each - 0.1f, each + 0.1f);
        Assert.InRange(order[2].At, 2 * each - 0.1f, 2 * each + 0.1f);
        Assert.Empty(notifier.Queue);
    }

    [Fact]
    public void In_list_mode_each_kill_adds_a_card_on_top_and_the_cards_go_after_their_time()
    {
        using var game = new HeadlessEngine();
        var notifier = game.In(() =>
        {
            vx_GameData.CoreSettings.localKillsShowMode = LocalKillDisplay.List;
            return vx_LocalKillNotifier.Build(UiBuilder.Canvas("HUD", new System.Numerics.Vector2(1280f, 720f)).Transform);
        });
        game.Step(0.02f);
        game.Do(() =>
        {
            vx_EventHandler.DispatchLocalKillEvent(Kill("bo", false));
            vx_EventHandler.DispatchLocalKillEvent(Kill("cid", true));
        });
        // The single card of the queue mode is also a child of the notifier and is left out, as it
        // is no list entry.
        string[] Cards() => game.In(() => notifier.GetComponentsInChildren<vx_LocalKillUI>()
            .Where(c => c != notifier.staticNotification)
            .OrderBy(c => c.Transform.SiblingIndex)
            .Select(c => c.NameText!.Value).ToArray());

        // The newest card is on top, and for the head shot its name text is the bonus label
        // instead of "cid".
        Assert.Equal(new[] { "HeadShot Bonus", "bo" }, Cards());
        // 500 frames are 10 seconds, by which time both cards must be gone.
        for (int i = 0; i < 500; i++)
            game.Step(0.02f);
        Assert.Empty(Cards());
    }

    [Fact]
    public void Local_notifications_stack_newest_last_reuse_the_oldest_row_and_go_after_five_seconds()
    {
        using var game = new HeadlessEngine();
        vx_RoomNotificationsUI list = game.In(() =>
            vx_RoomNotificationsUI.Build(UiBuilder.Canvas("GameUI", new System.Numerics.Vector2(1280f, 720f)).Transform));
        game.Step(0.02f);
        List<string> Shown() => game.In(() => list.listHandler.Rows
            .Where(r => r.ActiveSelf)
            .OrderBy(r => r.Transform.SiblingIndex)
            .Select(r => r.GetComponent<vx_UILeftNotifier>()!.m_Text!.Value)
            .ToList());

        game.Do(() =>
        {
            // Constructing the object is what posts the note, so the result is discarded. The loop
            // fills every row.
            for (int i = 1; i <= vx_RoomNotificationsUI.Rows; i++)
                _ = new VEKTLocalNotification("note " + i);
        });
        for (int i = 0; i < 100; i++)
            game.Step(0.02f);
        // Two seconds in, with all rows taken, the newest note takes over the row of "note 1" and
        // moves to the end.
        game.Do(() => _ = new VEKTLocalNotification("newest"));

        Assert.Equal(new[] { "note 2", "note 3", "note 4", "note 5", "newest" }, Shown());
        // After 160 more frames the old notes are 5.2 seconds old and gone, while the newest is at
        // 3.2; the last 100 frames bring it to 5.2 as well.
        for (int i = 0; i < 160; i++)
            game.Step(0.02f);
        Assert.Equal(new[] { "newest" }, Shown());
        for (int i = 0; i < 100; i++)
            game.Step(0.02f);
        Assert.Empty(Shown());
    }
}
