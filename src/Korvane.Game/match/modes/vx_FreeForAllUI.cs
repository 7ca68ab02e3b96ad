using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

/// <summary>The free-for-all score panel: the name of the player with most kills.</summary>
public class vx_FreeForAllUI : Component
{
    public SceneObject? Content;
    public Text? ScoreText;

    public static vx_FreeForAllUI? Instance => SceneInstance<vx_FreeForAllUI>.Get(includeInactive: true);

    public void ShowUp()
    {
        if (vx_UIReferences.ShowsLayer(RoomUILayers.TopScoreBoard))
            Content?.SetActive(true);
    }

    public void Hide() => Content?.SetActive(false);

    /// <summary>"PLAYER STAR:" over the leader's name.</summary>
    public void SetScores(string bestPlayer)
    {
        if (ScoreText != null)
            ScoreText.Value = string.Format(CultureInfo.InvariantCulture, vx_GameTexts.PlayerStart, bestPlayer);
    }
}
