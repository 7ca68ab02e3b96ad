using Korvane.Relay;
using VEKT.Internal;

/// <summary>
/// The scoreboard, which also carries the team-join buttons. The interface hub shows and hides it by the interface
/// mask and the team choice; while <see cref="BlockScoreboards"/> is set it stays hidden.
/// </summary>
public abstract class vx_PlayerScoreboardBase : vx_Behaviour
{
    private bool _blockScoreboards;

    /// <summary>The scene's scoreboard; without one in the scene, the hub's scoreboard reference.</summary>
    public static vx_PlayerScoreboardBase? Instance =>
        SceneInstance<vx_PlayerScoreboardBase>.GetOr(static () => vx_UIReferences.Instance?.playerScoreboards);

    /// <summary>Setting true hides the board first (also when it was already blocked); the value is stored in every
    /// case, and false shows nothing by itself.</summary>
    public bool BlockScoreboards
    {
        get => _blockScoreboards;
        set
        {
            if (value)
                SetActive(false, false);
            _blockScoreboards = value;
        }
    }

    public abstract void ForceUpdateAll();

    /// <summary>Shows or hides the board, with or without the team-join buttons.</summary>
    public abstract void SetActive(bool active, bool enableJoinButtons);

    /// <summary>Shows the team tables or the single table as the mode requires.</summary>
    public abstract void SetActiveByTeamMode(bool enableJoinButtons);

    public abstract void SetActiveByGameState(bool active);

    public abstract void SetActiveJoinButtons(bool active);

    /// <summary>A row was clicked: the pop-up menu opens for that player.</summary>
    public abstract void OnPlayerClicked(RelayPlayer player);

    public abstract void ResetJoinButtons();

    /// <summary>Destroys the row and forgets it; false when the board does not hold it.</summary>
    public abstract bool RemoveUIBinding(vx_PlayerScoreboardUIBase binding);
}
