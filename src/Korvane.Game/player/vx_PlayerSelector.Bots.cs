/// <summary>The bot templates of the operator selector.</summary>
public partial class vx_PlayerSelector
{
    /// <summary>The template a bot of the team is built from: with randomized bots one of the team's bot templates,
    /// drawn once per bot name and team; otherwise, or when the team lists none, the game data's Team2 bot for Team2
    /// and its Team1 bot for every other team (one-team modes included).</summary>
    public static string GetBotForTeam(Team team, string botName)
    {
        if (vx_PlayerSelectorData.Instance is { RandomizeBots: true } selector && selector.GetRandomBotForTeam(team, botName) is { } drawn)
            return drawn;
        vx_GameData? data = vx_GameData.Instance;
        return (team == Team.Team2 ? data?.BotTeam2 : data?.BotTeam1) ?? string.Empty;
    }
}
