using Korvane.Relay;
using VEKT.Runtime.AI;

/// <summary>One row of the scoreboard: a player's or a bot's name and statistics.</summary>
public abstract class vx_PlayerScoreboardUIBase : vx_Behaviour
{
    /// <summary>The bot's statistics when the row is a bot's.</summary>
    public VEKTBotProperties? Bot { get; protected set; }

    /// <summary>The row shows a bot.</summary>
    public bool isBotBinding { get; protected set; }

    /// <summary>The player the row shows, when it is a player's.</summary>
    public RelayPlayer? RealPlayer { get; protected set; }

    /// <summary>Fills the row for a player, or for a bot when <paramref name="player"/> is none.</summary>
    public abstract void Init(RelayPlayer? player, VEKTBotProperties? bot);

    /// <summary>Updates the row; false when it left its table (its player changed team).</summary>
    public abstract bool Refresh();

    public abstract bool UpdateBot();

    public abstract int GetScore();

    public abstract Team GetTeam();
}
