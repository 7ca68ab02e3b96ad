/*
 * Switches one Content object on and off and gives each team's score text and flag image the same
 * colour. Colours are applied only in ShowUp, so a later change of team colour appears at the next
 * call; SetScores does not touch Content.
 */
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

/// <summary>The capture-the-flag score panel: each team's captures beside its flag, in the team's colour.</summary>
public class vx_CaptureOfFlagUI : Component
{
    public SceneObject? Content;
    public Text? Team1ScoreText;
    public Text? Team2ScoreText;
    public Image? FlagImg1;
    public Image? FlagImg2;

    public static vx_CaptureOfFlagUI? Instance => SceneInstance<vx_CaptureOfFlagUI>.Get(includeInactive: true);

    public void ShowUp()
    {
        // With the layer off, this returns before any change, so a panel already showing stays
        // visible until Hide.
        if (!vx_UIReferences.ShowsLayer(RoomUILayers.TopScoreBoard))
            return;
        Content?.SetActive(true);
        Color team1 = Team.Team1.GetTeamColor(0f);
        Color team2 = Team.Team2.GetTeamColor(0f);
        if (Team1ScoreText != null)
            Team1ScoreText.Color = team1;
        if (FlagImg1 != null)
            FlagImg1.Color = team1;
        if (Team2ScoreText != null)
            Team2ScoreText.Color = team2;
        if (FlagImg2 != null)
            FlagImg2.Color = team2;
    }

    public void Hide() => Content?.SetActive(false);

    public void SetScores(int team1, int team2)
    {
        ModeWidgets.Write(Team1ScoreText, team1);
        ModeWidgets.Write(Team2ScoreText, team2);
    }
}
