/// <summary>The bot templates of the operator selector.</summary>
public partial class vx_PlayerSelector
{
    /// <summary>The template a bot of the team is built from: the game data's Team2 bot for Team2, its Team1 bot
    /// otherwise (one-team modes included). The name is the bot's, for selectors that dress bots by name.</summary>
    public static string GetBotForTeam(Team team, string botName)
    {
        vx_GameData? data = vx_GameData.Instance;
        return (team == Team.Team2 ? data?.BotTeam2 : data?.BotTeam1) ?? string.Empty;
    }
}
