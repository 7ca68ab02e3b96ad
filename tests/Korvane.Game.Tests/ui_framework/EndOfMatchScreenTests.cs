/*
 * Drives the round-finish screen and the end-of-match summary, once inside a match and once alone.
 * The match test opens a two-client room on a driven server clock, builds both screens in the
 * second client and polls their visible state until the summary appears, then checks the order,
 * the timing and the saved total. The other test steps a headless engine and times a single
 * countdown.
 */
using Korvane.Game.Tests.Match;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Runtime.UI.Layout;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The round-finish screen and the end-of-match summary as a real match's clock and mode drive them.</summary>
public class EndOfMatchScreenTests
{
    [Fact]
    public void At_the_end_the_result_shows_then_counts_down_each_second_then_the_summary_shows_and_saves()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time, s =>
        {
            MatchFlowKit.WithoutCountdown(s);
            s.afterMatchCountdown = 3;
        });
        MatchClient[] c = room.OpenMatch(MatchRoom.Rules(time: 3, style: RoundStyle.RoundsOneMatch), 4, "ana", "ben");
        room.Teams(c, Team.Team1, Team.Team2);
        var (screen, summary) = c[1].In(() =>
        {
            Canvas canvas = UiBuilder.Canvas("Screens", new System.Numerics.Vector2(1280f, 720f));
            return (vx_RoundFinishScreen.Build(canvas.Transform), vx_GameFinish.Build(canvas.Transform));
        });
        // Starts at -1 so that a save event that never fires can't pass as a total of zero.
        int saved = -1;
        c[1].Do(() => vx_EventHandler.Match.onSaveMatchData += total => saved = total);
        var seen = new List<(string Screen, double At)>();
        // Folds both panels and the countdown text into one string, such as "result 3 -", so the
        // run of screens can be compared as a list.
        string State() => c[1].In(() => $"{(screen.content!.ActiveSelf ? "result" : "-")} {screen.countdownText!.Value} "
            + (summary.Content!.ActiveSelf ? "summary" : "-"));
        // Polls that find the same state collapse into one entry holding the server time it was
        // first seen; true ends the wait.
        bool Watch()
        {
            string now = State();
            if (seen.Count == 0 || seen[^1].Screen != now)
                seen.Add((now, vx_MatchTimeManagerBase.ServerTimeSource!()));
            return now.EndsWith("summary", StringComparison.Ordinal);
        }

        room.Until(Watch, "the summary shows", 1500);

        // The summary takes the result's place: neither panel shows through the other.
        Assert.Equal(new[] { "-  -", "result 3 -", "result 2 -", "result 1 -", "- 0 summary" }, seen.Select(s => s.Screen));
        // Starts at 2 because the blank state before "result 3" has no set length. The last gap
        // checked runs from "result 1" to the summary.
        for (int i = 2; i < seen.Count; i++)
            Assert.InRange(seen[i].At - seen[i - 1].At, 0.9, 1.1);
        vx_GameScoreSettings scores = c[1].In(() => vx_GameData.ScoreSettings);
        Assert.False(string.IsNullOrEmpty(c[1].In(() => screen.roundResultText!.Value)));
        Assert.Equal(summary.TotalScore, saved);
        Assert.True(saved >= scores.ScoreForLostMatch, $"the total {saved} holds at least the match's bonus");
        Assert.Equal("ben", c[1].In(() => summary.PlayerNameText!.Value));
        Assert.Equal($"{c[1].In(() => vx_GameManager.Instance!.IsLocalPlayerWinner() ? scores.ScoreForWinMatch : scores.ScoreForLostMatch)}",
            RichText.StripTags(c[1].In(() => summary.WinScoreText!.Value)).Split('+')[1]);
    }

    [Fact]
    public void A_countdown_of_the_screen_runs_its_callback_once_about_that_many_seconds_later()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        var screen = game.In(() => new SceneObject("Screen").AddComponent<vx_RoundFinishScreen>());
        var fired = new List<float>();
        game.Do(() => screen.StartCountdown(3, () => fired.Add(Time.TimeSinceStart)));
        float start = game.In(() => Time.TimeSinceStart);
        // 300 steps of 0.02 s make 6 s, twice the countdown, so a second call would show up in the
        // list.
        for (int i = 0; i < 300; i++)
            game.Step(0.02f);
        Assert.Single(fired);
        Assert.InRange(fired[0] - start, 2.95f, 3.05f);
    }
}
