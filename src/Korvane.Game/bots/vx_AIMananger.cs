using VEKT.Internal;
using VEKT.Runtime.AI;

/// <summary>
/// The bot roster of a map scene. This part holds the statistics records that actor records read; the bot layer
/// adds slots, spawning and the statistics sync.
/// </summary>
public partial class vx_AIMananger : vx_RelayHelper
{
    /// <summary>Statistics of every bot, on every client.</summary>
    public List<VEKTBotProperties> BotsStatistics = new();

    /// <summary>Bots are in use (the room's "rWb").</summary>
    public bool BotsActive;

    /// <summary>The scene's bot roster, found on first use; none when the scene has none.</summary>
    public static vx_AIMananger? Instance => SceneInstance<vx_AIMananger>.Get();

    /// <summary>The first statistics record named <paramref name="botName"/>; none when there is none.</summary>
    public VEKTBotProperties? GetBotStatistics(string botName) => BotsStatistics.Find(b => b.Name == botName);

    /// <summary>Credits the bot with a kill assist: one more assist and the score settings' assist score, sent to
    /// every client with the roster's statistics.</summary>
    public void SetBotAssist(string botName) => CreditBotAssist(botName);

    partial void CreditBotAssist(string botName);

    /// <summary>Brings every bot back at a new round (<paramref name="force"/>: also those still alive); the bot layer
    /// fills it.</summary>
    public void RespawnAllBots(bool force) => RespawnBots(force);

    partial void RespawnBots(bool force);

    /// <summary>The bots' actor records of that team among the match manager's other actors.</summary>
    public List<VEKTPlayer> GetAllBotsInTeam(Team team) =>
        vx_GameManager.Instance?.OthersActorsInScene.FindAll(a => !a.isRealPlayer && a.Team == team) ?? new List<VEKTPlayer>();
}
