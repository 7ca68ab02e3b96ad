/*
 * Builds the end-of-round panel in code, then fills it from the match-over data it is handed.
 * Build creates the objects once and keeps references to them; Show activates the panel and writes
 * its texts, and Hide switches it off again. SetCountdown writes its own label, so it can run on
 * any tick without touching the results. The widget references are nullable and tested before use,
 * so a layout without some of them shows less instead of failing.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace VEKT.Runtime.UI.Layout;

/// <summary>
/// The framework's round-finish screen: the local result, why the round ended, the winner, the scores (the two
/// teams' room scores, or the local player's without teams) and the countdown to what follows.
/// </summary>
public class vx_RoundFinishScreen : vx_RoundFinishScreenBase
{
    public SceneObject? content;
    public Text? winnerNameText;
    public Text? roundResultText;
    public Text? finishCauseText;
    public Text? countdownText;
    public SceneObject? winnerUI;
    public SceneObject? teamsScoreUI;
    public SceneObject? soloScoreUI;
    public Text?[] teamsScoreText = new Text?[2];
    public Text? soloScoreText;

    /// <summary>Builds the screen, hidden, under the canvas.</summary>
    public static vx_RoundFinishScreen Build(Transform canvas)
    {
        var screen = UiBuilder.Child(canvas, "RoundFinish").Stretch().SceneObject.AddComponent<vx_RoundFinishScreen>();
        RectTransform panel = ScreenParts.CentrePanel(screen.Transform, "Content", new Vector2(560f, 300f));
        screen.content = panel.SceneObject;
        screen.roundResultText = ScreenParts.Label(panel.Transform, "Result", 20f, 56f, 44);
        screen.finishCauseText = ScreenParts.Label(panel.Transform, "Cause", 80f, 26f, 18);
        screen.winnerUI = UiBuilder.Child(panel.Transform, "Winner").Stretch().SceneObject;
        screen.winnerNameText = ScreenParts.Label(screen.winnerUI.Transform, "WinnerName", 112f, 30f, 22);
        screen.teamsScoreUI = UiBuilder.Child(panel.Transform, "TeamScores").Stretch().SceneObject;
        // Index 0 is Team1, aligned left, and index 1 is Team2, aligned right. Show writes the
        // scores by these indices, so the two orders must stay the same.
        for (int i = 0; i < 2; i++)
        {
            Text score = ScreenParts.Label(screen.teamsScoreUI.Transform, "Team" + (i + 1), 150f, 60f, 48,
                i == 0 ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight);
            score.Color = (i == 0 ? Team.Team1 : Team.Team2).GetTeamColor(0f);
            screen.teamsScoreText[i] = score;
        }
        screen.soloScoreUI = UiBuilder.Child(panel.Transform, "SoloScore").Stretch().SceneObject;
        screen.soloScoreText = ScreenParts.Label(screen.soloScoreUI.Transform, "Score", 150f, 60f, 48);
        screen.countdownText = ScreenParts.Label(panel.Transform, "Countdown", 236f, 40f, 30);
        // Only the panel is switched off; the holder that carries this component stays active.
        panel.SceneObject.SetActive(false);
        return screen;
    }

    public override void Show(MatchOverInformation info)
    {
        content?.SetActive(true);
        if (roundResultText != null)
            roundResultText.Value = info.LocalResultTitle.ToUpperInvariant();
        if (finishCauseText != null && !string.IsNullOrEmpty(info.FinishReason))
            finishCauseText.Value = info.FinishReason.ToUpperInvariant();
        if (winnerUI != null)
        {
            // An empty or null winner name hides the whole winner group.
            winnerUI.SetActive(!string.IsNullOrEmpty(info.WinnerName));
            if (winnerNameText != null)
                winnerNameText.Value = RichText.Escape(info.WinnerName ?? string.Empty);
        }
        // Both groups are switched off explicitly, since an earlier Show may have left one of them
        // visible.
        if (!info.DisplayScores)
        {
            teamsScoreUI?.SetActive(false);
            soloScoreUI?.SetActive(false);
            return;
        }
        // From here exactly one group is shown: team scores unless the mode is a one-team mode.
        bool teams = !vx_VEKT.RoomGameMode.IsOneTeamMode;
        teamsScoreUI?.SetActive(teams);
        soloScoreUI?.SetActive(!teams);
        if (!teams)
        {
            Write(soloScoreText, info.LocalPlayerScore);
            return;
        }
        // Team scores come from the current room at the moment of the call, while the solo score
        // above comes from the info.
        Write(teamsScoreText[0], vx_RelayNetwork.CurrentRoom.GetRoomScore(Team.Team1));
        Write(teamsScoreText[1], vx_RelayNetwork.CurrentRoom.GetRoomScore(Team.Team2));
    }

    public override void Hide() => content?.SetActive(false);

    /// <summary>
    /// Negative counts are written as 0, so -1 shows "0".
    /// </summary>
    public override void SetCountdown(int count) => Write(countdownText, Math.Max(count, 0));

    private static void Write(Text? text, int value)
    {
        if (text != null)
            text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
