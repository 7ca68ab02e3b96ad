using Korvane.Relay;
using VEKT.Runtime.AI;

/// <summary>One team's table of the scoreboard, with that team's join button.</summary>
public abstract class vx_PlayerScoreboardTableBase : vx_Behaviour
{
    /// <summary>A new row for the player from the template.</summary>
    public abstract vx_PlayerScoreboardUIBase Instance(RelayPlayer player, vx_PlayerScoreboardUIBase template);

    /// <summary>A new row for the bot from the template.</summary>
    public abstract vx_PlayerScoreboardUIBase InstanceBot(VEKTBotProperties bot, vx_PlayerScoreboardUIBase template);

    public abstract void SetActive(bool active);

    public abstract void SetActiveJoinButton(bool active);

    public abstract void ResetJoinButton();
}
