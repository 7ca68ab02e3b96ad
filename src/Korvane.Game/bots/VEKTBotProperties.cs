namespace VEKT.Runtime.AI;

/// <summary>A bot's match statistics in the roster, mirrored on every client.</summary>
public class VEKTBotProperties
{
    public string Name = string.Empty;
    public BotGameState GameState;
    public int Kills;
    public int Deaths;
    public int Assists;
    public int Score;
    public Team Team;
    public int ViewID;
}
