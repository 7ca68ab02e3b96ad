using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// Gives one interface element a team's look from the game data's team record when enabled and on
/// <see cref="Apply"/>: the team colour on its graphic, the team name and/or the contrasting grey on its text, and
/// the team icon (Team1 and Team2 only) on its icon.
/// </summary>
public class vx_GraphicTeamColor : Component
{
    public Team team = Team.Team1;
    public bool applyColor = true;
    public bool applyTeamName;
    public bool toUpper;
    public bool luminanceColorText;
    public bool useIconAscentMonoColor;
    public Image? iconImg;
    public Text? textUI;
    public Graphic? graphic;

    protected override void OnEnabled() => Apply();

    public void Apply()
    {
        if (VEKTTeam.Get(team) is not { } record)
            return;
        graphic ??= GetComponent<Graphic>();
        textUI ??= GetComponent<Text>();
        if (applyColor && graphic != null)
            graphic.Color = record.TeamColor;
        if (textUI != null)
        {
            if (applyTeamName)
                textUI.Value = toUpper ? record.Name.ToUpperInvariant() : record.Name;
            if (luminanceColorText)
                textUI.Color = record.GetLuminanceColor(1f);
        }
        if (iconImg != null && team is Team.Team1 or Team.Team2)
        {
            if (record.Icon.Length > 0 && Engine.Resources.Load<Sprite>(record.Icon) is { } icon)
                iconImg.Sprite = icon;
            if (useIconAscentMonoColor)
                iconImg.Color = record.GetLuminanceColor(1f);
        }
    }
}
