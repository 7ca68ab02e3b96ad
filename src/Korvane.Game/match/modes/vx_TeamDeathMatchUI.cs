using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

/// <summary>The team deathmatch score panel: both team scores in the teams' colours.</summary>
public class vx_TeamDeathMatchUI : Component
{
    public SceneObject? Content;
    public Text? Team1ScoreText;
    public Text? Team2ScoreText;

    /// <summary>Every graphic under these takes its team's colour.</summary>
    public SceneObject? Team1UI;
    public SceneObject? Team2UI;

    public static vx_TeamDeathMatchUI? Instance => SceneInstance<vx_TeamDeathMatchUI>.Get(includeInactive: true);

    /// <summary>Shows the panel while the interface shows the top score board, tinting each side.</summary>
    public void ShowUp()
    {
        if (!vx_UIReferences.ShowsLayer(RoomUILayers.TopScoreBoard))
            return;
        Content?.SetActive(true);
        ModeWidgets.Tint(Team1UI, Team.Team1);
        ModeWidgets.Tint(Team2UI, Team.Team2);
    }

    public void Hide() => Content?.SetActive(false);

    public void SetScores(int team1, int team2)
    {
        ModeWidgets.Write(Team1ScoreText, team1);
        ModeWidgets.Write(Team2ScoreText, team2);
    }
}
