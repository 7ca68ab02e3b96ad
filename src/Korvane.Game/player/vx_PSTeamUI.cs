using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>One team's box in the operators' lobby window: the team, its operator and whether it is the favourite.</summary>
public class vx_PSTeamUI : Component
{
    public Text? TeamNameText;
    public Text? OperatorNameText;
    public Image? PreviewImage;

    /// <summary>Shown on the favourite team's box.</summary>
    public SceneObject? FavUI;

    /// <summary>Shown on the other boxes, to make that team the favourite.</summary>
    public SceneObject? FavButton;
    public Team UITeam;

    /// <summary>Shows the team's operator and its favourite mark, then tells the listeners.</summary>
    public void Set(vx_PlayerSelectorInfo info, Team team)
    {
        UITeam = team;
        if (TeamNameText != null)
            TeamNameText.Value = RichText.Escape(team.GetTeamName().ToUpperInvariant());
        if (OperatorNameText != null)
            OperatorNameText.Value = RichText.Escape(info.Name.ToUpperInvariant());
        if (PreviewImage != null)
        {
            PreviewImage.Sprite = info.IconSprite;
            PreviewImage.Color = info.CardColor;
        }
        ShowFavourite(vx_PlayerSelectorData.Instance?.GetFavoriteTeam() == team);
        vx_PlayerSelector.onPlayerListedInTeam?.Invoke(info, team);
    }

    public void ShowFavourite(bool favourite)
    {
        FavUI?.SetActive(favourite);
        FavButton?.SetActive(!favourite);
    }
}
