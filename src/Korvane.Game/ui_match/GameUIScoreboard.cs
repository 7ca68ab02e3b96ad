using Korvane.Relay;

namespace Korvane.GameUI;

/// <summary>
/// The framework's scoreboard answered by the in-match panels: its team-join buttons become team selection, and the
/// game's scoreboard shows only while held, never by the framework's own request.
/// </summary>
public class GameUIScoreboard : vx_PlayerScoreboardBase
{
    public GameUIController? Owner => GetComponent<GameUIController>();

    public override void ForceUpdateAll() => Owner?.Roster?.Refresh();

    public override void SetActive(bool active, bool enableJoinButtons)
    {
        if (enableJoinButtons)
            Owner?.OpenPanel(GameUIController.TeamSelection);
        else if (!active)
            Owner?.ScoreHeld(false);
    }

    public override void SetActiveByTeamMode(bool enableJoinButtons)
    {
        if (enableJoinButtons)
            Owner?.OpenPanel(GameUIController.TeamSelection);
    }

    public override void SetActiveByGameState(bool active) => SetActive(active, false);

    public override void SetActiveJoinButtons(bool active)
    {
        if (active)
            Owner?.OpenPanel(GameUIController.TeamSelection);
    }

    public override void OnPlayerClicked(RelayPlayer player)
    {
    }

    public override void ResetJoinButtons() => ForceUpdateAll();

    public override bool RemoveUIBinding(vx_PlayerScoreboardUIBase binding) => false;
}
