using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Content;

/// <summary>
/// The bot templates of the game data ("BotTeam1", "BotTeam2"): a networked bot with its brain, hub, replication and
/// navigation agent, and the body, health and weapon parts of <see cref="BotBody"/>; the hub adds the aim target once
/// the bot has its name.
/// </summary>
public static class BotTemplates
{
    public const string BotTeam1 = "BotTeam1";
    public const string BotTeam2 = "BotTeam2";

    public static void Register(TemplateRegistry templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        templates.Register(BotTeam1, () => Bot(BotTeam1, Team.Team1));
        templates.Register(BotTeam2, () => Bot(BotTeam2, Team.Team2));
    }

    private static SceneObject Bot(string name, Team team)
    {
        var bot = new SceneObject(name, typeof(RelayView), typeof(vx_AIShooterAgent), typeof(vx_AIShooterReferences), typeof(vx_AIShooterNetwork),
            typeof(NavMeshAgent));
        BotBody.Attach(bot, team);
        return bot;
    }
}
